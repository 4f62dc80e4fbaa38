using Spinora.Engine;

namespace Spinora;

/// <summary>The play's class-wide values go back to their start with every new host.</summary>
public static class PlayStatics
{
#pragma warning disable CA2255 // the game registers its resets with the engine as the assembly loads
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Register() => Host.RegisterStaticsReset(Reset);
#pragma warning restore CA2255

    public static void Reset() => TablePlay.ResetStatics();
}
