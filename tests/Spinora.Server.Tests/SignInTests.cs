/*
 * Tests that a sign-in is bound to the address it was made from, lapses without activity, and
 * decides which sockets get a player's pushes. Each test class shares one server through its
 * fixture: the first runs on a clock moved by hand, the second trusts a proxy on loopback and
 * takes the client address from a forwarded header. Where no reply shows the state, tests ask
 * SignIns and SocketHub directly. Because server and clock are shared, each test makes its own
 * players, and advancing the clock also ages sign-ins left by earlier tests.
 */
using System.Globalization;
using System.Net;
using System.Net.WebSockets;
using Spinora.Server.Accounts;
using Spinora.Server.Sockets;

namespace Spinora.Server.Tests;

/// <summary>A sign-in belongs to the address of its login and lapses without signs of life; the clock moves by hand.</summary>
public sealed class SignInFixture : ServerFixture
{
    /// <summary>
    /// In seconds. The lapse test derives its clock jumps from this value, so it follows a change
    /// here.
    /// </summary>
    public const double Grace = 60;
    private readonly ManualClock _clock = new();

    /// <summary>
    /// The same instance as Clock, exposed by its own type because TimeProvider has no Advance.
    /// Server and tests thus read one time.
    /// </summary>
    public ManualClock ManualClock => _clock;
    public override TimeProvider Clock => _clock;

    protected override void Configure(ServerOptions options)
    {
        options.SignInGraceSeconds = Grace;
        options.IdentifyTimeoutSeconds = 30;
    }
}

public class SignInTests(SignInFixture fixture) : IClassFixture<SignInFixture>
{
    private const string Elsewhere = "127.0.0.2";

    /// <summary>
    /// Sends from the default address, the one NewPlayerAsync leaves the player signed in from.
    /// </summary>
    private Api Home => fixture.Api;

    // Each request that names the player, as the client sends it; the reply it gets when it is accepted.
    private static (string Port, string Path, (string, string)[] Fields, string Accepted) Request(string name, Player p)
    {
        string id = p.Id.ToString(CultureInfo.InvariantCulture);
        // The accepted replies hold for a fresh player with no rounds and an untouched balance. A
        // spin's result is random, so "outcome" is only a marker that tells the test to check the
        // reply's shape. The password change sets the same password again, which keeps the
        // player's data valid.
        return name switch
        {
            "bets" => ("game", "/roulette/outcome/spin", BetForm.Build(p.Id, "1", ("red", 10)), "outcome"),
            "password change" => ("web", "/spinora/api/users/update-password", [("id", id), ("current_password", p.Password), ("new_password", p.Password)], "success"),
            "game history" => ("web", "/spinora/api/users/game-history", [("customer_id", id), ("game_type", "1")], ""),
            "account history" => ("web", "/spinora/apicustom/getHistory.php", [("id", id)], "{\"data\":[]}"),
            "balance report" => ("web", "/spinora/api/users/update-balance", [("customer_id", id), ("balance", "10000")], "ok"),
            "logout" => ("web", "/spinora/api/users/status/update", [("id", id), ("counter", "0")], "ok"),
            _ => throw new ArgumentException(name),
        };
    }

    /// <summary>
    /// Picks the port by the name that Request put in the tuple; anything but "game" goes to the
    /// web port.
    /// </summary>
    private static Task<(HttpStatusCode Status, string Body)> Send(Api api, (string Port, string Path, (string, string)[] Fields, string) r) =>
        r.Port == "game" ? api.GameAsync(r.Path, r.Fields) : api.WebAsync(r.Path, r.Fields);

    [Theory]
    [InlineData("bets")]
    [InlineData("password change")]
    [InlineData("game history")]
    [InlineData("account history")]
    [InlineData("balance report")]
    [InlineData("logout")]
    public async Task A_request_naming_the_player_is_refused_from_another_address(string name)
    {
        var player = await fixture.NewPlayerAsync();
        var request = Request(name, player);
        var other = Api.From(fixture.Server, Elsewhere);

        var (status, body) = await Send(other, request);
        // The status depends on the endpoint: a bet is refused with Conflict, the game history
        // with Forbidden. The body is the same for all of them.
        Assert.True(status is HttpStatusCode.Forbidden or HttpStatusCode.Conflict, status.ToString());
        Assert.Equal("player is not signed in", body);

        // The sign-in is untouched by the refusal and answers at home.
        (status, body) = await Send(Home, request);
        // This matters most for logout: had the refused call been carried out, the player would be
        // signed out and this second one refused as well.
        Assert.Equal(HttpStatusCode.OK, status);
        if (request.Accepted == "outcome") Assert.Equal(3, body.Split(':').Length);
        else Assert.Equal(request.Accepted, body);
    }

