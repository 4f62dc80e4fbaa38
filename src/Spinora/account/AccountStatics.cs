using System.Runtime.CompilerServices;
using Spinora.Engine;

namespace Spinora;

/// <summary>The class-wide values of the account screens and widgets go back to their start with every new host.</summary>
static class AccountStatics
{
#pragma warning disable CA2255 // the game registers its resets with the engine as the assembly loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => Host.RegisterStaticsReset(Reset);

    static void Reset()
    {
        DesktopUpdater.ResetStatics();
        ImmediateUpdater.ResetStatics();
        Login.ResetStatics();
        AvatarInfo.totalTime = 0;
    }
}
