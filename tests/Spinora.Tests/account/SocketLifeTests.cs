/*
 * Checks client sockets from the server's side, reading its SignIns and SocketHub services
 * directly. Client time is virtual in the lobby test while messages travel in real time, so it
 * advances the clock with RunFor and then waits with WaitReal for the server to catch up. The room
 * tests end a connection by quitting or by closing it, and wait for the player's socket count to
 * fall to 0.
 */
using Microsoft.Extensions.DependencyInjection;
using Spinora.Engine;
using Spinora.Server.Accounts;
using Spinora.Server.Sockets;

namespace Spinora.Tests.account;

/// <summary>What the server sees of the client's sockets: the lobby's keep-alive, and a room's socket at its end.</summary>
[Collection("Engine")]
public sealed class SocketLifeTests
{
    /// <summary>
    /// Looked up on each use and not cached, so the service comes from whichever server TestServer
    /// currently holds.
    /// </summary>
    static SignIns SignIns => TestServer.Server.Services.GetRequiredService<SignIns>();
    static SocketHub Hub => TestServer.Server.Services.GetRequiredService<SocketHub>();

    [Fact]
    public void The_lobby_names_its_player_every_5_seconds_and_goes_on_quietly_once_its_socket_is_closed()
    {
        using var r = new Driver(DriverClock.Virtual);
        r.NewPlayer("lobby-alive", "pw", 5000, "Alive");
        r.SignIn();
        Scenes.RegisterAll();
        r.Open(1);
        var lobby = GameObject.Find("Lobby")!.GetComponent<Lobby>()!;
        Assert.True(r.WaitReal(() => lobby.ws!.IsAlive && Hub.CountFor(r.Id) == 1), "the lobby's socket identified itself");

        for (var period = 0; period < 2; period++)
        {
            var seen = SignIns.LastSeen(r.Id);
            // With 5 seconds on the timer this stops at 4.7, and the real sleep gives a message
            // sent too early time to reach the server. The next 0.5 takes the clock to 5.2, past
            // the mark, and LastSeen must then move.
            r.Host.RunFor(lobby.timeRemaining - 0.3);
            Thread.Sleep(300);
            Assert.Equal(seen, SignIns.LastSeen(r.Id));
            r.Host.RunFor(0.5);
            Assert.True(r.WaitReal(() => SignIns.LastSeen(r.Id) > seen, 10), "identified again after 5 s");
        }

        lobby.closeSocket();
        Assert.True(r.WaitReal(() => !lobby.ws!.IsAlive));
        var before = r.Lines.Count;
        // Eleven virtual seconds cover two more 5-second periods with the socket closed, so the
        // keep-alive has to cope with that more than once.
        r.Host.RunFor(11);
        Assert.Equal(1, r.Scene);
        Assert.DoesNotContain(r.Lines.Skip(before), l => l.Contains("xception", StringComparison.Ordinal));
    }

    [Fact]
    public void A_manual_room_closes_its_socket_on_quit()
    {
        using var room = Spinora.Tests.table.Room.Open("1", signIn: true);
        Assert.True(room.WaitReal(() => Hub.CountFor(room.Id) == 1), "the room's socket identified itself");
        room.Host.RequestQuit();
        // Step returns false once a quit is requested, so the socket has to close without further
        // frames.
        Assert.False(room.Host.Step());
        Assert.True(room.WaitReal(() => Hub.CountFor(room.Id) == 0, 10), "the server saw the socket close");
    }

    [Fact]
    public void A_manual_room_whose_socket_closes_returns_to_the_login_screen()
    {
        using var room = Spinora.Tests.table.Room.Open("1", signIn: true);
        Assert.True(room.WaitReal(() => Hub.CountFor(room.Id) == 1));
        room.Controller.Connection!.Close();
        Assert.True(room.StepUntilReal(() => room.SceneIs(0)), "the room was left");
        // Left by the close handler, not by the keep-alive's liveness check, which marks an offline return.
        Assert.Equal(0, Prefs.GetInt(PrefKeys.DisplayOffline));
        Assert.True(room.WaitReal(() => Hub.CountFor(room.Id) == 0, 10));
    }
}
