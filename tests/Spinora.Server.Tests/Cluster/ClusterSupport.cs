using System.Diagnostics;
using System.Globalization;
using System.Net;
using Spinora.Server.Tests.Engines;
using StackExchange.Redis;

namespace Spinora.Server.Tests.Cluster;

/// <summary>A fresh PostgreSQL database and a Redis key space of their own: what several front ends share.</summary>
public sealed record ClusterEngines(string Database, string Bus, string Prefix)
{
    private static int _clusters;

    public static async Task<ClusterEngines> NewAsync()
    {
        string prefix = $"t{Environment.ProcessId}x{Interlocked.Increment(ref _clusters)}";
        return new ClusterEngines(await RealEngines.NewPostgresDatabaseAsync(), await RealEngines.RedisAsync() + ",channelPrefix=" + prefix, prefix);
    }

    /// <summary>The process id of the front end holding the room's lease, or 0 when none does.</summary>
    public async Task<int> LeaderOfAsync(string room)
    {
        await using var redis = await ConnectionMultiplexer.ConnectAsync(Bus.Split(',')[0]);
        string? node = await redis.GetDatabase().StringGetAsync($"spinora:{Prefix}:lease:{room}");
        return node is null ? 0 : int.Parse(node.Split('-')[0], CultureInfo.InvariantCulture);
    }

    /// <summary>The step of the front ends' cycles: short, yet long enough that a loaded machine renews each lease in time.</summary>
    public const double Step = 0.4;

    /// <summary>Settings of a front end on these engines, with cheap hashing and a short cycle.</summary>
    public ServerOptions Options(string dataDir)
    {
        var options = ServerFixture.TestOptions(dataDir);
        options.Database = Database;
        options.Bus = Bus;
        options.CycleStart = 40;
        options.StepSeconds = Step;
        options.OutcomeMark = 20;
        return options;
    }
}

/// <summary>A front end in a process of its own (the built server exe), so a test can kill it outright.</summary>
public sealed class FrontEndProcess : IAsyncDisposable
{
    private readonly Process _process;

    public int GamePort { get; }
    public int WebPort { get; }
    public int Pid => _process.Id;

    private FrontEndProcess(Process process, int gamePort, int webPort)
    {
        _process = process;
        GamePort = gamePort;
        WebPort = webPort;
    }

    public static async Task<FrontEndProcess> StartAsync(ServerOptions options)
    {
        int game = RealEngines.FreePort(), web = RealEngines.FreePort();
        Directory.CreateDirectory(options.DataDir);
        string exe = Path.Combine(AppContext.BaseDirectory, "Spinora.Server.dll");
        string[] args =
        [
            exe, "--game-port", game.ToString(CultureInfo.InvariantCulture), "--web-port", web.ToString(CultureInfo.InvariantCulture),
            "--data-dir", options.DataDir, "--database", options.Database, "--bus", options.Bus,
            "--PasswordIterations", options.PasswordIterations.ToString(CultureInfo.InvariantCulture),
            "--CycleStart", options.CycleStart.ToString(CultureInfo.InvariantCulture),
            "--StepSeconds", options.StepSeconds.ToString(CultureInfo.InvariantCulture),
            "--OutcomeMark", options.OutcomeMark.ToString(CultureInfo.InvariantCulture),
            "--MinBetWindowSeconds", options.MinBetWindowSeconds.ToString(CultureInfo.InvariantCulture),
            "--LoginFailuresPerAddress", "100000", "--LogLevel", "Warning", "--TrustedProxies", options.TrustedProxies,
        ];
        var process = RealEngines.Start("dotnet", args, Path.Combine(options.DataDir, $"front-end-{game}.log"));
        var front = new FrontEndProcess(process, game, web);
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            try
            {
                using var response = await Api.Http.GetAsync($"http://127.0.0.1:{web}/version");
                if (response.StatusCode == HttpStatusCode.OK) return front;
            }
            catch (HttpRequestException) { }
            if (process.HasExited || DateTime.UtcNow > deadline)
                throw new InvalidOperationException("the front end did not start: " + File.ReadAllText(Path.Combine(options.DataDir, $"front-end-{game}.log")));
            await Task.Delay(100);
        }
    }

    /// <summary>kill -9: no stop, no last write, no lease given back.</summary>
    public void Kill()
    {
        _process.Kill();
        _process.WaitForExit();
    }

    public async ValueTask DisposeAsync()
    {
        if (_process.HasExited) return;
        // SIGTERM, the way an operator stops it.
        using (var term = Process.Start("kill", ["-TERM", _process.Id.ToString(CultureInfo.InvariantCulture)])) await term.WaitForExitAsync();
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try { await _process.WaitForExitAsync(wait.Token); }
        catch (OperationCanceledException) { _process.Kill(); }
    }
}
