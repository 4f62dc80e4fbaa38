using Spinora.Engine;

namespace Spinora;

/// <summary>The chip bar: which chip is selected and whether chips can be picked.</summary>
public sealed class ChipManager : Component
{
    public static bool ChipsEnabled { get; private set; } = true;

    public static void EnableChips(bool enable) => ChipsEnabled = enable;
}
