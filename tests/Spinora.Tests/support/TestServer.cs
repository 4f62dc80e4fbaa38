using System.Runtime.CompilerServices;
using Spinora.Engine;
using Spinora.Server;

namespace Spinora.Tests;

/// <summary>
/// The test process's one game server, started as the test assembly loads so that the client's addresses,
/// fixed once per process, point at its ports. Cheap hashing, high failure limits, an operator token and a
/// quick timed cycle suit tests. Sign-ins belong to the address of their login (here always 127.0.0.1) and a
/// restart signs everyone out, so each test signs its own player in right before it plays. A test may stop it and
/// start it again (in the "Engine" collection, which runs alone): it comes back on the same ports and data folder.
/// </summary>
public static class TestServer
{
    public const string OperatorToken = "test-operator-token";

    static readonly SemaphoreSlim Gate = new(1, 1);
    static SpinoraServer? _server;

    /// <summary>The data folder, kept across restarts and removed when the process ends.</summary>
    public static string DataDir { get; } = Path.Combine(Path.GetTempPath(), "spinora-tests-" + Guid.NewGuid().ToString("N"));

    /// <summary>The settings it runs with. Changes take effect at the next start, except those the server
    /// reads as it goes (<c>ClientVersion</c>: set it on <c>Server.Options</c>).</summary>
    public static ServerOptions Options { get; } = Quick(DataDir, options =>
    {
        options.OperatorToken = OperatorToken;
        options.StepSeconds = 0.25;
    });

    /// <summary>Settings that suit a test's own server in <paramref name="dataDir"/>, then what <paramref name="adjust"/>
    /// changes: free ports, cheap hashing, failure and connection limits no test reaches, warnings only.</summary>
    public static ServerOptions Quick(string dataDir, Action<ServerOptions> adjust)
    {
        var options = new ServerOptions
        {
            GamePort = 0,
            WebPort = 0,
            DataDir = dataDir,
            PasswordIterations = 1000,
            LoginFailuresPerLogin = 100_000,
            LoginFailuresPerAddress = 1_000_000,
            LoginFailuresPerLoginPerHour = 1_000_000,
            // Every test connects from 127.0.0.1, and room sockets that a test leaves open stay until the process ends.
            MaxConnectionsPerAddress = 100_000,
            MaxSocketsPerAddress = 100_000,
            // The client's 2 s wait after the 25 mark runs on the virtual clock here.
            MinBetWindowSeconds = 0,
            LogLevel = "Warning",
        };
        adjust(options);
        return options;
    }

    /// <summary>The server's clock: real time, moved ahead by a headless host on the virtual clock that shares it.</summary>
    public static SharedClock Clock { get; } = new();

    /// <summary>The running server; throws while it is stopped.</summary>
    public static SpinoraServer Server => _server ?? throw new InvalidOperationException("the test server is stopped");

    /// <summary>The server settings the client's addresses are formed from.</summary>
    public static ServerSettings Settings { get; private set; } = new();

    public static bool IsRunning => _server is not null;

    /// <summary>Adds a player (or sets the balance of an existing login) and returns the id; it still has to sign in.</summary>
    public static Task<long> AddPlayerAsync(string login, string password, long balance = 10_000, string name = "Tester") =>
        Server.AddUserAsync(login, password, name, balance);

    /// <summary>A fresh login name for a test's own player.</summary>
    public static string NewLogin(string prefix = "player") => prefix + "-" + Guid.NewGuid().ToString("N")[..12] + "@test";

    /// <summary>The balance the server holds for the player.</summary>
    public static Task<long> BalanceAsync(long id) => Server.GetBalanceAsync(id);

    /// <summary>Starts it on its ports (free ones the first time); nothing when it runs.</summary>
    public static async Task StartAsync()
    {
        await Gate.WaitAsync();
        try
        {
            if (_server is not null) return;
            var (server, settings) = await EmbeddedServer.StartAsync(Options, new ServerSettings(), Clock);
            // Later starts take the same ports, so the fixed addresses stay right.
            Options.GamePort = server.GamePort;
            Options.WebPort = server.WebPort;
            Settings = settings;
            _server = server;
        }
        finally { Gate.Release(); }
    }

    /// <summary>Stops it, writing out everything queued; its sockets drop.</summary>
    public static async Task StopAsync()
    {
        await Gate.WaitAsync();
        try
        {
            if (_server is null) return;
            await _server.StopAsync();
            _server = null;
        }
        finally { Gate.Release(); }
    }

    /// <summary>Stops and starts it on the same ports and data folder.</summary>
    public static async Task RestartAsync()
    {
        await StopAsync();
        await StartAsync();
    }

    // The addresses are formed the first time anything reads them, so the server must be up before any test runs.
#pragma warning disable CA2255 // a test assembly, not a library: this is its start-up
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void StartWithTheAssembly()
    {
        // The test run composes the game as the program does: every new host resets the game's class-wide values.
        GameStatics.Register();
        // Until this returns, no other thread may enter a type of this assembly, so the start is awaited here
        // through the client's own call alone, with no continuation of ours.
        var (server, settings) = EmbeddedServer.StartAsync(Options, new ServerSettings(), Clock).GetAwaiter().GetResult();
        Options.GamePort = server.GamePort;
        Options.WebPort = server.WebPort;
        Settings = settings;
        _server = server;
        ServerSettings.Configure(Settings);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Task.Run(StopAsync).Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
            try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
    }
}
