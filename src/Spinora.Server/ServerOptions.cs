using Microsoft.Extensions.Configuration;

namespace Spinora.Server;

/// <summary>
/// Everything the server can be told. Binds from configuration by property name
/// (command line <c>--GamePort 8000</c>, the short switches of <see cref="CommandLineSwitches"/>,
/// environment variables <c>SPINORA_SERVER_*</c>, or <c>server-settings.json</c> in the data folder).
/// </summary>
public sealed class ServerOptions
{
    /// <summary>Port of the login, the bets request and the WebSocket; 0 picks a free port.</summary>
    public int GamePort { get; set; } = 8000;

    /// <summary>Port of everything else (the default HTTP port of the client); 0 picks a free port.</summary>
    public int WebPort { get; set; } = 80;

    /// <summary>Folder of the database; created when missing.</summary>
    public string DataDir { get; set; } = "server-data";

    /// <summary>An Npgsql connection string of a PostgreSQL database shared by several front ends; empty keeps the
    /// SQLite file in the data folder.</summary>
    public string Database { get; set; } = "";

    /// <summary>A StackExchange.Redis configuration string (such as <c>127.0.0.1:6379</c>) of the bus that every front
    /// end hears (sign-ins, counters, outcomes, per-player messages, kicks, room leases); empty keeps it in-process.</summary>
    public string Bus { get; set; } = "";

    /// <summary>Address to listen on; loopback unless an operator opens it up.</summary>
    public string BindAddress { get; set; } = "127.0.0.1";

    /// <summary>The demo player created on first start, for local play.</summary>
    public string DemoLogin { get; set; } = DefaultDemoLogin;
    public const string DefaultDemoLogin = "demo";
    public string DemoPassword { get; set; } = DefaultDemoPassword;
    public const string DefaultDemoPassword = "demo";
    public string DemoName { get; set; } = "Demo Player";
    public long DemoBalance { get; set; } = 10000;

    /// <summary>PBKDF2-SHA256 iterations for new password hashes.</summary>
    public int PasswordIterations { get; set; } = 100_000;

    /// <summary>Failed password checks allowed for one login from one client address, and from one address
    /// for all logins, within the window; past them the address is refused until the window ends.</summary>
    public int LoginFailuresPerLogin { get; set; } = 5;
    public int LoginFailuresPerAddress { get; set; } = 50;
    public int LoginFailureWindowSeconds { get; set; } = 300;

    /// <summary>Failed password checks of one login in an hour from all the addresses it never signed in from, together;
    /// past them those addresses are refused for it until the hour ends. An address it signed in from before keeps
    /// its own allowance, so the player still gets in from home.</summary>
    public int LoginFailuresPerLoginPerHour { get; set; } = 100;

    /// <summary>Past <see cref="LoginFailuresPerLogin"/> failures from one address within the window, each check
    /// from it waits a growing delay of at most this long; checks from other addresses are not slowed.</summary>
    public double LoginSlowdownMaxSeconds { get; set; } = 5;

    /// <summary>A sign-in lapses when its player has neither identified a socket nor sent a request for this long.</summary>
    public double SignInGraceSeconds { get; set; } = 900;

    /// <summary>Open connections on both ports together, and of those the WebSockets; 0 derives them from the
    /// process's open-file limit at start-up, leaving room for the database and the runtime.</summary>
    public int MaxConnections { get; set; }
    public int MaxSockets { get; set; }

    /// <summary>Open connections, and WebSockets, from one client address.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 256;
    public int MaxSocketsPerAddress { get; set; } = 128;

    /// <summary>A connection that sends nothing for this long after it opens, or does not complete its request headers
    /// in this long, is closed: a connection that asks for nothing must not hold a place under the caps.</summary>
    public double IdleConnectionSeconds { get; set; } = 5;

    /// <summary>Addresses of reverse proxies whose X-Forwarded-For names the client (comma-separated); empty trusts none.</summary>
    public string TrustedProxies { get; set; } = "";

    /// <summary>Highest balance, and so highest stake; a bet or a balance change that could pass it is refused.</summary>
    public long MaxBalance { get; set; } = 1_000_000_000_000_000;