    [Fact]
    public async Task A_login_from_another_address_moves_the_sign_in_there()
    {
        var player = await fixture.NewPlayerAsync();
        var other = Api.From(fixture.Server, Elsewhere);
        Assert.Equal(HttpStatusCode.OK, (await other.LoginAsync(player.Login, player.Password)).Status);
        // No logout was sent from home. The login elsewhere is enough to end the sign-in here, so
        // a player is signed in at one address at a time.
        Assert.Equal(HttpStatusCode.Conflict, (await Home.BetAsync(player.Id, "1", ("red", 10))).Status);
        Assert.Equal(HttpStatusCode.OK, (await other.BetAsync(player.Id, "1", ("red", 10))).Status);
    }

    [Fact]
    public async Task A_socket_from_another_address_is_not_registered_for_the_player()
    {
        var player = await fixture.NewPlayerAsync();
        await using var stranger = await TestSocket.ConnectAsync(fixture.Server, player.Id, Elsewhere);
        await using var own = await TestSocket.ConnectAsync(fixture.Server, player.Id);
        await fixture.WaitForSocketsAsync(player.Id, 1);
        // Changing the balance makes the server push a balance message to the player's registered
        // sockets.
        await Home.AdminAsync(ServerFixture.OperatorToken, ("id", player.Id.ToString(CultureInfo.InvariantCulture)), ("change", "1"));
        Assert.NotNull(await own.WaitForAsync(m => m.StartsWith("balance,", StringComparison.Ordinal)));
        // Checked only after the player's own socket has the push, so a short silence is enough to
        // tell that the other one was left out.
        Assert.True(await stranger.StaysQuietAsync(m => m.StartsWith("balance,", StringComparison.Ordinal), 0.3));
        Assert.Equal(1, fixture.Service<SocketHub>().CountFor(player.Id));
    }

    [Fact]
    public async Task A_socket_keeps_the_first_player_it_identified_with()
    {
        var first = await fixture.NewPlayerAsync();
        var second = await fixture.NewPlayerAsync();
        await using var socket = await TestSocket.ConnectAsync(fixture.Server, first.Id);
        await fixture.WaitForSocketsAsync(first.Id, 1);
        // Alternates between the two players and ends on the first; the extra call below makes the
        // second player the latest claim. A server that followed the latest claim would now have
        // the socket under the wrong player.
        for (int i = 0; i < 20; i++) await socket.IdentifyAsync(i % 2 == 0 ? second.Id : first.Id);
        await socket.IdentifyAsync(second.Id);

        // A push to the second player must not reach it, one to the first still does, after all the switching.
        await Home.AdminAsync(ServerFixture.OperatorToken, ("id", second.Id.ToString(CultureInfo.InvariantCulture)), ("change", "1"));
        await Home.AdminAsync(ServerFixture.OperatorToken, ("id", first.Id.ToString(CultureInfo.InvariantCulture)), ("balance", "4321"));
        // Collects the messages read while waiting. The second player's push is triggered first,
        // so a leaked one would arrive ahead of "balance,4321" and fail the checks below.
        var seen = new List<string>();
        Assert.Equal("balance,4321", await socket.WaitForAsync(m => m.StartsWith("balance,", StringComparison.Ordinal), 10, seen));
        Assert.Single(seen, m => m.StartsWith("balance,", StringComparison.Ordinal));
        Assert.Equal(0, fixture.Service<SocketHub>().CountFor(second.Id));
        Assert.Equal(1, fixture.Service<SocketHub>().CountFor(first.Id));
    }

    /// <summary>
    /// Sends an identify message and polls until the server has recorded it, for about ten seconds
    /// at most (1000 waits of 10 ms). The comparison works because the manual clock stands still
    /// meanwhile. Advance the clock before calling: if the player was already seen at the current
    /// time, the loop ends at once and proves nothing.
    /// </summary>
    private async Task IdentifyAndWaitAsync(TestSocket socket, long id)
    {
        var signIns = fixture.Service<SignIns>();
        long now = fixture.ManualClock.GetTimestamp();
        await socket.IdentifyAsync(id);
        for (int i = 0; i < 1000 && signIns.LastSeen(id) != now; i++) await Task.Delay(10);
        Assert.Equal(now, signIns.LastSeen(id));
    }

