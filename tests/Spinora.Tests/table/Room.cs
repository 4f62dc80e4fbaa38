using Spinora.Engine;

namespace Spinora.Tests.table;

/// <summary>
/// A real room scene on the headless host and the virtual clock (20 frames a second), its player a real one of the
/// test server. A manual room's socket is waited for in real time before any frame is stepped.
/// </summary>
public sealed class Room : Driver
{
    public const int Index = 2;
    public const string Password = "pw-table";

    /// <summary>Opens a room of <paramref name="gameType"/> for a fresh player holding <paramref name="balance"/>.</summary>
    public static Room Open(string gameType = "1", WheelKind wheel = WheelKind.European, long balance = 10_000,
        bool signIn = false, string? socketUrl = null, Action? beforeOpen = null)
    {
        var room = new Room();
        room.NewPlayer("table", Password, balance, "Table Tester");
        if (signIn) room.SignIn();
        else room.StoreSignedIn(balance, "Table Tester");
        beforeOpen?.Invoke();
        SceneManager.Register(9, "Elsewhere", _ => { });
        room.OpenRoom(Index, gameType, wheel, rig => { if (socketUrl != null) rig.room.socketUrl = socketUrl; });
        if (room.Controller.IsManual)
            Assert.True(room.WaitReal(() => room.Controller.Connection is { IsAlive: true }), "the room's socket opened");
        // A timed room's socket is its timer's: let it open before the virtual clock, far faster than the real one,
        // reaches the timer's first liveness check (a test whose socket is meant to fail waits a few seconds here).
        else if (room.Rig.flow.timer is { } timer) room.WaitReal(() => timer.Connection is { IsAlive: true }, 5);
        return room;
    }
}
