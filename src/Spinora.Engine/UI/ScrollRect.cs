using System.Numerics;

namespace Spinora.Engine;

/// <summary>
/// A scroll view: <see cref="content"/> (usually a vertical layout with a size fitter) moves inside
/// <see cref="viewport"/>, which clips it (a <see cref="RectMask2D"/> is added to it). The mouse wheel over the view
/// and a drag with the primary button move the content; it never leaves a gap at either end. Its children keep
/// their own pointer listeners: a button in a row is clicked as usual.
/// </summary>
public sealed class ScrollRect : Component
{
    public RectTransform? content;
    /// <summary>The visible window; the scroll view's own rectangle when not set.</summary>
    public RectTransform? viewport;
    public bool horizontal;
    public bool vertical = true;
    /// <summary>Reference pixels moved per notch of the mouse wheel.</summary>
    public float scrollSensitivity = 40;

    bool _dragging;
    Vector2 _lastPointer, _dragStart;

    /// <summary>Screen pixels a press may move before it is a drag: then the row under it gets no click.</summary>
    public float dragThreshold = 8;

    public UIEvent<Vector2> onValueChanged { get; } = new();

    RectTransform? View => viewport ?? GetComponent<RectTransform>();

    /// <summary>1 shows the top of the content, 0 its bottom (and 1 when everything fits).</summary>
    public float verticalNormalizedPosition
    {
        get
        {
            var (offset, overflow) = Vertical();
            return overflow <= 0 ? 1 : 1 - offset / overflow;
        }
        set
        {
            var (_, overflow) = Vertical();
            SetOffset(new Vector2(HorizontalState().offset, (1 - MathUtil.Clamp01(value)) * Math.Max(0, overflow)));
        }
    }

    /// <summary>0 shows the left of the content, 1 its right.</summary>
    public float horizontalNormalizedPosition
    {
        get
        {
            var (offset, overflow) = HorizontalState();
            return overflow <= 0 ? 0 : offset / overflow;
        }
        set
        {
            var (_, overflow) = HorizontalState();
            SetOffset(new Vector2(MathUtil.Clamp01(value) * Math.Max(0, overflow), Vertical().offset));
        }
    }

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() == null) gameObject.AddComponent<RectTransform>();
    }

    protected internal override void Start()
    {
        var v = View;
        if (v != null && v.GetComponent<RectMask2D>() == null) v.gameObject.AddComponent<RectMask2D>();
    }

    protected internal override void OnDisable() => _dragging = false;

    protected internal override void Update()
    {
        if (content == null || View is not { } view) return;
        var scale = view.canvas?.scaleFactor ?? 1f;
        var delta = Vector2.Zero;
        var wheel = Input.mouseScroll;
        // The view watches the pointer itself rather than listening, so its rows keep their own clicks.
        if (Input.GetMouseButtonDown(0) && PointerOverView(view))
        {
            _dragging = true;
            _lastPointer = _dragStart = Input.mousePosition;
        }
        if (wheel != 0 && PointerOverView(view))
        {
            // A notch up shows what lies above: the content moves down.
            delta.Y -= wheel * scrollSensitivity;
            if (!vertical && horizontal) delta.X -= wheel * scrollSensitivity;
        }
        if (_dragging)
        {
            if (!Input.GetMouseButton(0)) _dragging = false;
            else
            {
                var p = Input.mousePosition;
                if (Vector2.Distance(p, _dragStart) > dragThreshold) Host.CurrentOrNull?.Pointer.CancelClick();
                // Dragging up shows what lies below.
                delta -= (p - _lastPointer) / scale;
                _lastPointer = p;
            }
        }
        if (delta != Vector2.Zero)
            SetOffset(new Vector2(HorizontalState().offset + (horizontal ? delta.X : 0), Vertical().offset + (vertical ? delta.Y : 0)));
    }

    // Rows added or removed change the content's size: keep it in range once the layout has run.
    protected internal override void LateUpdate() => SetOffset(new Vector2(HorizontalState().offset, Vertical().offset), notify: false);

    bool PointerOverView(RectTransform view)
    {
        var p = Input.mousePosition;
        if (!view.ContainsScreenPoint(p)) return false;
        var hit = Host.CurrentOrNull?.Pointer.RaycastAll(p, out _);
        return hit != null && hit.transform.IsChildOf(transform);
    }

    // How far the content's top (left) edge sits above (left of) the view's, and how much content lies outside the view.
    (float offset, float overflow) Vertical()
    {
        if (content == null || View is not { } view) return (0, 0);
        var c = content.GetCanvasRect();
        var v = view.GetCanvasRect();
        return (v.y - c.y, c.height - v.height);
    }

    (float offset, float overflow) HorizontalState()
    {
        if (content == null || View is not { } view) return (0, 0);
        var c = content.GetCanvasRect();
        var v = view.GetCanvasRect();
        return (v.x - c.x, c.width - v.width);
    }

    void SetOffset(Vector2 wanted, bool notify = true)
    {
        if (content == null) return;
        var (ox, overX) = HorizontalState();
        var (oy, overY) = Vertical();
        var x = horizontal ? Math.Clamp(wanted.X, 0, Math.Max(0, overX)) : ox;
        var y = vertical ? Math.Clamp(wanted.Y, 0, Math.Max(0, overY)) : oy;
        var move = new Vector2(ox - x, oy - y);
        if (move.LengthSquared() < 1e-8f) return;
        content.anchoredPosition += move;
        if (notify) onValueChanged.Invoke(new Vector2(horizontalNormalizedPosition, verticalNormalizedPosition));
    }
}
