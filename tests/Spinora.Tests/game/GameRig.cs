using System.Globalization;
using Spinora.Engine;

namespace Spinora.Tests.game;

/// <summary>
/// A real room scene against the test process's server, its player a fresh one of the test's own, signed in right
/// before it plays. The host runs on the virtual clock that the server's clock follows, or in real time as a check of
/// the real clock. Timed rooms run the client at time scale 4 so the 2 s bets delay and the ball's run fit the
/// server's quick cycle.
/// </summary>
public sealed class GameRig : Driver
{
    GameRig(bool realTime) : base(realTime ? DriverClock.Real : DriverClock.Shared) { }

    public const string Password = "pw-flow";

    public static GameRig Open(int scene, long balance = 10_000, bool realTime = false, Action? beforeOpen = null)
    {
        var entry = RoomScene.Rooms.First(r => r.index == scene);
        var g = new GameRig(realTime);
        g.NewPlayer("flow", Password, balance, "Flow Tester");
        g.SignIn();
        beforeOpen?.Invoke();
        g.OpenRoom(scene, entry.gameType, entry.wheel);
        if (g.Timer != null) Time.timeScale = 4;
        // A command-line play may have ended (and quit the host) before the socket was waited for.
        Assert.True(g.RunUntil(() => g.RoomSocket is { IsAlive: true } || Autoplay.ExitCode != null, 20), "the room's socket opened");
        return g;
    }

    /// <summary>The countdown text a counter shows.</summary>
    public static string Shown(int counter)
    {
        var t = Math.Max(0, counter - 15);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", t / 60, t % 60);
    }
}
