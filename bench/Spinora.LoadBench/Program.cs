using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Runtime.InteropServices;
using System.Text;
using Spinora.Rules;

// Load bench for the game server, run as a process apart from it, on loopback only.
//   dotnet run -c Release --project bench/Spinora.LoadBench -- [--players 10000] [--steps 15] [--bet-seconds 10]
//     [--bet-workers 64] [--max-bets 200000] [--server-dll PATH]
// It starts the server as a child process on free loopback ports in a temporary data folder, measures how long the
// server takes to answer, then the counter fan-out spread across N connected players, then bets requests per second.

var settings = Args.Parse(args);
int players = settings.Int("players", 10_000);
int steps = settings.Int("steps", 15);
double betSeconds = settings.Double("bet-seconds", 10);
int betWorkers = settings.Int("bet-workers", 64);
int maxBets = settings.Int("max-bets", 200_000);
string serverDll = settings.Text("server-dll") ?? ServerLocator.Find();

Console.WriteLine($"server: {serverDll}");
Console.WriteLine($"open-file limit of this process: {Limits.OpenFiles()}");
string dataDir = Path.Combine(Path.GetTempPath(), "spinora-bench-" + Guid.NewGuid().ToString("N"));
int gamePort = Ports.Free(), webPort = Ports.Free();

// A player with room for every bet of the run.
var addUser = Process.Start(new ProcessStartInfo("dotnet",
    [serverDll, "add-user", "--login", "bench", "--password", "bench", "--name", "Bench", "--balance", "1000000000000", "--data-dir", dataDir])
{ RedirectStandardOutput = true })!;
string id = (await addUser.StandardOutput.ReadToEndAsync()).Trim();
await addUser.WaitForExitAsync();
if (addUser.ExitCode != 0) { Console.Error.WriteLine("add-user failed"); return 1; }

var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Math.Max(betWorkers, 16), UseProxy = false });
var startClock = Stopwatch.StartNew();
using var server = Process.Start(new ProcessStartInfo("dotnet",
    [serverDll, "--game-port", gamePort.ToString(), "--web-port", webPort.ToString(), "--data-dir", dataDir, "--LogLevel", "Warning"])
{ RedirectStandardOutput = false, RedirectStandardError = false })!;
try
{
    double readyMs = -1;
    while (startClock.Elapsed < TimeSpan.FromSeconds(20))
    {
        try
        {
            var version = await http.GetStringAsync($"http://127.0.0.1:{webPort}/version");
            var login = await http.PostAsync($"http://127.0.0.1:{gamePort}/users/login",
                new FormUrlEncodedContent([new("email", "demo"), new("password", "demo")]));
            if (login.IsSuccessStatusCode) { readyMs = startClock.Elapsed.TotalMilliseconds; break; }
        }
        catch (HttpRequestException) { }
        await Task.Delay(10);
    }
    if (readyMs < 0) { Console.Error.WriteLine("server did not become ready"); return 1; }
    Console.WriteLine($"readiness: {readyMs:F0} ms from process start to the demo login answered (PBKDF2 at its default)");

    var benchLogin = await http.PostAsync($"http://127.0.0.1:{gamePort}/users/login",
        new FormUrlEncodedContent([new("email", "bench"), new("password", "bench")]));
    string loginBody = await benchLogin.Content.ReadAsStringAsync();
    if (!loginBody.StartsWith(id + ",", StringComparison.Ordinal)) { Console.Error.WriteLine("bench login failed: " + loginBody); return 1; }

    await FanOut.RunAsync(gamePort, id, players, steps);
    await Bets.RunAsync(http, gamePort, id, betWorkers, betSeconds, maxBets);

    var stopClock = Stopwatch.StartNew();
    Signals.Terminate(server.Id);
    if (!server.WaitForExit(15_000)) { Console.Error.WriteLine("server did not stop on SIGTERM"); server.Kill(); return 1; }
    Console.WriteLine($"shutdown on SIGTERM: {stopClock.Elapsed.TotalMilliseconds:F0} ms, exit code {server.ExitCode}");
    return 0;
}
finally
{
    if (!server.HasExited) server.Kill(entireProcessTree: true);
    try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
}