    /// <summary>The timed rooms' counter: first value of every cycle, the step length, and the counter at which the outcome is drawn.</summary>
    public int CycleStart { get; set; } = 90;
    public double StepSeconds { get; set; } = 1.0;
    public int OutcomeMark { get; set; } = 20;

    /// <summary>The least time from the counter's 25 mark to the draw: a client waits 2 s after the mark before it
    /// sends its bets, and they still have to arrive. Test rigs whose clients run on a virtual clock set it lower.</summary>
    public double MinBetWindowSeconds { get; set; } = 2.5;
    /// <summary>Seeds in each timed room's hash chain; a fresh chain starts when one is used up.</summary>
    public int ChainLength { get; set; } = 100_000;

    /// <summary>Token for <c>POST /admin/balance</c>; empty turns the endpoint off.</summary>
    public string OperatorToken { get; set; } = "";

    /// <summary>The text <c>GET /version</c> answers.</summary>
    public string ClientVersion { get; set; } = "3.4";

    /// <summary>Largest request body and largest socket message the server reads.</summary>
    public int MaxFormBytes { get; set; } = 64 * 1024;
    public int MaxMessageBytes { get; set; } = 4096;

    /// <summary>A socket that has not identified itself by then is closed.</summary>
    public double IdentifyTimeoutSeconds { get; set; } = 30;

    /// <summary>Rows in the account-history reply.</summary>
    public int AccountHistoryLimit { get; set; } = 100;

    /// <summary>What clients are told they may offer: autoplay at all, a reality check every so many minutes of a
    /// session (0 for none), and the most rounds one autoplay may run.</summary>
    public bool AutoplayAllowed { get; set; } = true;
    public int RealityCheckMinutes { get; set; } = 60;
    public int MaxAutoplayRounds { get; set; } = 100;

    /// <summary>Minimum level of the console log ("None" silences it).</summary>
    public string LogLevel { get; set; } = "Information";

    /// <summary>Command-line switches that name a setting in short.</summary>
    public static IReadOnlyDictionary<string, string> CommandLineSwitches { get; } = new Dictionary<string, string>
    {
        ["--game-port"] = nameof(GamePort),
        ["--web-port"] = nameof(WebPort),
        ["--data-dir"] = nameof(DataDir),
        ["--database"] = nameof(Database),
        ["--bus"] = nameof(Bus),
        ["--bind"] = nameof(BindAddress),
        ["--step-seconds"] = nameof(StepSeconds),
        ["--operator-token"] = nameof(OperatorToken),
    };

    /// <summary>Binds the settings from a configuration (unknown keys are ignored).</summary>
    public static ServerOptions FromConfiguration(IConfiguration configuration)
    {
        var options = new ServerOptions();
        configuration.Bind(options);
        return options;
    }

    /// <summary>Reads settings the way the exe does: the data folder's settings file, then environment, then command line.</summary>
    public static ServerOptions FromCommandLine(string[] args)
    {
        var first = new ConfigurationBuilder()
            .AddEnvironmentVariables("SPINORA_SERVER_")
            .AddCommandLine(args, new Dictionary<string, string>(CommandLineSwitches))
            .Build();
        string dataDir = first[nameof(DataDir)] ?? new ServerOptions().DataDir;
        var config = new ConfigurationBuilder()
            .AddJsonFile(Path.GetFullPath(Path.Combine(dataDir, "server-settings.json")), optional: true)
            .AddEnvironmentVariables("SPINORA_SERVER_")
            .AddCommandLine(args, new Dictionary<string, string>(CommandLineSwitches))
            .Build();
        return FromConfiguration(config);
    }

