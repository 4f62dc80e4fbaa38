using System.Globalization;
using System.Numerics;
using Spinora.Engine;

namespace Spinora;

/// <summary>The tooltip over the table: the amount of the pile last hovered or bet on, at the pile's screen point.</summary>
public sealed class ToolTipManager : Component
{
    public static ToolTipManager? Instance;

    static ChipStack? _target;

    /// <summary>The pile shown; none while the tooltip is hidden.</summary>
    public static ChipStack? Target
    {
        get => _target is { IsAlive: true } t ? t : null;
        private set => _target = value;
    }

    public GameObject? toolTip;
    public Label? toolTipText;

    protected override void Awake() => Instance = this;

    public static void SelectTarget(ChipStack? stack)
    {
        Target = stack;
        if (stack == null) return;
        var tip = Instance is { IsAlive: true } i ? i : null;
        if (tip == null) return;
        if (tip.toolTip != null)
        {
            tip.toolTip.SetActive(true);
            tip.PlaceAt(stack.transform.position);
        }
        if (tip.toolTipText != null) tip.toolTipText.text = stack.GetValue().ToString(CultureInfo.InvariantCulture);
    }

    // The pile's screen point moves with the camera's glide and with a paid pile's slide: the tip follows it.
    protected override void LateUpdate()
    {
        if (Target is { } stack && toolTip is { activeSelf: true }) PlaceAt(stack.transform.position);
    }

    public static void Deselect()
    {
        Target = null;
        if (Instance is { IsAlive: true, toolTip: { } panel }) panel.SetActive(false);
    }

    // The panel's anchor is the canvas's top left; the camera gives screen pixels, the canvas scale turns them into its units.
    void PlaceAt(Vector3 world)
    {
        var cam = Camera.main;
        var rt = toolTip?.GetComponent<RectTransform>();
        if (cam == null || rt == null) return;
        var screen = cam.WorldToScreenPoint(world);
        var canvas = rt.canvas;
        var p = canvas != null ? canvas.ScreenToCanvas(new Vector2(screen.X, screen.Y)) : new Vector2(screen.X, screen.Y);
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.anchoredPosition = p;
    }

    internal static void ResetStatics()
    {
        Instance = null;
        _target = null;
    }
}
