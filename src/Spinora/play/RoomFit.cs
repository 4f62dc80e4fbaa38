using System.Numerics;
using Spinora.Engine;

namespace Spinora;

/// <summary>
/// Keeps the room fitted to the window: whenever its size changes, the camera's betting view is moved so the felt
/// and the whole wheel fill the part of the screen that no control stands on (between the side columns, under the
/// top bar and the figures, over the chip bar). The camera keeps its angle; the spin's close view is left alone.
/// </summary>
public sealed class RoomFit : Component
{
    /// <summary>Screen pixels kept clear between the view and the controls around it.</summary>
    public const float Margin = 8;

    public Camera? cam;
    public CameraController? camCtrl;
    public Canvas? canvas;
    public Vector3 wheelHub;
    /// <summary>The figures across the top bar, left to right; they share what the top bar's controls leave.</summary>
    public List<Label> figures = new();
    public RectTransform? topBar;
    /// <summary>Panels that open over the table: never part of the frame around it.</summary>
    public List<GameObject> popups = new();

    (int w, int h) _fitted;
    float _leftTop;
    Vector3? _staleOrigin;

    // A resize while the camera glided back from the wheel: it ended where the betting view was before; move it on.
    void SettleStaleView()
    {
        if (_staleOrigin is not { } stale || cam == null || camCtrl == null || Tween.IsTweening(cam.transform)) return;
        if (Vector3.Distance(cam.transform.position, stale) < 1e-3f) cam.transform.position = camCtrl.originPosition;
        if (Vector3.Distance(cam.transform.position, camCtrl.originPosition) < 1e-3f) _staleOrigin = null;
    }

    /// <summary>The free part of the screen the last fit used, in screen pixels.</summary>
    public Rect freeRect { get; private set; }

    protected override void LateUpdate()
    {
        SettleStaleView();
        if (_fitted != (Screen.width, Screen.height))
        {
            ArrangeFigures();
            if (Refit()) _fitted = (Screen.width, Screen.height);
        }
        FitFigureTexts();
    }

    // The figures' size for their slots (ArrangeFigures); a figure whose text is longer than its slot (a balance of
    // ten digits) is drawn smaller still, so it never runs into the next one.
    float _slotFont = FigureFont;

    // Each figure's width at the slot's size, kept while its text and that size stay.
    readonly Dictionary<Label, (string text, float slot, float wide)> _slotWidths = new();

    void FitFigureTexts()
    {
        foreach (var label in figures)
        {
            if (label == null) continue;
            // A little short of its slot, so a figure that fills it still stands clear of the next.
            var room = label.rectTransform.sizeDelta.X - 8;
            var size = _slotFont;
            // Measured only when it may not fit at the slot's size (a character is under 0.7 of the size wide), and
            // always at the slot's size: a window draws text at whole pixel sizes, so a width measured at the size
            // it is drawn at does not scale with it, and the fit would flip between two sizes frame after frame.
            if (label.TextSpan.Length * _slotFont * 0.7f > room)
            {
                var wide = SlotWidth(label);
                if (wide > room && wide > 0) size = _slotFont * room / wide;
            }
            if (MathF.Abs(label.fontSize - size) > 0.05f) label.fontSize = size;
        }
    }

    float SlotWidth(Label label)
    {
        if (_slotWidths.TryGetValue(label, out var kept) && kept.slot == _slotFont && label.TextSpan.SequenceEqual(kept.text))
            return kept.wide;
        var layout = TextLayout.Build(label.GetRuns(), _slotFont, label.fontStyle == FontStyle.Bold, float.PositiveInfinity, label.lineSpacing, UISystem.Measure);
        _slotWidths[label] = (label.text, _slotFont, layout.width);
        return layout.width;
    }

    /// <summary>The felt's outline: the cloth's box, with room above it for the piles.</summary>
    public static IReadOnlyList<Vector3> FeltPoints()
    {
        // The cloth's box with the rail and the skirt round it.
        const float edge = 0.25f + TableRig.RailReach;
        var left = TableGeometry.ZeroLeft - edge;
        var right = TableGeometry.GridRight + TableGeometry.Cell + edge;
        var near = TableGeometry.EvenNear - edge;
        var far = TableGeometry.GridFar + edge;
        var list = new List<Vector3>();
        foreach (var y in new[] { TableRig.SkirtBottom, 0.12f })
            foreach (var x in new[] { left, right })
                foreach (var z in new[] { near, far })
                    list.Add(new Vector3(x, y, z));
        return list;
    }

    /// <summary>The wheel's bowl: its rim's circle at the top and at the bowl's foot.</summary>
    public static IReadOnlyList<Vector3> WheelPoints(Vector3 hub)
    {
        var list = new List<Vector3>();
        for (var i = 0; i < 32; i++)
        {
            var a = i * MathF.Tau / 32;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * WheelRig.RimRadius;
            list.Add(hub + d + new Vector3(0, 0.07f, 0));
            list.Add(hub + d + new Vector3(0, -0.25f, 0));
        }
        return list;
    }

    public const float FigureFont = 22, FigureSlot = 200;

