using Spinora.Engine;

namespace Spinora;

/// <summary>
/// The game's class-wide values (instances, totals, selections, the command line's play) go back to their start with
/// every new host, so each host starts as the first did. Whoever composes the game registers them once, before its
/// first host: the program, the test run, a bench.
/// </summary>
public static class GameStatics
{
    public static void Register()
    {
        Host.RegisterStaticsReset(TableStatics.Reset);
        Host.RegisterStaticsReset(AccountStatics.Reset);
        Host.RegisterStaticsReset(FlowStatics.Reset);
        Host.RegisterStaticsReset(PlayStatics.Reset);
        Host.RegisterStaticsReset(FairnessStatics.Reset);
        Host.RegisterStaticsReset(SessionStatics.Reset);
    }
}
