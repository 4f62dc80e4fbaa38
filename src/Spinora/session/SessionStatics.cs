using System.Runtime.CompilerServices;
using Spinora.Engine;

namespace Spinora;

/// <summary>The session's figures, the operator's switches and the reality check's state start afresh with every new host.</summary>
static class SessionStatics
{
#pragma warning disable CA2255 // the game registers its resets with the engine as the assembly loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        Host.RegisterStaticsReset(Session.ResetStatics);
        Host.RegisterStaticsReset(Features.ResetStatics);
        Host.RegisterStaticsReset(RealityCheck.ResetStatics);
        Host.RegisterStaticsReset(PlayerPanelsScene.ResetStatics);
    }
}