    /// <summary>The trusted proxies' addresses, or null when one is no address.</summary>
    public List<System.Net.IPAddress>? TrustedProxyList()
    {
        var list = new List<System.Net.IPAddress>();
        foreach (var part in TrustedProxies.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!System.Net.IPAddress.TryParse(part, out var ip)) return null;
            list.Add(ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip);
        }
        return list;
    }

    /// <summary>Why these settings cannot run, or null when they can.</summary>
    public string? Validate()
    {
        if (GamePort is < 0 or > 65535 || WebPort is < 0 or > 65535) return "ports must be 0 to 65535";
        if (string.IsNullOrWhiteSpace(DataDir)) return "DataDir is empty";
        if (!System.Net.IPAddress.TryParse(BindAddress, out _)) return "BindAddress is not an IP address";
        // The client acts at counters 25 and 15 and needs the outcome strictly between them.
        if (OutcomeMark is <= 15 or >= 25) return "OutcomeMark must lie between 15 and 25";
        if (CycleStart <= 25) return "CycleStart must be above 25";
        if (ChainLength is < 1 or > 10_000_000) return "ChainLength must be 1 to 10,000,000";
        if (StepSeconds is <= 0 or > 60 || double.IsNaN(StepSeconds)) return "StepSeconds must be above 0";
        if (MinBetWindowSeconds < 0 || double.IsNaN(MinBetWindowSeconds)) return "MinBetWindowSeconds must not be negative";
        double window = (25 - OutcomeMark) * StepSeconds;
        if (window < MinBetWindowSeconds)
            return string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"a timed room cannot be played with StepSeconds {StepSeconds} and OutcomeMark {OutcomeMark}: the draw comes {window:0.###} s after the counter's 25 mark, "
                + $"before the bets that clients send 2 s after it can arrive (at least {MinBetWindowSeconds:0.###} s is needed: raise StepSeconds or lower OutcomeMark)");
        if (PasswordIterations < 1) return "PasswordIterations must be at least 1";
        if (DemoBalance < 0) return "DemoBalance must not be negative";
        // A return is at most 36 times the stakes, which must stay far inside a 64-bit sum.
        if (MaxBalance is < 1 or > 100_000_000_000_000_000) return "MaxBalance must be 1 to 10^17";
        if (DemoBalance > MaxBalance) return "DemoBalance must not pass MaxBalance";
        if (SignInGraceSeconds <= 0 || double.IsNaN(SignInGraceSeconds)) return "SignInGraceSeconds must be above 0";
        if (LoginFailuresPerLogin < 1 || LoginFailuresPerAddress < 1 || LoginFailuresPerLoginPerHour < 1) return "login failure limits must be at least 1";
        if (LoginSlowdownMaxSeconds < 0 || double.IsNaN(LoginSlowdownMaxSeconds)) return "LoginSlowdownMaxSeconds must not be negative";
        if (MaxConnections < 0 || MaxSockets < 0 || MaxConnectionsPerAddress < 1 || MaxSocketsPerAddress < 1)
            return "connection caps must be positive (0 derives the total ones)";
        if (IdleConnectionSeconds is < 0.1 or > 300 || double.IsNaN(IdleConnectionSeconds)) return "IdleConnectionSeconds must be 0.1 to 300";
        if (TrustedProxyList() is null) return "TrustedProxies must be IP addresses separated by commas";
        var bind = System.Net.IPAddress.Parse(BindAddress);
        if (!System.Net.IPAddress.IsLoopback(bind) && !string.IsNullOrEmpty(DemoLogin) && DemoPassword == DefaultDemoPassword)
            return $"the demo player's password is the default \"{DefaultDemoPassword}\" and BindAddress {BindAddress} is not loopback: "
                + "set DemoPassword to a password of your own (--DemoPassword P, SPINORA_SERVER_DemoPassword, or server-settings.json), "
                + "or set DemoLogin empty to create no demo player";
        // The login reply is "id,balance,name".
        if (DemoName.Contains(',')) return "DemoName must not hold a comma";
        if (MaxFormBytes < 1024 || MaxMessageBytes < 64) return "size limits are too small";
        if (RealityCheckMinutes is < 0 or > 24 * 60) return "RealityCheckMinutes must be 0 (none) to 1440";
        if (MaxAutoplayRounds is < 1 or > 10_000) return "MaxAutoplayRounds must be 1 to 10000";
        return null;
    }
}