    /// <summary>
    /// The top bar: its controls packed in a row at its right end, in the order they stand, and the figures spread
    /// over what they leave on the left, each in an equal slot; where the slots are narrower than the figures
    /// want, their text shrinks with them.
    /// </summary>
    public void ArrangeFigures()
    {
        if (canvas == null || topBar == null || figures.Count == 0) return;
        var bar = topBar.GetCanvasRect();
        var width = canvas.size.X;
        var controls = canvas.GetComponentsInChildren<Selectable>()
            .Where(s => !InPopup(s.gameObject))
            .Select(s => (s, r: s.rectTransform.GetCanvasRect()))
            .Where(c => c.r.center.Y > bar.yMin && c.r.center.Y < bar.yMax && c.r.center.X > width * 0.3f)
            .OrderByDescending(c => c.r.xMax).ThenByDescending(c => c.r.xMin)
            .ToList();
        var end = width - 8;
        foreach (var (s, r) in controls)
        {
            var rt = s.rectTransform;
            rt.anchoredPosition += new Vector2(end - r.xMax, 0);
            end -= r.width + 6;
        }
        const float start = 16;
        var slot = MathF.Max(40, (end - start - 8) / figures.Count);
        for (var i = 0; i < figures.Count; i++)
        {
            var rt = figures[i].rectTransform;
            rt.anchoredPosition = new Vector2(start + i * slot, rt.anchoredPosition.Y);
            rt.sizeDelta = new Vector2(slot - 6, rt.sizeDelta.Y);
        }
        _slotFont = FigureFont * MathF.Min(1, slot / FigureSlot);
    }

    /// <summary>Re-frames the betting view for the window as it is; false when there is nothing to frame yet.</summary>
    public bool Refit()
    {
        if (cam == null || canvas == null) return false;
        freeRect = FreeRect();
        var felt = FeltPoints();
        var wheel = WheelPoints(wheelHub);
        var rotation = camCtrl != null ? camCtrl.originRotation : cam.transform.rotation;
        // The wheel may stand over the left-hand controls' column, in the band above it, when that lets the felt
        // grow; otherwise both share the free space.
        var together = Framing.Fit(rotation, cam.fieldOfView, cam.nearClipPlane, [(felt, freeRect), (wheel, freeRect)], Screen.width, Screen.height);
        var overColumn = _leftTop - Margin - freeRect.yMin > 1
            ? Framing.Fit(rotation, cam.fieldOfView, cam.nearClipPlane,
                [(felt, freeRect), (wheel, new Rect(Margin, freeRect.yMin, freeRect.xMax - Margin, _leftTop - Margin - freeRect.yMin))],
                Screen.width, Screen.height)
            : null;
        var best = overColumn is { } o && (together is not { } t || o.along > t.along) ? overColumn : together;
        if (best is not { } fit) return false;
        var position = fit.position;
        // The view the camera comes back to after a spin; the camera itself moves only while it stands there.
        var atOrigin = camCtrl == null || (Vector3.Distance(cam.transform.position, camCtrl.originPosition) < 1e-3f && !Tween.IsTweening(cam.transform));
        if (camCtrl != null)
        {
            if (!atOrigin) _staleOrigin ??= camCtrl.originPosition;
            camCtrl.originPosition = position;
        }
        if (atOrigin)
        {
            cam.transform.position = position;
            cam.transform.rotation = rotation;
        }
        return true;
    }

    /// <summary>
    /// The screen left between the fixed UI: every block straight under the canvas (with its controls, which may
    /// stand out of it) bounds it from the window edge its centre lies nearest to.
    /// </summary>
    public Rect FreeRect()
    {
        float w = Screen.width, h = Screen.height;
        float left = 0, right = w, top = 0, bottom = h;
        _leftTop = h;
        foreach (var r in FixedRects())
        {
            var c = r.center;
            var nearest = MathF.Min(MathF.Min(c.X, w - c.X), MathF.Min(c.Y, h - c.Y));
            if (nearest == c.Y) top = MathF.Max(top, r.yMax);
            else if (nearest == h - c.Y) bottom = MathF.Min(bottom, r.yMin);
            else if (nearest == c.X)
            {
                left = MathF.Max(left, r.xMax);
                _leftTop = MathF.Min(_leftTop, r.yMin);
            }
            else right = MathF.Min(right, r.xMin);
        }
        return new Rect(left + Margin, top + Margin, MathF.Max(2, right - left - 2 * Margin), MathF.Max(2, bottom - top - 2 * Margin));
    }

    /// <summary>The screen rectangles of what stays on screen round the table: blocks under the canvas and their controls.</summary>
    public IEnumerable<Rect> FixedRects()
    {
        if (canvas == null) yield break;
        var root = canvas.transform;
        for (var i = 0; i < root.childCount; i++)
        {
            var child = root.GetChild(i).gameObject;
            if (!child.activeSelf || popups.Contains(child)) continue;
            var rt = child.GetComponent<RectTransform>();
            if (rt == null) continue;
            var rect = rt.GetScreenRect();
            // A holder with no size of its own, or one over the whole screen (an overlay's), counts by its controls.
            if (rect.width > 0 && rect.height > 0 && rect.width * rect.height < 0.5f * Screen.width * Screen.height) yield return rect;
            foreach (var s in child.GetComponentsInChildren<Selectable>(true))
                if (s.transform.parent is { } p && p.gameObject.activeInHierarchy && !InPopup(s.gameObject)) yield return s.rectTransform.GetScreenRect();
        }
    }

    bool InPopup(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
            if (popups.Contains(t.gameObject)) return true;
        return false;
    }
}