static class FanOut
{
    public static async Task RunAsync(int gamePort, string id, int players, int steps)
    {
        Console.WriteLine($"fan-out: connecting {players} players...");
        var sockets = new ClientWebSocket[players];
        var uri = new Uri($"ws://127.0.0.1:{gamePort}");
        byte[] identify = Encoding.UTF8.GetBytes($"{{\"event_type\":\"user_socket_id\", \"data\":{id}}}");
        var connectClock = Stopwatch.StartNew();
        using (var gate = new SemaphoreSlim(256))
        {
            await Task.WhenAll(Enumerable.Range(0, players).Select(async i =>
            {
                await gate.WaitAsync();
                try
                {
                    var socket = new ClientWebSocket();
                    socket.Options.KeepAliveInterval = TimeSpan.Zero;
                    await socket.ConnectAsync(uri, CancellationToken.None);
                    await socket.SendAsync(identify, WebSocketMessageType.Text, true, CancellationToken.None);
                    sockets[i] = socket;
                }
                finally { gate.Release(); }
            }));
        }
        Console.WriteLine($"fan-out: {players} connected and identified in {connectClock.Elapsed.TotalSeconds:F1} s");

        // Arrival times of each counter value of the normal room, across all players.
        var arrivals = new ConcurrentDictionary<int, Step>();
        using var cts = new CancellationTokenSource();
        var loops = sockets.Select(s => ReceiveAsync(s, arrivals, cts.Token)).ToArray();

        var deadline = Stopwatch.StartNew();
        // The first step after everyone is connected, then `steps` full ones.
        int complete = 0;
        while (deadline.Elapsed < TimeSpan.FromSeconds(steps * 2 + 20))
        {
            await Task.Delay(200);
            complete = arrivals.Values.Count(s => s.Count == players);
            if (complete >= steps + 1) break;
        }
        await Task.Delay(1500);
        cts.Cancel();
        var full = arrivals.Values.Where(s => s.Count == players).OrderBy(s => s.First).Skip(1).Take(steps).ToList();
        var spreads = full.Select(s => Stopwatch.GetElapsedTime(s.First, s.Last).TotalMilliseconds).Order().ToList();
        int partial = arrivals.Values.Count(s => s.Count != players && s.Count > 0);
        if (spreads.Count == 0) { Console.WriteLine("fan-out: no step reached every player"); }
        else
        {
            Console.WriteLine($"fan-out: {spreads.Count} steps reached all {players} players ({partial} partial steps at the edges)");
            Console.WriteLine($"fan-out spread (first to last arrival per step): p50 {Stats.Percentile(spreads, 50):F1} ms, p99 {Stats.Percentile(spreads, 99):F1} ms, max {spreads[^1]:F1} ms");
        }

        foreach (var socket in sockets) socket.Abort();
        try { await Task.WhenAll(loops); } catch (Exception) { }
        foreach (var socket in sockets) socket.Dispose();
        await Task.Delay(1000); // let the server drop the connections before the next phase
    }

    private sealed class Step
    {
        public long First = long.MaxValue;
        public long Last = long.MinValue;
        public int Count;
    }

    private static async Task ReceiveAsync(ClientWebSocket socket, ConcurrentDictionary<int, Step> arrivals, CancellationToken ct)
    {
        var buffer = new byte[256];
        try
        {
            while (!ct.IsCancellationRequested)
            {
                var result = await socket.ReceiveAsync(buffer.AsMemory(), ct);
                long now = Stopwatch.GetTimestamp();
                if (result.MessageType == WebSocketMessageType.Close) return;
                var text = buffer.AsSpan(0, result.Count);
                if (!text.StartsWith("normal-timer,"u8)) continue;
                if (!int.TryParse(text["normal-timer,".Length..], NumberStyles.None, CultureInfo.InvariantCulture, out int counter)) continue;
                var step = arrivals.GetOrAdd(counter, _ => new Step());
                lock (step)
                {
                    // A counter value comes back every cycle: a late repeat starts the record again.
                    if (step.Count > 0 && Stopwatch.GetElapsedTime(step.First, now) > TimeSpan.FromSeconds(5))
                    { step.First = long.MaxValue; step.Last = long.MinValue; step.Count = 0; }
                    if (now < step.First) step.First = now;
                    if (now > step.Last) step.Last = now;
                    step.Count++;
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException) { }
    }
}

static class Bets
{
    public static async Task RunAsync(HttpClient http, int gamePort, string id, int workers, double seconds, int maxBets)
    {
        var form = BuildForm(id, ("red", 10), ("17", 5), ("16-17", 5), ("1-2-3", 3));
        string url = $"http://127.0.0.1:{gamePort}/roulette/outcome/spin";
        // Warm up the connections and the server's code paths.
        await Run(http, url, form, workers, TimeSpan.FromSeconds(2), maxBets, record: false);
        Console.WriteLine($"bets: {workers} concurrent clients for {seconds:F0} s (at most {maxBets} requests), manual room \"1\"");
        var (latencies, refused, elapsed) = await Run(http, url, form, workers, TimeSpan.FromSeconds(seconds), maxBets, record: true);
        latencies.Sort();
        Console.WriteLine($"bets: {latencies.Count} answered in {elapsed.TotalSeconds:F2} s = {latencies.Count / elapsed.TotalSeconds:F0} requests/s, {refused} refused");
        Console.WriteLine($"bets latency: p50 {Stats.Percentile(latencies, 50):F2} ms, p99 {Stats.Percentile(latencies, 99):F2} ms, max {latencies[^1]:F2} ms");
    }

    private static async Task<(List<double> Latencies, int Refused, TimeSpan Elapsed)> Run(
        HttpClient http, string url, KeyValuePair<string, string>[] form, int workers, TimeSpan duration, int maxBets, bool record)
    {
        var all = new List<double>[workers];
        int refused = 0, issued = 0;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, workers).Select(async w =>
        {
            var mine = all[w] = new List<double>(maxBets / workers + 1);
            while (clock.Elapsed < duration && Interlocked.Increment(ref issued) <= maxBets)
            {
                long start = Stopwatch.GetTimestamp();
                using var response = await http.PostAsync(url, new FormUrlEncodedContent(form));
                string body = await response.Content.ReadAsStringAsync();
                double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if (response.StatusCode != HttpStatusCode.OK || body.Split(':').Length != 3) Interlocked.Increment(ref refused);
                if (record) mine.Add(ms);
            }
        }));
        var elapsed = clock.Elapsed;
        return ([.. all.SelectMany(l => l)], refused, elapsed);
    }

