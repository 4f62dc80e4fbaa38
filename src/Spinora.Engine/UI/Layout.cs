using System.Numerics;

namespace Spinora.Engine;

/// <summary>Space kept free inside a layout's rectangle, in reference pixels.</summary>
public sealed class RectOffset
{
    public float left, right, top, bottom;
    public RectOffset() { }
    public RectOffset(float left, float right, float top, float bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public float horizontal => left + right;
    public float vertical => top + bottom;
}

/// <summary>What a layout group reads of a child instead of its own size; a negative value means "not set".</summary>
public sealed class LayoutElement : Component
{
    float _preferredWidth = -1, _preferredHeight = -1;
    bool _ignoreLayout;
    public float preferredWidth { get => _preferredWidth; set { if (_preferredWidth != value) { _preferredWidth = value; UISystem.Changed(); } } }
    public float preferredHeight { get => _preferredHeight; set { if (_preferredHeight != value) { _preferredHeight = value; UISystem.Changed(); } } }
    /// <summary>The groups above leave this child where it is.</summary>
    public bool ignoreLayout { get => _ignoreLayout; set { if (_ignoreLayout != value) { _ignoreLayout = value; UISystem.Changed(); } } }
}

/// <summary>
/// Lays out the active children of its object in a row or a column, once a frame before drawing: in sibling order,
/// <see cref="spacing"/> apart, inside <see cref="padding"/>, the block placed by <see cref="childAlignment"/>.
/// A child keeps its own size unless the group controls that axis; then it takes its preferred size (a
/// <see cref="LayoutElement"/>, a nested group's, a label's text), or, with force-expand, a share of the room.
/// Children are anchored at the group's top left; their pivot and scale are left alone.
/// </summary>
public abstract class LayoutGroup : Component
{
    public RectOffset padding = new();
    public float spacing;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;
    public bool childControlWidth;
    public bool childControlHeight;
    public bool childForceExpandWidth;
    public bool childForceExpandHeight;

    internal abstract bool Horizontal { get; }

    /// <summary>The size the children ask for, padding included.</summary>
    public Vector2 preferredSize
    {
        get
        {
            float main = 0, cross = 0;
            var n = 0;
            foreach (var t in transform._children)
            {
                if (Laid(t) is not { } c) continue;
                var s = LayoutMath.Preferred(c);
                main += Horizontal ? s.X : s.Y;
                cross = Math.Max(cross, Horizontal ? s.Y : s.X);
                n++;
            }
            if (n > 1) main += spacing * (n - 1);
            return Horizontal
                ? new Vector2(main + padding.horizontal, cross + padding.vertical)
                : new Vector2(cross + padding.horizontal, main + padding.vertical);
        }
    }

    // The children this group places: kept lists, as layout runs inside frames that allocate nothing once steady.
    readonly List<RectTransform> _kids = new();
    Vector2[] _sizes = [];

    internal List<RectTransform> Children()
    {
        var list = _kids;
        list.Clear();
        foreach (var t in transform._children)
            if (Laid(t) is { } rt) list.Add(rt);
        return list;
    }

