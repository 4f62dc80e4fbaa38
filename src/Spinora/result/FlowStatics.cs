using System.Runtime.CompilerServices;
using Spinora.Engine;

namespace Spinora;

/// <summary>The class-wide values of the game's end and of autoplay go back to their start with every new host.</summary>
static class FlowStatics
{
#pragma warning disable CA2255 // the game registers its resets with the engine as the assembly loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        Host.RegisterStaticsReset(AudioManager.ResetStatics);
        Host.RegisterStaticsReset(WinningPopup.ResetStatics);
        Host.RegisterStaticsReset(Autoplay.ResetStatics);
    }
}
