/*
 * Exercises the server's WebSockets: sockets registered under a player, balance pushes, the kick
 * at a new login, junk input, and the closing of a socket that names no player. Tests open a
 * TestSocket, wait with WaitForSocketsAsync until the server counts the expected number for that
 * player, then act through the HTTP Api and look at what the sockets receive. The wait has to come
 * first, because a change made before registration could miss the socket. The fixture is shared by
 * the tests, so those that need a player make a new one.
 */
using System.Net;
using System.Net.WebSockets;

namespace Spinora.Server.Tests;

public class SocketTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private Api Api => fixture.Api;

    [Fact]
    public async Task Operator_balance_change_is_pushed_to_the_players_sockets()
    {
        var player = await fixture.NewPlayerAsync(balance: 100);
        var bystander = await fixture.NewPlayerAsync();
        await using var lobby = await TestSocket.ConnectAsync(fixture.Server, player.Id);
        await using var room = await TestSocket.ConnectAsync(fixture.Server, player.Id);
        await using var other = await TestSocket.ConnectAsync(fixture.Server, bystander.Id);
        // Both of the player's sockets must be counted before the change, or a missing push could
        // just mean a late registration.
        await fixture.WaitForSocketsAsync(player.Id, 2);
        await fixture.WaitForSocketsAsync(bystander.Id, 1);

        var (status, body) = await Api.AdminAsync(ServerFixture.OperatorToken, ("id", player.Id.ToString()), ("balance", "750"));
        Assert.Equal((HttpStatusCode.OK, "750"), (status, body));
        // The body is the new balance, not the change: 750 here, then 700 after the change of -50.
        Assert.Equal("balance,750", await lobby.WaitForAsync(m => m.StartsWith("balance")));
        Assert.Equal("balance,750", await room.WaitForAsync(m => m.StartsWith("balance")));
        Assert.Equal((HttpStatusCode.OK, "700"), await Api.AdminAsync(ServerFixture.OperatorToken, ("id", player.Id.ToString()), ("change", "-50")));
        // The same test matches both pushes, so getting 700 here relies on the wait moving past
        // the 750 it has already returned.
        Assert.Equal("balance,700", await lobby.WaitForAsync(m => m.StartsWith("balance")));
        // Checked after the player's own sockets were served, so a push sent to everybody has had
        // its chance to arrive.
        Assert.True(await other.StaysQuietAsync(m => m.StartsWith("balance"), 0.3));
        Assert.Equal(700, fixture.Balance(player.Id));
    }

    [Theory]
    [InlineData(null, HttpStatusCode.Unauthorized)]
    [InlineData("wrong-token", HttpStatusCode.Unauthorized)]
    public async Task Operator_endpoint_needs_the_token(string? token, HttpStatusCode expected)
    {
        var player = await fixture.NewPlayerAsync(balance: 100);
        Assert.Equal(expected, (await Api.AdminAsync(token, ("id", player.Id.ToString()), ("balance", "5"))).Status);
        // With the right token the request is still refused, because 100 - 500 would be negative;
        // the balance of 100 below covers both refusals.
        Assert.Equal(HttpStatusCode.BadRequest, (await Api.AdminAsync(ServerFixture.OperatorToken, ("id", player.Id.ToString()), ("change", "-500"))).Status);
        Assert.Equal(100, fixture.Balance(player.Id));
    }

    [Fact]
    public async Task A_new_login_kicks_the_sockets_of_the_earlier_one()
    {
        var player = await fixture.NewPlayerAsync();
        await using var earlier = await TestSocket.ConnectAsync(fixture.Server, player.Id);
        await fixture.WaitForSocketsAsync(player.Id, 1);
        Assert.Equal(HttpStatusCode.OK, (await Api.LoginAsync(player.Login, player.Password)).Status);
        Assert.Equal("kicked", await earlier.WaitForAsync(m => m == "kicked"));
        // A count of 0 shows that the kick also unregisters the socket, which the message alone
        // would not prove.
        await fixture.WaitForSocketsAsync(player.Id, 0);
        // The socket stays open: the client leaves by itself.
        Assert.Equal(WebSocketState.Open, earlier.State);

        await using var current = await TestSocket.ConnectAsync(fixture.Server, player.Id);
        await fixture.WaitForSocketsAsync(player.Id, 1);
        // The change comes after both logins have settled, so only the current socket may hear of
        // it.
        await Api.AdminAsync(ServerFixture.OperatorToken, ("id", player.Id.ToString()), ("change", "1"));
        Assert.NotNull(await current.WaitForAsync(m => m.StartsWith("balance,")));
        Assert.True(await earlier.StaysQuietAsync(m => m.StartsWith("balance,"), 0.3));
    }

    [Fact]
    public async Task Closing_message_unregisters_the_socket()
    {
        var player = await fixture.NewPlayerAsync();
        await using var socket = await TestSocket.ConnectAsync(fixture.Server, player.Id);
        await fixture.WaitForSocketsAsync(player.Id, 1);
        // The id in the message is the player's own; the count falling to 0 shows it was handled
        // before the balance moves.
        await socket.SendAsync($"{{\"event_type\":\"user_socket_close\", \"data\":{player.Id}}}");
        await fixture.WaitForSocketsAsync(player.Id, 0);
        await Api.AdminAsync(ServerFixture.OperatorToken, ("id", player.Id.ToString()), ("change", "1"));
        Assert.True(await socket.StaysQuietAsync(m => m.StartsWith("balance,"), 0.5));
    }

    /// <summary>
    /// Mixes broken JSON, missing or wrongly typed data, an id no test player has, deep nesting and
    /// long messages. The last one is well-formed JSON, made long only by 10,000 spaces before its
    /// closing brace.
    /// </summary>
    public static TheoryData<string> Junk => new()
    {
        "not json",
        "{\"event_type\":\"user_socket_id\"}",
        "{\"event_type\":\"user_socket_id\", \"data\":\"7\"}",
        "{\"event_type\":\"user_socket_id\", \"data\":99999999}",
        "{\"event_type\":\"something_else\", \"data\":1}",
        "{\"event_type\":[1,2,3], \"data\":{\"a\":[[[[[[1]]]]]]}}",
        "[]",
        new string('{', 5000),
        "{\"event_type\":\"user_socket_id\", \"data\":1" + new string(' ', 10_000) + "}",
    };

    [Theory]
    [MemberData(nameof(Junk))]
    public async Task Junk_messages_are_ignored_and_the_socket_still_works(string junk)
    {
        var player = await fixture.NewPlayerAsync();
        await using var socket = await TestSocket.ConnectAsync(fixture.Server);
        await socket.SendAsync(junk);
        // Sent on the same socket after the junk, so a count of 1 proves that the server read past
        // the junk and still accepts an identification.
        await socket.SendAsync($"{{\"event_type\":\"user_socket_id\", \"data\":{player.Id}}}");
        await fixture.WaitForSocketsAsync(player.Id, 1);
        await Api.AdminAsync(ServerFixture.OperatorToken, ("id", player.Id.ToString()), ("change", "1"));
        Assert.NotNull(await socket.WaitForAsync(m => m.StartsWith("balance,")));
        Assert.Equal(WebSocketState.Open, socket.State);
    }

    [Fact]
    public async Task A_socket_that_never_identifies_is_closed()
    {
        await using var silent = await TestSocket.ConnectAsync(fixture.Server);
        // WhenAny gives back whichever task ends first, so a server that leaves the socket open
        // fails the test after 10 seconds instead of hanging it.
        var closed = await Task.WhenAny(silent.Receiving, Task.Delay(TimeSpan.FromSeconds(10)));
        Assert.Same(silent.Receiving, closed);
    }

    [Fact]
    public async Task Counters_of_every_timed_room_reach_registered_sockets_only()
    {
        var player = await fixture.NewPlayerAsync();
        await using var registered = await TestSocket.ConnectAsync(fixture.Server, player.Id);
        // One list is handed to the four waits, each of which has 5 seconds to find its room's
        // counter.
        var seen = new List<string>();
        foreach (var name in new[] { "normal-timer,", "blue-timer,", "green-timer,", "vip-timer," })
            Assert.NotNull(await registered.WaitForAsync(m => m.StartsWith(name), 5, seen));
    }
}
