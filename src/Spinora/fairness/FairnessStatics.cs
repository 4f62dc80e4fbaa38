using Spinora.Engine;

namespace Spinora;

/// <summary>The fairness records are class-wide (they outlive a room until the rotation); each new host starts them afresh.</summary>
public static class FairnessStatics
{
#pragma warning disable CA2255 // the game registers its resets with the engine as the assembly loads
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Register() => Host.RegisterStaticsReset(Reset);
#pragma warning restore CA2255

    public static void Reset() => FairnessMonitor.ResetStatics();
}