    static RectTransform? Laid(Transform t)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go._destroyed || go._destroyQueued) return null;
        var rt = go.GetComponent<RectTransform>();
        return rt == null || go.GetComponent<LayoutElement>() is { ignoreLayout: true } ? null : rt;
    }

    internal void Arrange()
    {
        var own = GetComponent<RectTransform>();
        if (own == null) return;
        var r = own.rect;
        var kids = Children();
        if (kids.Count == 0) return;
        var h = Horizontal;
        var innerMain = (h ? r.width - padding.horizontal : r.height - padding.vertical);
        var innerCross = (h ? r.height - padding.vertical : r.width - padding.horizontal);
        bool controlMain = h ? childControlWidth : childControlHeight, controlCross = h ? childControlHeight : childControlWidth;
        bool expandMain = h ? childForceExpandWidth : childForceExpandHeight, expandCross = h ? childForceExpandHeight : childForceExpandWidth;

        if (_sizes.Length < kids.Count) _sizes = new Vector2[kids.Count];
        var sizes = _sizes;
        var used = spacing * (kids.Count - 1);
        for (var i = 0; i < kids.Count; i++)
        {
            var pref = LayoutMath.Preferred(kids[i]);
            var current = kids[i].rect.size;
            var main = controlMain ? (h ? pref.X : pref.Y) : (h ? current.X : current.Y);
            var cross = controlCross ? (expandCross ? innerCross : (h ? pref.Y : pref.X)) : (h ? current.Y : current.X);
            sizes[i] = new Vector2(main, cross);
            used += main;
        }
        var spare = innerMain - used;
        if (controlMain && expandMain && spare > 0)
        {
            var share = spare / kids.Count;
            for (var i = 0; i < kids.Count; i++) sizes[i].X += share;
            spare = 0;
        }
        // Where the block sits along the main axis, and each child across it.
        var (ax, ay) = LayoutMath.Fractions(childAlignment);
        var mainFrac = h ? ax : ay;
        var crossFrac = h ? ay : ax;
        var pos = (h ? padding.left : padding.top) + Math.Max(0, spare) * mainFrac;
        for (var i = 0; i < kids.Count; i++)
        {
            var (main, cross) = (sizes[i].X, sizes[i].Y);
            var crossPos = (h ? padding.top : padding.left) + (innerCross - cross) * crossFrac;
            var topLeft = h ? new Vector2(pos, crossPos) : new Vector2(crossPos, pos);
            var size = h ? new Vector2(main, cross) : new Vector2(cross, main);
            LayoutMath.Place(kids[i], topLeft, size);
            pos += main + spacing;
        }
    }
}

/// <summary>Children side by side, left to right.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    internal override bool Horizontal => true;
}

/// <summary>Children one below the other, top to bottom.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    internal override bool Horizontal => false;
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its object to what its layout group (or label) asks for: a list's content grows with its rows.</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.PreferredSize;

    internal void Fit()
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        var group = GetComponent<LayoutGroup>();
        var pref = group != null ? group.preferredSize : LayoutMath.Preferred(rt);
        var parentSize = rt.transform.parent?.gameObject.GetComponent<RectTransform>()?.rect.size ?? Vector2.Zero;
        var sd = rt.sizeDelta;
        // sizeDelta is the size beyond the anchors' span.
        if (horizontalFit == FitMode.PreferredSize) sd.X = pref.X - (rt.anchorMax.X - rt.anchorMin.X) * parentSize.X;
        if (verticalFit == FitMode.PreferredSize) sd.Y = pref.Y - (rt.anchorMax.Y - rt.anchorMin.Y) * parentSize.Y;
        rt.sizeDelta = sd;
    }
}

internal static class LayoutMath
{
    public static Vector2 Preferred(RectTransform rt)
    {
        var go = rt.gameObject;
        var current = rt.rect.size;
        var el = go.GetComponent<LayoutElement>();
        Vector2 own;
        if (go.GetComponent<LayoutGroup>() is { } g && g.enabled) own = g.preferredSize;
        else if (go.GetComponent<Label>() is { } l && l.enabled) own = l.preferredSize;
        else own = current;
        if (el != null && el.enabled)
        {
            if (el.preferredWidth >= 0) own.X = el.preferredWidth;
            if (el.preferredHeight >= 0) own.Y = el.preferredHeight;
        }
        return own;
    }

    public static (float x, float y) Fractions(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => (0, 0), TextAnchor.UpperCenter => (0.5f, 0), TextAnchor.UpperRight => (1, 0),
        TextAnchor.MiddleLeft => (0, 0.5f), TextAnchor.MiddleCenter => (0.5f, 0.5f), TextAnchor.MiddleRight => (1, 0.5f),
        TextAnchor.LowerLeft => (0, 1), TextAnchor.LowerCenter => (0.5f, 1), _ => (1, 1),
    };

    /// <summary>Anchors the child at its parent's top left and sets its rectangle there (y downwards).</summary>
    public static void Place(RectTransform child, Vector2 topLeft, Vector2 size)
    {
        child.anchorMin = child.anchorMax = Vector2.Zero;
        child.sizeDelta = size;
        child.anchoredPosition = topLeft + size * child.pivot;
    }
}

/// <summary>Clips what its object's children draw, and where they take the pointer, to its own rectangle.</summary>
public sealed class RectMask2D : Component;
