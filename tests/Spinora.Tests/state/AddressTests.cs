/*
 * Checks how ServerAddresses turns a ServerSettings object into HTTP and WebSocket addresses, how
 * those settings are gathered, and which hosts are refused. The tests of the address forms build
 * their own objects and share nothing. The last test works on static state instead: FixedData and
 * Endpoints take their addresses from ServerSettings.Current at first use and keep them from then
 * on.
 */
namespace Spinora.Tests.state;

public sealed class AddressTests
{
    /// <summary>
    /// The default ports are 8000 for the game and 80 for the web; 80 is left out of the addresses,
    /// as it is implied by http. Login, spin and the socket use the game port, the others the web
    /// port. The status update after login sits at the web root, the one on logout below
    /// spinora/api.
    /// </summary>
    [Fact]
    public void A_named_host_with_the_default_ports_gives_the_standard_addresses()
    {
        var a = new ServerAddresses(new ServerSettings { GameHost = "games.example.com" });
        Assert.Equal("games.example.com", a.ip);
        Assert.Equal("ws://games.example.com:8000", a.socketBaseUrl);
        Assert.Equal("http://games.example.com/spinora/api/", a.apiBaseUrl);
        Assert.Equal("http://games.example.com:8000/users/login", a.Login);
        Assert.Equal("http://games.example.com/users/status/update", a.StatusUpdateAfterLogin);
        Assert.Equal("http://games.example.com/spinora/api/users/status/update", a.StatusUpdateOnLogout);
        Assert.Equal("http://games.example.com/spinora/api/users/update-password", a.UpdatePassword);
        Assert.Equal("http://games.example.com:8000/roulette/outcome/spin", a.Spin);
        Assert.Equal("http://games.example.com/spinora/api/users/game-history", a.GameHistory);
        Assert.Equal("http://games.example.com/spinora/api/normal-roulette/winning-numbers", a.WinningNumbers);
        Assert.Equal("http://games.example.com/spinora/api/users/update-balance", a.UpdateBalance);
        Assert.Equal("http://games.example.com/spinora/apicustom/getHistory.php", a.AccountHistory);
        Assert.Equal("ws://games.example.com:8000", a.Socket);
    }

    [Fact]
    public void Other_ports_appear_in_the_addresses()
    {
        // The history host brings its own port, 8080, and replaces both the game host and the web
        // port, but only in the history address.
        var a = new ServerAddresses(new ServerSettings { GameHost = "127.0.0.1", GamePort = 41000, WebPort = 41001, HistoryHost = "hist.example.com:8080" });
        Assert.Equal("127.0.0.1", a.ip);
        Assert.Equal("ws://127.0.0.1:41000", a.socketBaseUrl);
        Assert.Equal("http://127.0.0.1:41001/spinora/api/", a.apiBaseUrl);
        Assert.Equal("http://127.0.0.1:41000/users/login", a.Login);
        Assert.Equal("http://127.0.0.1:41001/users/status/update", a.StatusUpdateAfterLogin);
        Assert.Equal("http://127.0.0.1:41000/roulette/outcome/spin", a.Spin);
        Assert.Equal("http://127.0.0.1:41001/spinora/api/users/update-balance", a.UpdateBalance);
        Assert.Equal("http://hist.example.com:8080/spinora/apicustom/getHistory.php", a.AccountHistory);
    }

    /// <summary>
    /// With no history host the game host and web port are used. A host that is given does not take
    /// over WebPort: "hist.example" with 9090 still gets no port. A bare IPv6 address is put in
    /// brackets, and one already bracketed with a port is kept as it is.
    /// </summary>
    [Theory]
    [InlineData(null, 80, "http://game.example/spinora/apicustom/getHistory.php")]
    [InlineData(null, 9090, "http://game.example:9090/spinora/apicustom/getHistory.php")]
    [InlineData("hist.example", 9090, "http://hist.example/spinora/apicustom/getHistory.php")]
    [InlineData("::1", 80, "http://[::1]/spinora/apicustom/getHistory.php")]
    [InlineData("[::1]:81", 80, "http://[::1]:81/spinora/apicustom/getHistory.php")]
    public void The_history_host_defaults_to_the_game_servers_web_port(string? historyHost, int webPort, string expected)
    {
        var a = new ServerAddresses(new ServerSettings { GameHost = "game.example", WebPort = webPort, HistoryHost = historyHost });
        Assert.Equal(expected, a.AccountHistory);
    }

