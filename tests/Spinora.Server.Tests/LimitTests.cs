/*
 * Puts the server under small limits and checks both what each limit refuses and what must still
 * get through it. Each fixture sets the options of the one server its test class shares, so counts
 * and lockouts carry over from test to test within a class. The tests stay apart by using
 * different loopback addresses or new players. Connection and socket tests keep what they open in
 * a list and dispose it in a finally block, because the places are counted for as long as they are
 * held. The login tests also depend on a clock that moves only when a test advances it.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;

namespace Spinora.Server.Tests;

/// <summary>Small caps, so a test can reach them with a handful of connections.</summary>
public sealed class CapsFixture : ServerFixture
{
    /// <summary>
    /// The total for sockets is one more than an address may hold. Three from one address and one
    /// from a second fill it, so a refusal of a third address can only come from the total.
    /// </summary>
    public const int Sockets = 4, SocketsPerAddress = 3, ConnectionsPerAddress = 8;

    protected override void Configure(ServerOptions options)
    {
        // With 8 connections per address, five addresses could fill these 40 places. The flood
        // test compares its count with this number, so change the two together.
        options.MaxConnections = 40;
        options.MaxSockets = Sockets;
        options.MaxSocketsPerAddress = SocketsPerAddress;
        options.MaxConnectionsPerAddress = ConnectionsPerAddress;
        // Unidentified sockets stay for the length of a test.
        options.IdentifyTimeoutSeconds = 120;
    }
}

public class ConnectionCapTests(CapsFixture fixture) : IClassFixture<CapsFixture>
{
    /// <summary>
    /// Tries one WebSocket from the given source address. A refused connect throws before the Add,
    /// so the list holds only sockets that really opened. Only a WebSocketException counts as a
    /// refusal; any other failure ends the test.
    /// </summary>
    private static async Task<bool> OpensAsync(SpinoraServer server, string from, List<TestSocket> open)
    {
        try
        {
            open.Add(await TestSocket.ConnectAsync(server, fromAddress: from));
            return true;
        }
        catch (WebSocketException)
        {
            return false;
        }
    }

    [Fact]
    public async Task Sockets_past_the_caps_are_refused_while_logins_still_answer()
    {
        var open = new List<TestSocket>();
        try
        {
            // Three sockets open from this address and the fourth is refused while only 3 of the 4
            // places are in use, so the cap per address is the one that answers.
            for (int i = 0; i < CapsFixture.SocketsPerAddress; i++) Assert.True(await OpensAsync(fixture.Server, "127.0.0.10", open));
            Assert.False(await OpensAsync(fixture.Server, "127.0.0.10", open)); // per address
            Assert.True(await OpensAsync(fixture.Server, "127.0.0.11", open));
            // This address holds nothing, but 3 + 1 sockets already fill the total of 4.
            Assert.False(await OpensAsync(fixture.Server, "127.0.0.12", open)); // in all
            Assert.Equal(HttpStatusCode.OK, (await fixture.Api.LoginAsync("demo", "demo")).Status);

            // A closed socket makes room again.
            await open[0].DisposeAsync();
            // Taken off the list so the finally block does not dispose it a second time.
            open.RemoveAt(0);
            bool reopened = false;
            // The server gives the place back in its own time after the client closes, so the
            // refused address is tried up to 100 times with 50 ms between tries. A socket that
            // opens joins the list and is cleaned up with the others.
            for (int i = 0; i < 100 && !reopened; i++)
            {
                reopened = await OpensAsync(fixture.Server, "127.0.0.12", open);
                if (!reopened) await Task.Delay(50);
            }
            Assert.True(reopened);
        }
        finally
        {
            foreach (var socket in open) await socket.DisposeAsync();
        }
    }

    [Fact]
    public async Task Connections_past_the_cap_of_one_address_are_dropped_at_once()
    {
        var held = new List<TcpClient>();
        try
        {
            async Task<TcpClient> ConnectFrom(string address)
            {
                // Binding to a chosen loopback address makes the server see that address as the
                // source. Port 0 lets the system pick a free port, so one address can hold many
                // connections.
                var client = new TcpClient(new IPEndPoint(IPAddress.Parse(address), 0));
                await client.ConnectAsync(IPAddress.Loopback, fixture.Server.WebPort);
                held.Add(client);
                return client;
            }
            // Each held connection is answered once, so the server has counted it before the next one arrives:
            // connects that complete together may reach its count in any order.
            for (int i = 0; i < CapsFixture.ConnectionsPerAddress; i++)
                Assert.StartsWith("HTTP/1.1 200", await VersionAsync((await ConnectFrom("127.0.0.20")).GetStream()));
            // The one over the cap is dropped: reset while it connects, or closed before it is answered.
            int read;
            // Being dropped can show as a failed connect, a failed write, a reset or an end of
            // stream, and all of them end as 0 bytes read. The timeout's
            // OperationCanceledException is deliberately not among them: a connection left open
            // without an answer fails the test.
            try
            {
                var over = await ConnectFrom("127.0.0.20");
                var stream = over.GetStream();
                await stream.WriteAsync(Encoding.ASCII.GetBytes("GET /version HTTP/1.1\r\nHost: x\r\n\r\n"));
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
                read = await stream.ReadAsync(new byte[256], timeout.Token);
            }
            catch (Exception e) when (e is IOException or SocketException)
            {
                read = 0;
            }
            Assert.Equal(0, read);
            // Another address is not held back, nor is the version on one of the held connections.
            Assert.Equal(HttpStatusCode.OK, (await fixture.Api.LoginAsync("demo", "demo")).Status);
            // The second request on this connection works only because the first reply was read to
            // its end. Leftover bytes would otherwise be taken for the start of this reply.
            Assert.StartsWith("HTTP/1.1 200", await VersionAsync(held[0].GetStream()));
        }
        finally
        {
            foreach (var client in held) client.Dispose();
        }
    }

    // One GET /version on a kept-alive connection, read to the end of its body.
    static async Task<string> VersionAsync(NetworkStream stream)
    {
        // Sends the request, then collects reads until the headers and the announced body are in,
        // since one reply may arrive in several pieces. If the server closes first, whatever came
        // so far is returned, and the callers' check of the status line judges it.
        await stream.WriteAsync(Encoding.ASCII.GetBytes("GET /version HTTP/1.1\r\nHost: x\r\n\r\n"));
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var text = new StringBuilder();
        var buffer = new byte[512];
        while (true)
        {
            var got = await stream.ReadAsync(buffer, timeout.Token);
            if (got == 0) return text.ToString();
            text.Append(Encoding.ASCII.GetString(buffer, 0, got));
            var all = text.ToString();
            var end = all.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            // The blank line that ends the headers has not arrived yet, so Content-Length may
            // still be missing or cut short.
            if (end < 0) continue;
            var length = System.Text.RegularExpressions.Regex.Match(all, @"(?i)content-length:\s*(\d+)");
            // ASCII decoding gives one character per byte, so text length can be compared with
            // Content-Length. With the blank line at index 100 and a length of 5, the reply is
            // complete at 100 + 4 + 5 = 109 characters. Without a length the headers alone end the
            // read.
            if (!length.Success || all.Length >= end + 4 + int.Parse(length.Groups[1].Value)) return all;
        }
    }
}

/// <summary>
/// Has its own instance of the fixture, so connections held by the other class do not count towards
/// this flood.
/// </summary>
public class ConnectionReserveTests(CapsFixture fixture) : IClassFixture<CapsFixture>
{
    [Fact]
    public async Task The_last_connections_are_kept_for_addresses_that_hold_few_so_a_login_gets_through_a_flood()
    {
        var held = new List<TcpClient>();
        // Reports whether a connection from the address gets any answer, and keeps it open so it
        // goes on using a place. The client is listed before it connects, so a refused one is
        // disposed at the end too.
        async Task<bool> Held(string from)
        {
            var client = new TcpClient(new IPEndPoint(IPAddress.Parse(from), 0));
            held.Add(client);
            // The server takes a connection or drops it at once (a reset may come as early as the connect);
            // a request on it tells which.
            try
            {
                await client.ConnectAsync(IPAddress.Loopback, fixture.Server.GamePort);
                var stream = client.GetStream();
                await stream.WriteAsync(Encoding.ASCII.GetBytes("GET /version HTTP/1.1\r\nHost: x\r\n\r\n"));
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
                return await stream.ReadAsync(new byte[512], timeout.Token) > 0;
            }
            catch (Exception e) when (e is IOException or SocketException) { return false; }
        }
        try
        {
            // A flood from many addresses of many networks, each up to its own cap, until the server stops taking them.
            int taken = 0;
            bool refused = false;
            // Eight addresses with 8 connections each make 64 attempts against a cap of 40, so a
            // refusal must come. Both loops stop at the first one.
            for (int a = 30; a < 38 && !refused; a++)
                for (int i = 0; i < CapsFixture.ConnectionsPerAddress && !refused; i++)
                    if (await Held($"127.0.{a}.1")) taken++; else refused = true;
            Assert.True(refused);
            // The refusal has to come before all 40 places are taken. At 40 it would only prove
            // the plain cap, with nothing kept back for the addresses tried next.
            Assert.True(taken < 40, taken.ToString());

            // An address that holds nothing still gets in, for a login too.
            Assert.True(await Held("127.0.40.1"));
            var (status, _) = await Api.From(fixture.Server, "127.0.41.1").LoginAsync("demo", "demo");
            Assert.Equal(HttpStatusCode.OK, status);
        }
        finally
        {
            foreach (var client in held) client.Dispose();
        }
    }
}

/// <summary>Login limits on a clock moved by hand, with hashing slow enough that parallel checks overlap.</summary>
public sealed class LimiterFixture : ServerFixture
{
    public const int PerLogin = 5;
    /// <summary>
    /// Time stands still for the server until a test advances this clock, so failure windows never
    /// run out because a test was slow.
    /// </summary>
    private readonly ManualClock _clock = new();

    public ManualClock ManualClock => _clock;
    public override TimeProvider Clock => _clock;

    public LimiterFixture() => Logs = new LogCapture();

    protected override void Configure(ServerOptions options)
    {
        // The limit per address is far above what these tests send, so the lockouts they see come
        // from the limit of 5 per login.
        options.LoginFailuresPerLogin = PerLogin;
        options.LoginFailuresPerAddress = 10_000;
        options.LoginFailureWindowSeconds = 300;
        options.PasswordIterations = 20_000;
        options.LogLevel = "Information";
    }
}

public class LoginLimitTests(LimiterFixture fixture) : IClassFixture<LimiterFixture>
{
    [Fact]
    public async Task Parallel_wrong_passwords_run_at_most_the_limit_of_checks_and_the_right_one_waits_for_the_window()
    {
        var player = await fixture.NewPlayerAsync();
        // WhenAll starts all 40 logins before any is awaited, so many are under way before the
        // first failure is known. A limit that counted only finished checks would let more than 5
        // through and break the range below.
        var replies = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => fixture.Api.LoginAsync(player.Login, "wrong")));
        // Each password check that ran answers 401; the rest were refused before any hashing.
        Assert.InRange(replies.Count(r => r.Status == HttpStatusCode.Unauthorized), 1, LimiterFixture.PerLogin);
        Assert.All(replies, r => Assert.Contains(r.Status, new[] { HttpStatusCode.Unauthorized, HttpStatusCode.TooManyRequests }));

        // Even the right password is refused while the window lasts. Moving the clock 301 seconds
        // passes the 300-second window, and the same login then succeeds.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await fixture.Api.LoginAsync(player.Login, player.Password)).Status);
        fixture.ManualClock.Advance(TimeSpan.FromSeconds(301));
        Assert.Equal(HttpStatusCode.OK, (await fixture.Api.LoginAsync(player.Login, player.Password)).Status);
    }

    [Fact]
    public async Task A_lockout_from_one_address_does_not_block_the_right_password_from_another()
    {
        var player = await fixture.NewPlayerAsync();
        // Eight failures are sent with the login in upper case and the lockout is then checked in
        // its normal spelling, so both spellings must share one count.
        for (int i = 0; i < LimiterFixture.PerLogin + 3; i++) await fixture.Api.LoginAsync(player.Login.ToUpperInvariant(), "wrong");
        Assert.Equal(HttpStatusCode.TooManyRequests, (await fixture.Api.LoginAsync(player.Login, player.Password)).Status);

        var other = Api.From(fixture.Server, "127.0.0.3");
        // Wrong current passwords from elsewhere never reach a check: that address is not signed in.
        for (int i = 0; i < LimiterFixture.PerLogin + 1; i++)
            Assert.Equal(HttpStatusCode.Forbidden, (await other.WebAsync("/spinora/api/users/update-password",
                ("id", player.Id.ToString()), ("current_password", "wrong"), ("new_password", "x"))).Status);
        // Succeeds only if the six refused password changes were not counted as login failures.
        // Six is one more than the limit, so counting them would have locked this address out as
        // well.
        var (status, body) = await other.LoginAsync(player.Login, player.Password);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.StartsWith(player.Id + ",", body);
    }

    [Fact]
    public async Task Refused_names_are_clipped_and_escaped_and_refusals_are_logged_at_a_bounded_rate()
    {
        var from = Api.From(fixture.Server, "127.0.0.4");
        // The name carries a line break, an escape character and 60,000 further characters, to
        // test forging of lines, terminal control and length in one go.
        string name = "pw-typed-here\r\nforged line\u001b[31m" + new string('x', 60_000);
        // The number at the end makes each of the 30 names different, so the bound on lines must
        // hold for the address and not just for a repeated name.
        for (int i = 0; i < 30; i++) await from.LoginAsync(name + i, "wrong");

        var lines = fixture.Logs!.Lines.Where(l => l.Contains("127.0.0.4", StringComparison.Ordinal)).ToList();
        // The one line above the limit is the notice that further refusals go unlogged, which is
        // looked for at the end.
        Assert.InRange(lines.Count, 1, RefusalLog.PerMinute + 1);
        Assert.All(lines, l =>
        {
            Assert.True(l.Length < 200, l.Length.ToString());
            // "typed" ends at the eighth character of the name, so at most its first 7 characters
            // may reach the log.
            Assert.DoesNotContain("typed", l);
            Assert.DoesNotContain('\n', l);
            Assert.DoesNotContain('\u001b', l);
        });
        Assert.Contains(lines, l => l.Contains("unlogged", StringComparison.Ordinal));
    }
}

public class CharsetTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [Theory]
    [InlineData("game", "/users/login")]
    [InlineData("game", "/roulette/outcome/spin")]
    [InlineData("web", "/spinora/api/users/status/update")]
    [InlineData("web", "/spinora/api/users/update-password")]
    [InlineData("web", "/spinora/api/users/game-history")]
    [InlineData("web", "/spinora/apicustom/getHistory.php")]
    [InlineData("web", "/spinora/api/users/update-balance")]
    [InlineData("web", "/admin/balance")]
    public async Task A_form_in_utf_7_is_refused_with_400(string port, string path)
    {
        // One body with the fields of several forms serves all the paths, so the declared charset
        // is what the rows have in common.
        using var content = new ByteArrayContent(Encoding.ASCII.GetBytes("email=+AGQ-emo&password=demo&id=1"));
        content.Headers.TryAddWithoutValidation("Content-Type", "application/x-www-form-urlencoded; charset=utf-7");
        int number = port == "game" ? fixture.Server.GamePort : fixture.Server.WebPort;
        using var response = await Api.Http.PostAsync($"http://127.0.0.1:{number}{path}", content);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // The reply must name the charset, or a 400 for a missing or bad field would pass as well.
        Assert.Contains("charset", await response.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.OK, (await fixture.Api.LoginAsync("demo", "demo")).Status);
    }
}