    private static KeyValuePair<string, string>[] BuildForm(string id, params (string Key, float Amount)[] placements)
    {
        var table = TableLayout.European;
        var inside = new float[37];
        var side = new float[37];
        var bets = new StringBuilder();
        float total = 0;
        foreach (var (key, amount) in placements)
        {
            var numbers = table.Spaces[key];
            foreach (int n in numbers) (numbers.Count < 5 ? inside : side)[n] += amount / numbers.Count;
            bets.Insert(0, key + ":" + amount.ToString("G7", CultureInfo.InvariantCulture) + ",");
            total += amount;
        }
        static string Summary(float[] v) => string.Join(',', v.Select((x, n) => n + ":" + x.ToString("G7", CultureInfo.InvariantCulture)));
        return
        [
            new("customer_id", id), new("total_bet", total.ToString("F2", CultureInfo.InvariantCulture)), new("game_type", "1"),
            new("bets", bets.ToString()), new("bets_key_values", Summary(inside)), new("bets_key_values_sidebets", Summary(side)),
        ];
    }
}

static class Stats
{
    public static double Percentile(List<double> sorted, double p)
    {
        if (sorted.Count == 0) return double.NaN;
        int index = (int)Math.Ceiling(p / 100 * sorted.Count) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Count - 1)];
    }
}

static class Ports
{
    public static int Free()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}

static class ServerLocator
{
    // The server is built next to the bench (a build-only project reference); look in the usual output folders.
    public static string Find()
    {
        string here = AppContext.BaseDirectory;
        string configuration = here.Contains("release", StringComparison.OrdinalIgnoreCase) ? "release" : "debug";
        var candidates = new List<string>();
        string? artifacts = Environment.GetEnvironmentVariable("SPINORA_ARTIFACTS");
        if (!string.IsNullOrEmpty(artifacts))
            candidates.Add(Path.Combine(artifacts, "bin", "Spinora.Server", configuration, "Spinora.Server.dll"));
        var dir = new DirectoryInfo(here);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Spinora.slnx"))) dir = dir.Parent;
        if (dir is not null)
        {
            string cfg = configuration == "release" ? "Release" : "Debug";
            candidates.Add(Path.Combine(dir.FullName, "src", "Spinora.Server", "bin", cfg, "net10.0", "Spinora.Server.dll"));
            candidates.Add(Path.Combine(dir.FullName, "artifacts", "bin", "Spinora.Server", configuration, "Spinora.Server.dll"));
        }
        return candidates.FirstOrDefault(File.Exists)
            ?? throw new FileNotFoundException("Spinora.Server.dll not found; pass --server-dll. Looked in: " + string.Join(", ", candidates));
    }
}

static class Signals
{
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    public static void Terminate(int pid)
    {
        if (OperatingSystem.IsWindows()) Process.GetProcessById(pid).Kill();
        else kill(pid, 15);
    }
}

static class Limits
{
    public static string OpenFiles()
    {
        try
        {
            var line = File.ReadLines("/proc/self/limits").FirstOrDefault(l => l.StartsWith("Max open files", StringComparison.Ordinal));
            return line is null ? "unknown" : string.Join(' ', line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(3).Take(2));
        }
        catch (IOException) { return "unknown"; }
    }
}

sealed class Args(Dictionary<string, string> values)
{
    public static Args Parse(string[] args)
    {
        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i + 1 < args.Length; i += 2)
            if (args[i].StartsWith("--", StringComparison.Ordinal)) values[args[i][2..]] = args[i + 1];
        return new Args(values);
    }

    public string? Text(string name) => values.GetValueOrDefault(name);
    public int Int(string name, int fallback) => values.TryGetValue(name, out var v) && int.TryParse(v, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : fallback;
    public double Double(string name, double fallback) => values.TryGetValue(name, out var v) && double.TryParse(v, CultureInfo.InvariantCulture, out double n) && n > 0 ? n : fallback;
}
