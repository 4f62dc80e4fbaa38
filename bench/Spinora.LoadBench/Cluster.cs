using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;

// The bench across processes: a PostgreSQL (disk syncs on) and a Redis of its own, N front ends on them, and the
// load from worker processes of this bench, so neither the clients' sockets nor their CPU sit in one process.
//   --cluster 4 [--sockets 40000] [--fanout-workers 4] [--steps 10] [--bet-workers 4] [--bet-clients 16] [--bet-seconds 10] [--bet-warmup 6]
//     [--pgbench-seconds 10]
// It prints the counter spread across every front end's sockets (first to last arrival of each step, the clocks of
// all workers being the machine's one monotonic clock), the bets requests per second with p50 and p99 over the
// front ends, and what pgbench -N with 64 clients reaches on the same PostgreSQL.
static class ClusterBench
{
    public static bool ShowSteps;

    public static async Task<int> RunAsync(Args settings, string serverDll)
    {
        int fronts = settings.Int("cluster", 4);
        int sockets = settings.Int("sockets", 40_000);
        int fanWorkers = settings.Int("fanout-workers", 8);
        int steps = settings.Int("steps", 10);
        int betWorkers = settings.Int("bet-workers", 4);
        int betClients = settings.Int("bet-clients", 16);
        double betSeconds = settings.Double("bet-seconds", 10);
        // Fresh bet workers, and front ends whose bet path is new, compile it again while they run (tiered
        // compilation) for some 4 s under this load; measured after 2 s the figure was that of the warm-up, a fifth
        // below what they reach once it is done.
        double betWarmup = settings.Double("bet-warmup", 6);
        int pgbenchSeconds = settings.Int("pgbench-seconds", 10);
        string dir = Path.Combine(Path.GetTempPath(), "spinora-cluster-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var children = new List<Process>();
        try
        {
            var (pgPort, database) = await Engines.StartPostgresAsync(dir, children);
            string bus = await Engines.StartRedisAsync(dir, children);
            Console.WriteLine($"cluster: PostgreSQL on {pgPort} (fsync on), Redis {bus}, {fronts} front ends");
            var ports = new List<(int Game, int Web)>();
            for (int i = 0; i < fronts; i++)
            {
                int game = Ports.Free(), web = Ports.Free();
                ports.Add((game, web));
                children.Add(Process.Start(new ProcessStartInfo("dotnet",
                [
                    serverDll, "--game-port", game.ToString(CultureInfo.InvariantCulture), "--web-port", web.ToString(CultureInfo.InvariantCulture),
                    "--data-dir", Path.Combine(dir, "front" + i), "--database", database, "--bus", bus, "--LogLevel", "Warning",
                    "--MaxConnectionsPerAddress", "100000", "--MaxSocketsPerAddress", "100000",
                ]))!);
            }
            using var http = new HttpClient();
            foreach (var (_, web) in ports) await WaitForAsync(http, $"http://127.0.0.1:{web}/version");
            Console.WriteLine("cluster: every front end answers");

            // Players: one per bet client, one per fan-out worker.
            var betLogins = Enumerable.Range(0, betWorkers * betClients).Select(i => $"bettor{i}").ToList();
            var fanLogins = Enumerable.Range(0, fanWorkers).Select(Watchers.Login).ToList();
            await AddUsersAsync(serverDll, database, [.. betLogins, .. fanLogins]);
            string gamePorts = string.Join(',', ports.Select(p => p.Game));
            string self = typeof(ClusterBench).Assembly.Location;

            // The counter spread: sockets spread over the front ends, from several worker processes each on its own address.
            await Watchers.MeasureAsync(dir, children, gamePorts, sockets, fanWorkers, steps);

            // Bets from worker processes, each client its own player on one front end.
            var betProcesses = new List<(Process Process, string Out)>();
            for (int w = 0; w < betWorkers; w++)
            {
                string output = Path.Combine(dir, $"bets{w}.txt");
                var process = Process.Start(new ProcessStartInfo("dotnet",
                [
                    self, "--bets-worker", "1", "--address", $"127.0.0.{100 + w}", "--logins", string.Join(',', betLogins.Skip(w * betClients).Take(betClients)), "--ports", gamePorts,
                    "--seconds", betSeconds.ToString(CultureInfo.InvariantCulture), "--warmup", betWarmup.ToString(CultureInfo.InvariantCulture), "--out", output,
                ]))!;
                children.Add(process);
                betProcesses.Add((process, output));
            }
            foreach (var (process, _) in betProcesses) await process.WaitForExitAsync();
            var latencies = betProcesses.SelectMany(b => File.ReadAllLines(b.Out)).Select(l => double.Parse(l, CultureInfo.InvariantCulture)).ToList();
            latencies.Sort();
            Console.WriteLine($"bets: {betWorkers} processes x {betClients} clients over {fronts} front ends on PostgreSQL for {betSeconds:F0} s, after {betWarmup:F0} s of warm-up");
            if (latencies.Count > 0)
                Console.WriteLine($"bets: {latencies.Count} answered = {latencies.Count / betSeconds:F0} requests/s; latency p50 {Stats.Percentile(latencies, 50):F2} ms, p99 {Stats.Percentile(latencies, 99):F2} ms, max {latencies[^1]:F2} ms");

            // The same PostgreSQL's own figure, in the same run.
            Console.WriteLine("pgbench: " + await Engines.PgbenchAsync(pgPort, pgbenchSeconds));
            return 0;
        }
        finally
        {
            // The front ends and workers first, then the engines they use.
            foreach (var child in Enumerable.Reverse(children))
                try { if (!child.HasExited) child.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static async Task WaitForAsync(HttpClient http, string url)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try { if ((await http.GetAsync(url)).IsSuccessStatusCode) return; }
            catch (HttpRequestException) { }
            if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException(url + " did not answer");
            await Task.Delay(100);
        }
    }

    private static async Task AddUsersAsync(string serverDll, string database, List<string> logins)
    {
        using var gate = new SemaphoreSlim(8);
        await Task.WhenAll(logins.Select(async login =>
        {
            await gate.WaitAsync();
            try
            {
                using var add = Process.Start(new ProcessStartInfo("dotnet",
                    [serverDll, "add-user", "--login", login, "--password", login, "--balance", "1000000000000", "--database", database, "--PasswordIterations", "1000"])
                { RedirectStandardOutput = true })!;
                await add.StandardOutput.ReadToEndAsync();
                await add.WaitForExitAsync();
                if (add.ExitCode != 0) throw new InvalidOperationException("add-user failed for " + login);
            }
            finally { gate.Release(); }
        }));
    }

    // Each worker wrote "counter first last count" per step; a step counts when every socket of every worker got it.
    internal static int Merge(IEnumerable<string> outputs, int total, long allReady, int steps)
    {
        // Key (front end, counter): front end -1 is the whole of each worker.
        var merged = new Dictionary<(int Front, int Counter), (long First, long Last, int Count)>();
        foreach (string file in outputs)
            foreach (string line in File.ReadAllLines(file))
            {
                var p = line.Split(' ');
                int front = -1;
                if (p[0].StartsWith('f'))
                {
                    front = int.Parse(p[0].AsSpan(1), CultureInfo.InvariantCulture);
                    p = p[1..];
                }
                int counter = int.Parse(p[0], CultureInfo.InvariantCulture);
                long first = long.Parse(p[1], CultureInfo.InvariantCulture), last = long.Parse(p[2], CultureInfo.InvariantCulture);
                int count = int.Parse(p[3], CultureInfo.InvariantCulture);
                var key = (front, counter);
                merged[key] = merged.TryGetValue(key, out var m) ? (Math.Min(m.First, first), Math.Max(m.Last, last), m.Count + count) : (first, last, count);
            }
        long settled = allReady + (long)(1.5 * Stopwatch.Frequency);
        var counted = merged.Where(s => s.Key.Front < 0 && s.Value.Count == total && s.Value.First > settled).OrderBy(s => s.Value.First).Take(steps).ToList();
        var ordered = counted.Select(s => Stopwatch.GetElapsedTime(s.Value.First, s.Value.Last).TotalMilliseconds).ToList();
        var spreads = ordered.Order().ToList();
        if (spreads.Count == 0) { Console.WriteLine("fan-out: no step reached every socket"); return 1; }
        if (ShowSteps)
        {
            Console.WriteLine("steps in order: " + string.Join(" ", ordered.Select(s => s.ToString("F0", CultureInfo.InvariantCulture))));
            // Each front end's first and last arrival after the step's very first, p50 over the counted steps: what is
            // a front end's own fan-out, and what is the counter reaching it later than another.
            foreach (int front in merged.Keys.Select(k => k.Front).Where(f => f >= 0).Distinct().Order())
            {
                var firsts = new List<double>();
                var lasts = new List<double>();
                foreach (var step in counted)
                    if (merged.TryGetValue((front, step.Key.Counter), out var f))
                    {
                        firsts.Add(Stopwatch.GetElapsedTime(step.Value.First, f.First).TotalMilliseconds);
                        lasts.Add(Stopwatch.GetElapsedTime(step.Value.First, f.Last).TotalMilliseconds);
                    }
                firsts.Sort();
                lasts.Sort();
                if (firsts.Count > 0)
                    Console.WriteLine($"  front end {front}: first arrival +{Stats.Percentile(firsts, 50):F1} ms, last +{Stats.Percentile(lasts, 50):F1} ms (p50 over {firsts.Count} steps)");
            }
        }
        Console.WriteLine($"fan-out spread (first to last arrival per step, {spreads.Count} steps): p50 {Stats.Percentile(spreads, 50):F1} ms, p99 {Stats.Percentile(spreads, 99):F1} ms, max {spreads[^1]:F1} ms");
        return 0;
    }

    /// <summary>A bets worker: each client logs its player in and bets on one front end as fast as it is answered.</summary>
    public static async Task<int> BetsWorkerAsync(Args settings)
    {
        var logins = settings.Text("logins")!.Split(',');
        var ports = settings.Text("ports")!.Split(',').Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        var duration = TimeSpan.FromSeconds(settings.Double("seconds", 10));
        // Each worker from a loopback address of its own, as players come from many: the server's limits per address
        // (sign-ins, connections) are not what this measures.
        var handler = Flood.FromAddress(settings.Text("address") ?? "127.0.0.1");
        handler.MaxConnectionsPerServer = 256;
        using var http = new HttpClient(handler);
        var latencies = new ConcurrentBag<double>();
        var refused = new ConcurrentDictionary<string, int>();
        var warm = TimeSpan.FromSeconds(settings.Double("warmup", 2));
        await Task.WhenAll(logins.Select((login, i) => Task.Run(async () =>
        {
            int port = ports[i % ports.Length];
            var reply = await http.PostAsync($"http://127.0.0.1:{port}/users/login", new FormUrlEncodedContent([new("email", login), new("password", login)]));
            string signedIn = await reply.Content.ReadAsStringAsync();
            string id = signedIn.Split(',')[0];
            if (!long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out _))
            {
                refused.AddOrUpdate($"login {(int)reply.StatusCode} {signedIn}", 1, (_, n) => n + 1);
                return;
            }
            var form = Bets.Form(id);
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < warm + duration)
            {
                long start = Stopwatch.GetTimestamp();
                using var response = await http.PostAsync($"http://127.0.0.1:{port}/roulette/outcome/spin", new FormUrlEncodedContent(form));
                string text = await response.Content.ReadAsStringAsync();
                if (clock.Elapsed <= warm) continue;
                if (response.StatusCode == HttpStatusCode.OK) latencies.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                else refused.AddOrUpdate($"{(int)response.StatusCode} {text}", 1, (_, n) => n + 1);
            }
        })));
        File.WriteAllLines(settings.Text("out")!, latencies.Select(l => l.ToString("R", CultureInfo.InvariantCulture)));
        foreach (var (what, n) in refused) Console.WriteLine($"bets worker: {n} refused: {what}");
        return 0;
    }
}

