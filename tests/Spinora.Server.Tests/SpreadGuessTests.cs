/*
 * Tests how failed logins are limited when guesses at one login come from many addresses.
 * SpreadFixture sets small limits and a clock that moves only by hand, and the GuessAsync helpers
 * send wrong passwords from loopback addresses and collect the status codes. A guess within the
 * allowance is answered 401 and one past it 429, so the tests count or look for these. The last
 * class runs two servers in turn on one data folder, to show that an address the player signed in
 * from is still known after a restart.
 */
using System.Net;
using Spinora.Server.Accounts;

namespace Spinora.Server.Tests;

/// <summary>Guesses at one login spread over many addresses; the clock moves by hand.</summary>
public sealed class SpreadFixture : ServerFixture
{
    /// <summary>
    /// PerHour is above twice PerLogin, so two addresses can each use up their 5 failures (10 in
    /// all) without reaching the hourly 12.
    /// </summary>
    public const int PerLogin = 5, PerHour = 12;
    private readonly ManualClock _clock = new();

    public ManualClock ManualClock => _clock;
    /// <summary>
    /// Time stands still between calls to Advance, so no window runs out because a test is slow.
    /// </summary>
    public override TimeProvider Clock => _clock;

    protected override void Configure(ServerOptions options) => Apply(options);

    /// <summary>
    /// Static, so that the restart test, which builds its options without this fixture, runs under
    /// the same limits.
    /// </summary>
    public static void Apply(ServerOptions options)
    {
        options.LoginFailuresPerLogin = PerLogin;
        options.LoginFailuresPerLoginPerHour = PerHour;
        // Far above the 2 or 5 wrong guesses one address makes here, so the limits per login are
        // what answer.
        options.LoginFailuresPerAddress = 50;
        options.LoginFailureWindowSeconds = 300;
        options.LoginSlowdownMaxSeconds = 5;
    }
}

public class SpreadGuessTests(SpreadFixture fixture) : IClassFixture<SpreadFixture>
{
    private static async Task<List<HttpStatusCode>> GuessAsync(SpinoraServer server, string login, int addresses, int each, int network)
    {
        var statuses = new List<HttpStatusCode>();
        for (int a = 1; a <= addresses; a++)
        {
            using var http = Api.FromAddress($"127.{network}.{a / 250}.{a % 250 + 1}");
            var api = new Api(server, http);
            for (int i = 0; i < each; i++) statuses.Add((await api.LoginAsync(login, "wrong" + i)).Status);
        }
        return statuses;
    }

    [Fact]
    public async Task Guesses_from_rotating_addresses_share_one_hourly_allowance_and_the_players_own_address_keeps_its_own()
    {
        var player = await fixture.NewPlayerAsync(); // signed in from 127.0.0.1 once
        var statuses = await GuessAsync(fixture.Server, player.Login, addresses: 30, each: 2, network: 1);
        // Of 30 x 2 = 60 guesses, 12 are checked and refused as wrong; the other 48 must be 429,
        // as the next line allows nothing else.
        Assert.Equal(SpreadFixture.PerHour, statuses.Count(s => s == HttpStatusCode.Unauthorized));
        Assert.All(statuses, s => Assert.Contains(s, new[] { HttpStatusCode.Unauthorized, HttpStatusCode.TooManyRequests }));

        // The player's own address still gets in; a new one waits for the hour.
        Assert.Equal(HttpStatusCode.OK, (await fixture.Api.LoginAsync(player.Login, player.Password)).Status);
        using var fresh = Api.FromAddress("127.2.0.1");
        Assert.Equal(HttpStatusCode.TooManyRequests, (await new Api(fixture.Server, fresh).LoginAsync(player.Login, player.Password)).Status);
        // One minute past the hour, so the failures counted above have expired for the address
        // that was just turned away.
        fixture.ManualClock.Advance(TimeSpan.FromMinutes(61));
        Assert.Equal(HttpStatusCode.OK, (await new Api(fixture.Server, fresh).LoginAsync(player.Login, player.Password)).Status);
    }

    [Fact]
    public async Task The_slowdown_stays_with_the_failing_addresses()
    {
        var player = await fixture.NewPlayerAsync();
        var limiter = fixture.Service<LoginLimiter>();
        var statuses = new List<HttpStatusCode>();
        foreach (var from in new[] { "127.3.0.1", "127.3.0.2" })
        {
            using var http = Api.FromAddress(from);
            for (int i = 0; i < SpreadFixture.PerLogin; i++) statuses.Add((await new Api(fixture.Server, http).LoginAsync(player.Login, "wrong")).Status);
        }
        // Five failures from each address stay within both limits, so none is answered 429.
        Assert.All(statuses, s => Assert.Equal(HttpStatusCode.Unauthorized, s));

        Assert.True(limiter.SlowdownFor("127.3.0.1") > TimeSpan.Zero);
        Assert.True(limiter.SlowdownFor("127.3.0.2") > TimeSpan.Zero);
        // The address the player signed in from and one that has not tried yet are both free of
        // the delay.
        Assert.Equal(TimeSpan.Zero, limiter.SlowdownFor("127.0.0.1"));
        Assert.Equal(TimeSpan.Zero, limiter.SlowdownFor("127.3.0.3"));
        using var other = Api.FromAddress("127.3.0.3");
        // The login has 10 of its 12 hourly failures, so a new address with the right password
        // still gets in.
        Assert.Equal(HttpStatusCode.OK, (await new Api(fixture.Server, other).LoginAsync(player.Login, player.Password)).Status);
    }
}

public class KnownAddressRestartTests
{
    [Fact]
    public async Task An_address_the_player_signed_in_from_keeps_its_allowance_after_a_restart()
    {
        string dir = Path.Combine(Path.GetTempPath(), "spinora-known-" + Guid.NewGuid().ToString("N"));
        var clock = new ManualClock();
        var options = ServerFixture.TestOptions(dir);
        SpreadFixture.Apply(options);
        try
        {
            await using (var first = await SpinoraServer.StartAsync(options, clock))
            {
                await ServerFixture.CreateAsync(first, "home@test", "right", 100);
                using var home = Api.FromAddress("127.4.0.1");
                Assert.Equal(HttpStatusCode.OK, (await new Api(first, home).LoginAsync("home@test", "right")).Status);
            }
            await using var second = await SpinoraServer.StartAsync(options, clock);
            // Fourteen addresses guess once each, two more than the allowance, under another
            // letter case of the same login. The clock has not moved, so the allowance stays spent
            // for the login below.
            var statuses = await GuessAsync(second, "HOME@test", SpreadFixture.PerHour + 2);
            Assert.Contains(HttpStatusCode.TooManyRequests, statuses);
            using var again = Api.FromAddress("127.4.0.1");
            Assert.Equal(HttpStatusCode.OK, (await new Api(second, again).LoginAsync("home@test", "right")).Status);
        }
        finally
        {
            // The second server is disposed on leaving the try block, before this runs; a file
            // still in use must not fail the test.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static async Task<List<HttpStatusCode>> GuessAsync(SpinoraServer server, string login, int addresses)
    {
        var statuses = new List<HttpStatusCode>();
        for (int a = 1; a <= addresses; a++)
        {
            using var http = Api.FromAddress($"127.5.0.{a}");
            statuses.Add((await new Api(server, http).LoginAsync(login, "wrong")).Status);
        }
        return statuses;
    }
}
