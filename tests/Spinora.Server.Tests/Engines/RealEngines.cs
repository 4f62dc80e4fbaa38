using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Spinora.Server.Tests.Engines;

/// <summary>
/// Throwaway PostgreSQL, Redis and HAProxy processes started from the installed programs on free loopback ports in
/// temporary folders; one of each per test run, ended when the run ends. Where a program is missing, the tests
/// that need it report themselves skipped with the Debian package to install.
/// </summary>
public static class RealEngines
{
    // Debian keeps each major version's programs under its own folder; the newest installed one is taken.
    private static readonly string PostgresBin = (Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").OrderByDescending(d => int.TryParse(Path.GetFileName(d), out int v) ? v : 0).FirstOrDefault()
            : null) is { } version ? Path.Combine(version, "bin") : "/usr/lib/postgresql/15/bin";

    public static string? PostgresMissing =>
        File.Exists(Path.Combine(PostgresBin, "initdb")) && File.Exists(Path.Combine(PostgresBin, "postgres")) ? null
            : "needs PostgreSQL (Debian package postgresql)";

    public static string? RedisMissing => OnPath("redis-server") ? null : "needs redis-server (Debian package redis-server)";

    public static string? HaproxyMissing => OnPath("haproxy") ? null : "needs haproxy (Debian package haproxy)";

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Concat(["/usr/sbin", "/usr/bin"])
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, program)));

    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static readonly List<Process> Started = [];
    private static readonly List<string> Folders = [];

    // The test host is not always let run its exit handlers (the runner may end it first), so a small watcher ends
    // what the run started once the host is gone: the programs (and their children: PostgreSQL runs under runuser,
    // so its server is also found by the pid file in its folder), then their folders. Without a watcher, the handler below does it.
    private static readonly string Leftovers = Path.Combine(Path.GetTempPath(), $"spinora-engines-{Environment.ProcessId}.list");
    private static Process? _watcher;

    private const string WatcherScript =
        "exec </dev/null >/dev/null 2>&1; while kill -0 \"$1\"; do sleep 1; done; " +
        "tree() { for c in $(pgrep -P \"$1\"); do tree \"$c\"; done; kill -9 \"$1\"; }; " +
        "for p in $(sed -n 's/^pid //p' \"$2\"); do tree \"$p\"; done; " +
        "sed -n 's/^dir //p' \"$2\" | while read -r d; do " +
        "if [ -f \"$d/data/postmaster.pid\" ]; then tree \"$(head -n 1 \"$d/data/postmaster.pid\")\"; fi; rm -rf \"$d\"; done; rm -f \"$2\"";

    static RealEngines()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            lock (Started)
            {
                // A tree kill cut short by the runner leaves its programs stopped: with a watcher, it does it all.
                if (_watcher is not null) return;
                foreach (var process in Started)
                    try { if (!process.HasExited) process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                foreach (var folder in Folders)
                    try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        };
    }

    // Under the lock: what the watcher must end, and the watcher itself on first use.
    private static void Remember(string line)
    {
        try { File.AppendAllText(Leftovers, line + "\n"); } catch (IOException) { return; }
        if (_watcher is not null || !File.Exists("/bin/sh")) return;
        var info = new ProcessStartInfo("/bin/sh") { UseShellExecute = false };
        foreach (var arg in new[] { "-c", WatcherScript, "spinora-engines-watcher", Environment.ProcessId.ToString(), Leftovers })
            info.ArgumentList.Add(arg);
        try { _watcher = Process.Start(info); } catch (System.ComponentModel.Win32Exception) { }
    }

    /// <summary>Starts a program, ended with the test run.</summary>
    public static Process Start(string file, IEnumerable<string> args, string? logFile = null)
    {
        var info = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args) info.ArgumentList.Add(arg);
        var process = Process.Start(info) ?? throw new InvalidOperationException("cannot start " + file);
        // Drained, so a chatty program never blocks on a full pipe.
        process.OutputDataReceived += (_, e) => { if (logFile is not null && e.Data is not null) try { File.AppendAllText(logFile, e.Data + "\n"); } catch (IOException) { } };
        process.ErrorDataReceived += (_, e) => { if (logFile is not null && e.Data is not null) try { File.AppendAllText(logFile, e.Data + "\n"); } catch (IOException) { } };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        lock (Started)
        {
            Started.Add(process);
            Remember("pid " + process.Id);
        }
        return process;
    }

    public static string TempFolder(string kind)
    {
        string dir = Path.Combine(Path.GetTempPath(), $"spinora-{kind}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        lock (Started)
        {
            Folders.Add(dir);
            Remember("dir " + dir);
        }
        return dir;
    }

    private static readonly Lazy<Task<string>> PostgresServer = new(StartPostgresAsync);
    private static int _databases;

    /// <summary>The connection string of a fresh, empty database on the run's PostgreSQL.</summary>
    public static async Task<string> NewPostgresDatabaseAsync()
    {
        string admin = await PostgresServer.Value;
        string name = $"t{Environment.ProcessId}_{Interlocked.Increment(ref _databases)}";
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await command.ExecuteNonQueryAsync();
        }
        return new NpgsqlConnectionStringBuilder(admin) { Database = name, Pooling = true }.ToString();
    }

    // PostgreSQL refuses to run as root, and CI runs as root: there it runs as the system user "postgres".
    private static bool AsRoot => Environment.UserName == "root";

    private static IEnumerable<string> AsPostgresUser(string program, params string[] args) =>
        AsRoot ? ["-u", "postgres", "--", program, .. args] : args;

    private static string Runner(string program) => AsRoot ? "/usr/sbin/runuser" : program;

    private static async Task<string> StartPostgresAsync()
    {
        string dir = TempFolder("pg");
        string data = Path.Combine(dir, "data");
        if (AsRoot)
        {
            Directory.CreateDirectory(data);
            Chown(dir);
        }
        string initdb = Path.Combine(PostgresBin, "initdb");
        using (var init = Start(Runner(initdb), AsPostgresUser(initdb, "-D", data, "-A", "trust", "-U", "spinora", "--no-sync", "-E", "UTF8", "--locale", "C"), Path.Combine(dir, "initdb.log")))
        {
            await init.WaitForExitAsync();
            if (init.ExitCode != 0) throw new InvalidOperationException("initdb failed: " + ReadLog(Path.Combine(dir, "initdb.log")));
        }
        int port = FreePort();
        string postgres = Path.Combine(PostgresBin, "postgres");
        // Tests lose nothing if the machine crashes, so the disk syncs are spared; the bench's instance keeps them.
        Start(Runner(postgres), AsPostgresUser(postgres, "-D", data, "-p", port.ToString(), "-k", dir, "-c", "listen_addresses=127.0.0.1",
            "-c", "max_connections=400", "-c", "fsync=off", "-c", "shared_buffers=64MB"), Path.Combine(dir, "postgres.log"));
        string admin = $"Host=127.0.0.1;Port={port};Username=spinora;Database=postgres;Pooling=false;Timeout=5";
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            try
            {
                await using var connection = new NpgsqlConnection(admin);
                await connection.OpenAsync();
                return admin;
            }
            catch (Exception e) when (e is NpgsqlException or SocketException or TimeoutException)
            {
                if (DateTime.UtcNow > deadline) throw new InvalidOperationException("PostgreSQL did not start: " + ReadLog(Path.Combine(dir, "postgres.log")), e);
                await Task.Delay(100);
            }
        }
    }

    private static void Chown(string dir)
    {
        using var chown = Process.Start("chown", ["-R", "postgres:", dir]);
        chown.WaitForExit();
    }

    private static string ReadLog(string path) => File.Exists(path) ? File.ReadAllText(path) : "";

    private static readonly Lazy<Task<string>> RedisServer = new(StartRedisAsync);

    /// <summary>The configuration string of the run's Redis; each caller gets a database number of its own
    /// and a key prefix of its own through <paramref name="prefix"/>.</summary>
    public static Task<string> RedisAsync() => RedisServer.Value;

    private static async Task<string> StartRedisAsync()
    {
        string dir = TempFolder("redis");
        int port = FreePort();
        Start("redis-server", ["--port", port.ToString(), "--bind", "127.0.0.1", "--dir", dir, "--save", "", "--appendonly", "no"], Path.Combine(dir, "redis.log"));
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            try
            {
                using var client = new TcpClient();
                await client.ConnectAsync(IPAddress.Loopback, port);
                return $"127.0.0.1:{port}";
            }
            catch (SocketException)
            {
                if (DateTime.UtcNow > deadline) throw new InvalidOperationException("redis-server did not start: " + ReadLog(Path.Combine(dir, "redis.log")));
                await Task.Delay(50);
            }
        }
    }
}

