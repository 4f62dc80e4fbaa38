using System.Numerics;

namespace Spinora.Engine;

/// <summary>One graphic to draw this frame, in screen pixels, with what its groups and controls make of it.</summary>
public readonly record struct UIDrawItem(Graphic graphic, Rect screenRect, Color color, float pixelScale, bool raycastable, Rect? clip);

/// <summary>
/// The screen UI of a host: canvases in draw order, the pointer hit test (before the 3D one), and the keyboard focus.
/// Later siblings draw on top and are hit first.
/// </summary>
public sealed class UISystem : IPointerRaycaster
{
    /// <summary>
    /// Moves on whenever something the pointer's hit test depends on may have changed: a UI object's layout fields or
    /// local pose, an object switched on or off, a component enabled, disabled or destroyed, a re-parenting or a
    /// sibling move, a graphic's or group's raycast switch. The hit test is kept while it and the pointer stay.
    /// </summary>
    internal static long Changes;
    internal static void Changed() => Changes++;

    /// <summary>
    /// Moves on when a label's characters change. Only the layout depends on them (it fits boxes to texts); the hit
    /// test follows the rectangles, and a layout that moves one moves <see cref="Changes"/> on. So a clock's label,
    /// new every second, costs the layout pass alone.
    /// </summary>
    internal static long TextChanges;
    internal static void TextChanged() => TextChanges++;

    Vector2 _castPoint;
    int _castWidth, _castHeight;
    long _castChanges = -1;
    GameObject? _castHit;
    int _castFrame;

    /// <summary>Alpha multiplier of the graphics inside a control that is off, besides its own tinted background.</summary>
    public const float DimmedAlpha = 0.5f;

    readonly Host _host;
    readonly List<Canvas> _canvases = new();
    readonly List<UIDrawItem> _items = new();
    readonly List<Canvas> _ordered = new();
    int _registrations;

    internal UISystem(Host host) { _host = host; }

    /// <summary>Before the 3D raycaster (100), so a control in front of the table takes the pointer.</summary>
    public int Order => 0;

    public TextInput? focusedInput { get; private set; }

    /// <summary>Text size through the backend's font (a fixed estimate headless).</summary>
    public static Vector2 Measure(string text, float size, bool bold) =>
        Host.CurrentOrNull?.Backend.MeasureText(text, size, bold) ?? HeadlessBackend.Estimate(text, size);