    [Fact]
    public void An_ipv6_game_host_is_bracketed_in_addresses()
    {
        // Without brackets the colons of an IPv6 address would run into the one before the port.
        // The plain ip keeps the bare form.
        var a = new ServerAddresses(new ServerSettings { GameHost = "::1" });
        Assert.Equal("::1", a.ip);
        Assert.Equal("ws://[::1]:8000", a.socketBaseUrl);
        Assert.Equal("http://[::1]/spinora/api/", a.apiBaseUrl);
    }

    [Fact]
    public void Settings_come_from_the_command_line_then_the_environment_then_the_file()
    {
        var file = Path.Combine(Path.GetTempPath(), "spinora-settings-" + Guid.NewGuid().ToString("N") + ".json");
        // The file sets all four values, so whatever neither the command line nor the environment
        // overrides shows up as the file's.
        File.WriteAllText(file, "{\"GameHost\":\"file.example\",\"GamePort\":7000,\"WebPort\":7080,\"HistoryHost\":\"hist.file:81\"}");
        try
        {
            // The port 9000 wins over the file's 7000, while "not a port" is passed over and the
            // file's 7080 stands. The host comes from the command line and the history host only
            // from the file.
            var env = new Dictionary<string, string> { ["SPINORA_GAME_PORT"] = "9000", ["SPINORA_WEB_PORT"] = "not a port" };
            // The environment is passed in as a lookup function, so the test does not have to
            // change the variables of its own process.
            var s = ServerSettings.FromArgsAndEnvironment(["--headless", "--server", "cli.example", "--settings", file], k => env.GetValueOrDefault(k), null);
            Assert.Equal(new ServerSettings { GameHost = "cli.example", GamePort = 9000, WebPort = 7080, HistoryHost = "hist.file:81" }, s);

            var none = ServerSettings.FromArgsAndEnvironment([], _ => null, null);
            Assert.Equal(new ServerSettings(), none);
            Assert.Null(none.GameHost);
        }
        finally { File.Delete(file); }
    }

    [Theory]
    [InlineData("evil.example/steal?")]
    [InlineData("user@host")]
    [InlineData("host name")]
    [InlineData("")]
    public void A_host_that_would_bend_the_addresses_is_refused(string host)
    {
        // The same host is treated differently by the way it comes in: Configure throws, while the
        // command line drops it and leaves GameHost null. A slash, a question mark or an @ would
        // change which host or path the finished address names.
        Assert.Throws<ArgumentException>(() => ServerSettings.Configure(host));
        var s = ServerSettings.FromArgsAndEnvironment(["--server", host], _ => null, null);
        Assert.Null(s.GameHost);
    }

    /// <summary>
    /// Reading FixedData has to come first, as that fixes the addresses. A later Configure says
    /// that it came too late by returning false, without throwing.
    /// </summary>
    [Fact]
    public void FixedData_is_formed_once_from_the_settings_in_force()
    {
        var ip = FixedData.ip; // the first use forms the addresses
        // The expected values are formed from the settings in force, not written out, so the test
        // holds whatever those settings are when it runs.
        var formed = new ServerAddresses(ServerSettings.Current);
        Assert.Equal(formed.ip, ip);
        Assert.Equal(formed.socketBaseUrl, FixedData.socketBaseUrl);
        Assert.Equal(formed.apiBaseUrl, FixedData.apiBaseUrl);
        Assert.Equal(formed.Login, Endpoints.Login);

        // Once formed, later settings change nothing.
        Assert.False(ServerSettings.Configure("later.example", 1234, 5678));
        Assert.Equal(formed.ip, FixedData.ip);
        Assert.Equal(formed.Spin, Endpoints.Spin);
    }
}
