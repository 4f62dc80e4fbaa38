using System.Numerics;

namespace Spinora.Engine;

/// <summary>
/// The layout of a UI object inside its parent's rectangle, in reference pixels, y downwards.
/// Anchors are fractions of the parent's rectangle ((0,0) top left, (1,1) bottom right); the pivot is a fraction
/// of this rectangle; <see cref="anchoredPosition"/> moves the pivot from the anchor point; <see cref="sizeDelta"/>
/// is the size beyond the anchors' span (the full size when both anchors are equal).
/// The object's <c>transform.localPosition</c> (x, y) adds to the anchored position and <c>localScale</c> scales
/// around the pivot, so the engine's move and scale tweens work on UI objects too.
/// </summary>
public sealed class RectTransform : Component
{
    Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f), _anchoredPosition, _sizeDelta = new(100, 100);

    public Vector2 anchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 anchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    public Vector2 pivot { get => _pivot; set => Set(ref _pivot, value); }
    public Vector2 anchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }
    public Vector2 sizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    static void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        UISystem.Changed();
    }

    protected internal override void Awake() => transform._ui = true;

    /// <summary>Maps this object's own layout space to canvas space: canvas = offset + local * scale.</summary>
    internal readonly record struct Frame(Rect local, Vector2 offset, Vector2 scale)
    {
        public Rect canvasRect => new(offset.X + local.x * scale.X, offset.Y + local.y * scale.Y, local.width * scale.X, local.height * scale.Y);
    }

    /// <summary>The top-left corner from the anchors' top-left point.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var max = offsetMax;
            sizeDelta = max - value;
            anchoredPosition = value + sizeDelta * pivot;
        }
    }

    /// <summary>The bottom-right corner from the anchors' bottom-right point.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var min = offsetMin;
            sizeDelta = value - min;
            anchoredPosition = min + sizeDelta * pivot;
        }
    }

    /// <summary>Places the object by one anchor point of the parent: pivot and anchors at <paramref name="anchor"/>, fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        anchorMin = anchorMax = pivot = anchor;
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }

    /// <summary>Places the object's centre at <paramref name="position"/> from the parent's top-left corner.</summary>
    public RectTransform PlaceCenter(Vector2 position, Vector2 size)
    {
        anchorMin = anchorMax = Vector2.Zero;
        pivot = new Vector2(0.5f, 0.5f);
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent with margins (left, top, right, bottom) in reference pixels.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        offsetMin = new Vector2(left, top);
        offsetMax = new Vector2(-right, -bottom);
        return this;
    }

    /// <summary>The rectangle in the parent's layout space (reference pixels, before scales).</summary>
    public Rect rect => GetFrame() is { } f ? f.local : default;

    /// <summary>The rectangle in canvas reference pixels, after the scales of this object and its parents.</summary>
    public Rect GetCanvasRect() => GetFrame() is { } f ? f.canvasRect : default;

    /// <summary>The rectangle in screen pixels (what is drawn and hit).</summary>
    public Rect GetScreenRect()
    {
        var c = canvas;
        if (c == null || GetFrame() is not { } f) return default;
        var r = f.canvasRect;
        var s = c.scaleFactor;
        return new Rect(r.x * s, r.y * s, r.width * s, r.height * s);
    }

    /// <summary>The root canvas this object is drawn on, if any.</summary>
    public Canvas? canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = transform; t != null; t = t.parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c != null) found = c;
            }
            return found;
        }
    }

    /// <summary>Whether the screen point lies inside this rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 p) => GetScreenRect().Contains(p);

    internal Frame? GetFrame()
    {
        if (gameObject.GetComponent<Canvas>() is { } own && own.isRootCanvas) return CanvasFrame(own);
        // The nearest ancestor with a layout gives the parent rectangle; objects without one are transparent.
        for (var t = transform.parent; t != null; t = t.parent)
        {
            var prt = t.gameObject.GetComponent<RectTransform>();
            if (prt != null) return prt.GetFrame() is { } pf ? ChildFrame(pf) : null;
        }
        return null;
    }

    internal static Frame CanvasFrame(Canvas c)
    {
        var s = c.size;
        return new Frame(new Rect(0, 0, s.X, s.Y), Vector2.Zero, Vector2.One);
    }

    /// <summary>This object's frame inside a parent frame.</summary>
    internal Frame ChildFrame(Frame parent)
    {
        var p = parent.local;
        var a0 = new Vector2(p.x + anchorMin.X * p.width, p.y + anchorMin.Y * p.height);
        var a1 = new Vector2(p.x + anchorMax.X * p.width, p.y + anchorMax.Y * p.height);
        var size = a1 - a0 + sizeDelta;
        var lp = transform.localPosition;
        var pivotPoint = a0 + (a1 - a0) * pivot + anchoredPosition + new Vector2(lp.X, lp.Y);
        var local = new Rect(pivotPoint.X - size.X * pivot.X, pivotPoint.Y - size.Y * pivot.Y, size.X, size.Y);
        var ls = transform.localScale;
        var s = new Vector2(ls.X, ls.Y);
        // Scale about the pivot, then the parent's mapping.
        var offset = parent.offset + (pivotPoint - pivotPoint * s) * parent.scale;
        return new Frame(local, offset, s * parent.scale);
    }
}