/// <summary>An HAProxy from the repo's example configuration, its ports and front ends swapped for the given ones.</summary>
public static class Haproxy
{
    public static async Task<(int GamePort, int WebPort)> StartAsync(IReadOnlyList<(int Game, int Web)> frontEnds)
    {
        string dir = RealEngines.TempFolder("haproxy");
        string example = File.ReadAllText(Path.Combine(RepoRoot(), "deploy", "haproxy.cfg"));
        int game = RealEngines.FreePort(), web = RealEngines.FreePort();
        var lines = new List<string>();
        string? backend = null;
        foreach (string line in example.Split('\n'))
        {
            string trimmed = line.Trim();
            if (trimmed.StartsWith("backend ", StringComparison.Ordinal)) backend = trimmed;
            if (trimmed == "bind 127.0.0.1:8000") lines.Add($"    bind 127.0.0.1:{game}");
            else if (trimmed == "bind 127.0.0.1:80") lines.Add($"    bind 127.0.0.1:{web}");
            else if (trimmed.StartsWith("server ", StringComparison.Ordinal))
            {
                if (lines.Count > 0 && lines[^1].Contains(" server ", StringComparison.Ordinal)) continue;
                bool isGame = backend!.Contains("game", StringComparison.Ordinal);
                for (int i = 0; i < frontEnds.Count; i++)
                    lines.Add($"    server front{i + 1} 127.0.0.1:{(isGame ? frontEnds[i].Game : frontEnds[i].Web)} check inter 500ms");
            }
            else lines.Add(line);
        }
        string config = Path.Combine(dir, "haproxy.cfg");
        File.WriteAllText(config, string.Join('\n', lines));
        RealEngines.Start("haproxy", ["-f", config, "-db"], Path.Combine(dir, "haproxy.log"));
        var deadline = DateTime.UtcNow.AddSeconds(30);
        foreach (int port in new[] { game, web })
            while (true)
            {
                try
                {
                    using var client = new TcpClient();
                    await client.ConnectAsync(IPAddress.Loopback, port);
                    break;
                }
                catch (SocketException)
                {
                    if (DateTime.UtcNow > deadline) throw new InvalidOperationException("haproxy did not start: " + File.ReadAllText(Path.Combine(dir, "haproxy.log")));
                    await Task.Delay(50);
                }
            }
        return (game, web);
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Spinora.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repo's root (Spinora.slnx) is not above " + AppContext.BaseDirectory);
    }
}

/// <summary>A test that needs the run's PostgreSQL: skipped, naming the package, where it is not installed.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute() { if (RealEngines.PostgresMissing is { } why) Skip = why; }
}

/// <summary>A test that needs PostgreSQL and Redis.</summary>
public sealed class ClusterFactAttribute : FactAttribute
{
    public ClusterFactAttribute() { if ((RealEngines.PostgresMissing ?? RealEngines.RedisMissing) is { } why) Skip = why; }
}

/// <summary>A test that needs PostgreSQL, Redis and HAProxy.</summary>
public sealed class ProxiedClusterFactAttribute : FactAttribute
{
    public ProxiedClusterFactAttribute() { if ((RealEngines.PostgresMissing ?? RealEngines.RedisMissing ?? RealEngines.HaproxyMissing) is { } why) Skip = why; }
}