    [Fact]
    public async Task A_sign_in_lapses_after_the_grace_period_without_signs_of_life_and_stays_while_a_socket_identifies()
    {
        var idle = await fixture.NewPlayerAsync();
        var playing = await fixture.NewPlayerAsync();
        await using var socket = await TestSocket.ConnectAsync(fixture.Server, playing.Id);
        await fixture.WaitForSocketsAsync(playing.Id, 1);
        var history = (Player p) => Home.WebAsync("/spinora/api/users/game-history", ("customer_id", p.Id.ToString(CultureInfo.InvariantCulture)), ("game_type", "1"));

        // Two thirds of the grace, twice over: the identifying player stays, the idle one is only just inside.
        fixture.ManualClock.Advance(TimeSpan.FromSeconds(SignInFixture.Grace * 2 / 3));
        await IdentifyAndWaitAsync(socket, playing.Id);
        Assert.Equal(HttpStatusCode.OK, (await history(idle)).Status); // a request is a sign of life too
        // Both players were last seen at 40 s, one by identifying and the other by its request.
        // Another 61 s puts both one second past the grace of 60.
        fixture.ManualClock.Advance(TimeSpan.FromSeconds(SignInFixture.Grace + 1));
        // The test has not called the sweep yet, so a lapsed sign-in is refused without waiting
        // for it.
        Assert.Equal(HttpStatusCode.Forbidden, (await history(idle)).Status);
        // The idle player signs in again and is back.
        Assert.Equal(HttpStatusCode.OK, (await Home.LoginAsync(idle.Login, idle.Password)).Status);
        Assert.Equal(HttpStatusCode.OK, (await history(idle)).Status);

        // The socket that went silent too: the sweep ends the sign-in and closes the forgotten socket.
        Assert.True(await fixture.Service<SignIns>().SweepAsync() >= 1);
        // The sweep's count is checked only as a minimum, because sign-ins from earlier tests on
        // this shared server may lapse in it too.
        Assert.Equal(HttpStatusCode.Forbidden, (await history(playing)).Status);
        // WhenAny returns whichever task ends first, so this proves that the receive loop finished
        // before ten seconds of real time. The delay does not follow the manual clock.
        Assert.Same(socket.Receiving, await Task.WhenAny(socket.Receiving, Task.Delay(TimeSpan.FromSeconds(10))));
        Assert.NotEqual(WebSocketState.Open, socket.State);
    }

    [Fact]
    public async Task A_logout_ends_the_sign_in_and_unregisters_its_sockets()
    {
        var player = await fixture.NewPlayerAsync();
        await using var socket = await TestSocket.ConnectAsync(fixture.Server, player.Id);
        await fixture.WaitForSocketsAsync(player.Id, 1);
        // Posting a counter of 0 is the logout. The wait after it confirms that the hub has
        // dropped the socket.
        Assert.Equal((HttpStatusCode.OK, "ok"), await Home.WebAsync("/spinora/api/users/status/update", ("id", player.Id.ToString(CultureInfo.InvariantCulture)), ("counter", "0")));
        await fixture.WaitForSocketsAsync(player.Id, 0);
        // The same socket identifying again does not sign anyone back in.
        await socket.IdentifyAsync(player.Id);
        Assert.Equal(HttpStatusCode.Conflict, (await Home.BetAsync(player.Id, "1", ("red", 10))).Status);
        Assert.Equal(0, fixture.Service<SocketHub>().CountFor(player.Id));
    }
}

/// <summary>The server behind a reverse proxy on loopback that it trusts.</summary>
public sealed class ProxyFixture : ServerFixture
{
    protected override void Configure(ServerOptions options) => options.TrustedProxies = "127.0.0.1";
}

public class TrustedProxyTests(ProxyFixture fixture) : IClassFixture<ProxyFixture>
{
    /// <summary>
    /// Builds the request by hand to control the X-Forwarded-For header; null leaves the header
    /// out.
    /// </summary>
    private async Task<HttpStatusCode> PostAsync(int port, string path, (string, string)[] fields, string? forwardedFor)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, $"http://127.0.0.1:{port}{path}")
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
        };
        if (forwardedFor is not null) request.Headers.Add("X-Forwarded-For", forwardedFor);
        using var response = await Api.Http.SendAsync(request);
        return response.StatusCode;
    }

    [Fact]
    public async Task Behind_a_trusted_proxy_the_forwarded_address_owns_the_sign_in()
    {
        string login = $"proxied-{Guid.NewGuid():N}@test";
        // Only creates the account. The login is made separately below so that it carries a
        // forwarded address.
        long id = (await ServerFixture.CreateAsync(fixture.Server, login, "pw", 1000)).Id;
        // The login goes to the game port and the history requests to the web port, so the sign-in
        // and its address must hold across both.
        Assert.Equal(HttpStatusCode.OK, await PostAsync(fixture.Server.GamePort, "/users/login", [("email", login), ("password", "pw")], "203.0.113.5"));
        var history = new[] { ("customer_id", id.ToString(CultureInfo.InvariantCulture)), ("game_type", "1") };
        const string path = "/spinora/api/users/game-history";
        Assert.Equal(HttpStatusCode.OK, await PostAsync(fixture.Server.WebPort, path, history, "203.0.113.5"));
        Assert.Equal(HttpStatusCode.OK, await PostAsync(fixture.Server.WebPort, path, history, "198.51.100.1, 203.0.113.5"));
        Assert.Equal(HttpStatusCode.Forbidden, await PostAsync(fixture.Server.WebPort, path, history, "198.51.100.7"));
        Assert.Equal(HttpStatusCode.Forbidden, await PostAsync(fixture.Server.WebPort, path, history, null));
    }
}
