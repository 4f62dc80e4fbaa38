using System.Numerics;

namespace Spinora.Engine;

/// <summary>
/// The root of a screen UI. Its children are laid out in reference pixels (<see cref="referenceResolution"/>),
/// scaled to the window so a layout made for 1280×720 keeps its proportions at any window size.
/// Coordinates run from the top left, y downwards.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 referenceResolution = new(1280, 720);
    /// <summary>0 follows the window's width, 1 its height, between them a blend (in log space).</summary>
    public float matchWidthOrHeight = 0.5f;
    /// <summary>Canvases draw in ascending order; later ones on top and hit first.</summary>
    public int sortingOrder { get => _sortingOrder; set { if (_sortingOrder != value) { _sortingOrder = value; UISystem.Changed(); } } }
    int _sortingOrder;

    internal int _registration;

    /// <summary>Screen pixels per reference pixel for the current window size.</summary>
    public float scaleFactor => ScaleFor(Screen.width, Screen.height);

    public float ScaleFor(int screenWidth, int screenHeight)
    {
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        var lw = MathF.Log2(screenWidth / referenceResolution.X);
        var lh = MathF.Log2(screenHeight / referenceResolution.Y);
        return MathF.Pow(2, MathUtil.Lerp(lw, lh, MathUtil.Clamp01(matchWidthOrHeight)));
    }

    /// <summary>The canvas area in reference pixels: the window divided by the scale.</summary>
    public Vector2 size
    {
        get { var s = scaleFactor; return new Vector2(Screen.width / s, Screen.height / s); }
    }

    /// <summary>Screen pixels of a point in canvas (reference) pixels, and back.</summary>
    public Vector2 CanvasToScreen(Vector2 p) => p * scaleFactor;
    public Vector2 ScreenToCanvas(Vector2 p) => p / scaleFactor;

    /// <summary>True when this canvas is not inside another one (nested canvases draw with their parent).</summary>
    public bool isRootCanvas => transform.parent?.gameObject.GetComponentInParent<Canvas>() == null;

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() == null) gameObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable() => Host.CurrentOrNull?.UI.AddCanvas(this);
    protected internal override void OnDisable() => Host.CurrentOrNull?.UI.RemoveCanvas(this);
}

/// <summary>Groups a subtree: its alpha multiplies, and it switches the subtree's interactivity and pointer blocking.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    /// <summary>Off: the controls below are drawn dimmed and ignore input (they still block the pointer).</summary>
    public bool interactable = true;
    /// <summary>Off: nothing below takes the pointer, which passes on to what lies behind.</summary>
    public bool blocksRaycasts { get => _blocksRaycasts; set { if (_blocksRaycasts != value) { _blocksRaycasts = value; UISystem.Changed(); } } }
    bool _blocksRaycasts = true;
    /// <summary>Groups further up no longer apply below this one.</summary>
    public bool ignoreParentGroups { get => _ignoreParentGroups; set { if (_ignoreParentGroups != value) { _ignoreParentGroups = value; UISystem.Changed(); } } }
    bool _ignoreParentGroups;
}
