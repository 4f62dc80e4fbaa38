using Spinora.Engine;

namespace Spinora;

/// <summary>The chip bar: the selected chip, the chip models by denomination, and one switch for every chip button.</summary>
public sealed class ChipManager : Component
{
    static Chip? _selected;
    static ChipManager? Instance;

    /// <summary>One model per denomination, in the order of <see cref="ChipStack.CHIP_VALUES"/>.</summary>
    public List<Template> Chips = new();
    public CanvasGroup? cg;

    /// <summary>The selected chip; a chip of a scene that has been left counts as none.</summary>
    public static Chip? selected
    {
        get => _selected is { IsAlive: true } c ? c : null;
        set => _selected = value;
    }

    protected override void Awake()
    {
        Instance = this;
        cg = gameObject.AddComponent<CanvasGroup>();
    }

    public static float GetSelectedValue() => selected?.value ?? 0;

    public static void EnableChips(bool enable)
    {
        if (Instance is { IsAlive: true, cg: { } group }) group.interactable = enable;
    }

    /// <summary>Whether the chip bar of the open scene takes clicks.</summary>
    public static bool ChipsEnabled => Instance is { IsAlive: true, cg: { } group } && group.interactable;

    public static GameObject InstantiateChip(int index)
    {
        var bar = Instance is { IsAlive: true } b ? b : throw new InvalidOperationException("No chip bar in the scene");
        return bar.Chips[index].Instantiate();
    }

    internal static void ResetStatics()
    {
        _selected = null;
        Instance = null;
    }
}