    internal void AddCanvas(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c._registration = ++_registrations;
        _canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    internal void SetFocus(TextInput? input)
    {
        if (focusedInput == input) return;
        var old = focusedInput;
        focusedInput = input;
        if (old != null && old.IsAlive)
        {
            old.SyncLabels();
            old.FocusLost();
        }
        if (input != null && focusedInput == input)
        {
            input.SyncLabels();
            input.FocusGained();
        }
    }

    /// <summary>Moves the focus from <paramref name="from"/> to the next (or previous) usable input in draw order.</summary>
    internal void MoveFocus(TextInput from, int direction)
    {
        var inputs = new List<TextInput>();
        foreach (var c in OrderedCanvases())
            foreach (var ti in c.GetComponentsInChildren<TextInput>())
                if (ti.IsInteractable()) inputs.Add(ti);
        if (inputs.Count == 0) return;
        var i = inputs.IndexOf(from);
        var next = inputs[((i < 0 ? 0 : i + direction) % inputs.Count + inputs.Count) % inputs.Count];
        if (next == from) return;
        SetFocus(next);
        next.caretPosition = next.text.Length;
    }

    /// <summary>Focus upkeep and the focused input's keyboard, after the pointer and before the components' Update.</summary>
    internal void HandleKeyboard()
    {
        var f = focusedInput;
        if (f != null && (!f.IsAlive || !f.isActiveAndEnabled)) { SetFocus(null); f = null; }
        // A press anywhere but on the focused input ends its edit.
        if (f != null && Input.GetMouseButtonDown(0))
        {
            var hover = _host.Pointer.Hovered;
            if (hover == null || !hover.transform.IsChildOf(f.transform)) { SetFocus(null); f = null; }
        }
        f?.ProcessKeyboard(this);
    }

    internal void OnObjectDestroyed(GameObject go)
    {
        if (focusedInput != null && focusedInput.gameObject == go) focusedInput = null;
    }

    internal void Dispose()
    {
        _host.Pointer.RemoveRaycaster(this);
        _canvases.Clear();
        focusedInput = null;
    }

    // One list refilled on each call (the hit test and the draw ask every frame); no caller asks again while walking it.
    List<Canvas> OrderedCanvases()
    {
        var list = _ordered;
        list.Clear();
        foreach (var c in _canvases) if (c.isActiveAndEnabled && c.isRootCanvas) list.Add(c);
        list.Sort((a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a._registration.CompareTo(b._registration));
        return list;
    }

    long _laidOut = -1, _laidOutText = -1;
    int _layoutWidth, _layoutHeight;

    int _framesSinceLayout;

    /// <summary>Sizes fitted content and arranges layout groups, parents before children, once a frame before drawing;
    /// nothing to do while the UI has not changed since the last layout. A group's own settings (spacing, padding,
    /// alignment) are set as it is built and are not watched, so the layout also runs now and then regardless.</summary>
    public void ApplyLayout()
    {
        if (Changes == _laidOut && TextChanges == _laidOutText && Screen.width == _layoutWidth && Screen.height == _layoutHeight
            && ++_framesSinceLayout < 30) return;
        var text = TextChanges;
        foreach (var c in OrderedCanvases()) LayoutTree(c.gameObject);
        (_laidOut, _laidOutText, _layoutWidth, _layoutHeight, _framesSinceLayout) = (Changes, text, Screen.width, Screen.height, 0);
    }

    static void LayoutTree(GameObject go)
    {
        if (!go.activeInHierarchy) return;
        if (go.GetComponent<ContentSizeFitter>() is { isActiveAndEnabled: true } fit) fit.Fit();
        if (go.GetComponent<LayoutGroup>() is { isActiveAndEnabled: true } group) group.Arrange();
        var children = go.transform._children;
        for (var i = 0; i < children.Count; i++) LayoutTree(children[i].gameObject);
    }

    /// <summary>Every visible graphic of every canvas, back to front, laid out for the current window size.</summary>
    public IReadOnlyList<UIDrawItem> BuildDrawList()
    {
        _items.Clear();
        foreach (var c in OrderedCanvases())
        {
            var frame = RectTransform.CanvasFrame(c);
            Visit(c.gameObject, frame, c.scaleFactor, 1f, true, false, null, true);
        }
        return _items;
    }

    void Visit(GameObject go, RectTransform.Frame parentFrame, float canvasScale, float alpha, bool blocks, bool dimmed, Rect? clip, bool isCanvasRoot)
    {
        if (!go.activeInHierarchy) return;
        var frame = parentFrame;
        var rt = go.GetComponent<RectTransform>();
        if (rt != null && !isCanvasRoot) frame = rt.ChildFrame(parentFrame);

        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.isActiveAndEnabled)
        {
            if (group.ignoreParentGroups) { alpha = 1f; blocks = true; }
            alpha *= MathUtil.Clamp01(group.alpha);
            blocks &= group.blocksRaycasts;
        }
        if (alpha <= 0.001f && !blocks) return;

        var cr = frame.canvasRect;
        var screen = new Rect(cr.x * canvasScale, cr.y * canvasScale, cr.width * canvasScale, cr.height * canvasScale);
        var pixelScale = canvasScale * frame.scale.Y;

        var sel = go.GetComponent<Selectable>();
        var selOff = sel != null && !sel.IsInteractable();

        foreach (var comp in go._components)
        {
            if (comp is not Graphic g || !g.isActiveAndEnabled) continue;
            var col = g.color;
            if (g._tintSource is { } src && src.isActiveAndEnabled) col *= src.CurrentTint;
            else if (dimmed || (selOff && g._tintSource == null)) col = col.WithAlpha(col.a * DimmedAlpha);
            col = col.WithAlpha(col.a * alpha);
            var itemClip = clip;
            if (g is Label { _clip: true }) itemClip = Intersect(clip, screen);
            _items.Add(new UIDrawItem(g, screen, col, pixelScale, g.raycastTarget && blocks, itemClip));
        }

        var childDimmed = dimmed || selOff;
        // A mask clips what its children draw and where they take the pointer; the window backend draws the clip.
        if (go.GetComponent<RectMask2D>() is { isActiveAndEnabled: true }) clip = Intersect(clip, screen);
        var children = go.transform._children;
        for (var i = 0; i < children.Count; i++)
            Visit(children[i].gameObject, frame, canvasScale, alpha, blocks, childDimmed, clip, false);
    }

    static Rect Intersect(Rect? a, Rect b)
    {
        if (a is not { } r) return b;
        var x0 = Math.Max(r.x, b.x); var y0 = Math.Max(r.y, b.y);
        var x1 = Math.Min(r.xMax, b.xMax); var y1 = Math.Min(r.yMax, b.yMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>The topmost graphic under the point that takes the pointer; it hides the 3D world behind it from the pointer.</summary>
    public bool Raycast(Vector2 screenPoint, out GameObject? hit, out Vector3 worldPoint)
    {
        worldPoint = default;
        // Kept at most 30 frames too, for what is not watched (a canvas's own settings, a label's clip).
        if (screenPoint == _castPoint && Changes == _castChanges && Screen.width == _castWidth && Screen.height == _castHeight
            && (_castHit is null || _castHit.IsAlive) && Time.frameCount - _castFrame < 30)
        {
            hit = _castHit;
            return hit != null;
        }
        var found = CastNow(screenPoint, out hit);
        (_castPoint, _castChanges, _castWidth, _castHeight, _castHit, _castFrame) = (screenPoint, Changes, Screen.width, Screen.height, hit, Time.frameCount);
        return found;
    }

    bool CastNow(Vector2 screenPoint, out GameObject? hit)
    {
        hit = null;
        var items = BuildDrawList();
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (!it.raycastable || !it.screenRect.Contains(screenPoint)) continue;
            if (it.clip is { } c && !c.Contains(screenPoint)) continue;
            hit = it.graphic.gameObject;
            return true;
        }
        return false;
    }

    /// <summary>Graphic under the point (for tests and tooltips), or null.</summary>
    public Graphic? GraphicAt(Vector2 screenPoint)
    {
        var items = BuildDrawList();
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (it.raycastable && it.screenRect.Contains(screenPoint) && (it.clip is not { } c || c.Contains(screenPoint))) return it.graphic;
        }
        return null;
    }
}