/// <summary>The bench's own PostgreSQL and Redis, from the installed programs.</summary>
static class Engines
{
    private static string PostgresBin => Directory.GetDirectories("/usr/lib/postgresql").OrderByDescending(d => d).First() + "/bin";

    private static bool AsRoot => Environment.UserName == "root";

    private static ProcessStartInfo AsPostgres(string program, params string[] args)
    {
        var info = new ProcessStartInfo(AsRoot ? "/usr/sbin/runuser" : program) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (AsRoot) foreach (var a in new[] { "-u", "postgres", "--", program }) info.ArgumentList.Add(a);
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    public static async Task<(int Port, string ConnectionString)> StartPostgresAsync(string dir, List<Process> children)
    {
        string pg = Path.Combine(dir, "pg");
        Directory.CreateDirectory(pg);
        if (AsRoot) await Run(new ProcessStartInfo("chown", ["-R", "postgres:", dir]));
        await Run(AsPostgres(PostgresBin + "/initdb", "-D", pg + "/data", "-A", "trust", "-U", "spinora", "--no-sync", "-E", "UTF8", "--locale", "C"));
        int port = Ports.Free();
        var server = Process.Start(AsPostgres(PostgresBin + "/postgres", "-D", pg + "/data", "-p", port.ToString(CultureInfo.InvariantCulture), "-k", pg,
            "-c", "listen_addresses=127.0.0.1", "-c", "max_connections=500", "-c", "shared_buffers=256MB"))!;
        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        children.Add(server);
        for (int i = 0; ; i++)
        {
            var created = await Run(new ProcessStartInfo(PostgresBin + "/createdb", ["-h", "127.0.0.1", "-p", port.ToString(CultureInfo.InvariantCulture), "-U", "spinora", "spinora"]), check: false);
            if (created == 0) break;
            if (i > 300) throw new TimeoutException("PostgreSQL did not start");
            await Task.Delay(100);
        }
        return (port, $"Host=127.0.0.1;Port={port};Username=spinora;Database=spinora");
    }

    public static async Task<string> StartRedisAsync(string dir, List<Process> children)
    {
        int port = Ports.Free();
        children.Add(Process.Start(new ProcessStartInfo("redis-server", ["--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--dir", dir, "--save", "", "--appendonly", "no"])
        { RedirectStandardOutput = true })!);
        for (int i = 0; ; i++)
        {
            try
            {
                using var client = new TcpClient();
                await client.ConnectAsync(IPAddress.Loopback, port);
                return $"127.0.0.1:{port}";
            }
            catch (SocketException) when (i < 300) { await Task.Delay(50); }
        }
    }

    public static async Task<string> PgbenchAsync(int port, int seconds)
    {
        string p = port.ToString(CultureInfo.InvariantCulture);
        await Run(new ProcessStartInfo(PostgresBin + "/createdb", ["-h", "127.0.0.1", "-p", p, "-U", "spinora", "pgbench"]));
        await Run(new ProcessStartInfo(PostgresBin + "/pgbench", ["-i", "-s", "10", "-q", "-h", "127.0.0.1", "-p", p, "-U", "spinora", "pgbench"]) { RedirectStandardError = true, RedirectStandardOutput = true });
        var run = new ProcessStartInfo(PostgresBin + "/pgbench", ["-N", "-c", "64", "-j", "8", "-T", seconds.ToString(CultureInfo.InvariantCulture), "-h", "127.0.0.1", "-p", p, "-U", "spinora", "pgbench"])
        { RedirectStandardOutput = true, RedirectStandardError = true };
        using var process = Process.Start(run)!;
        string output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        var tps = output.Split('\n').FirstOrDefault(l => l.StartsWith("tps", StringComparison.Ordinal))?.Trim() ?? "no figure";
        var latency = output.Split('\n').FirstOrDefault(l => l.StartsWith("latency average", StringComparison.Ordinal))?.Trim() ?? "";
        return $"-N, 64 clients, {seconds} s, fsync on: {tps}; {latency}";
    }

    private static async Task<int> Run(ProcessStartInfo info, bool check = true)
    {
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (check && process.ExitCode != 0) throw new InvalidOperationException($"{info.FileName} failed: {await error}{await output}");
        return process.ExitCode;
    }
}
