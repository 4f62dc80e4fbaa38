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
//     [--bet-workers 64] [--max-bets 1000000] [--server-dll PATH]
//     [--flood SECONDS [--max-sockets N] [--flood-over N] [--switchers N] [--switch-ms N] [--flood-addresses N] [--identify-seconds N]]
//     [--show-steps 1]
//   dotnet run -c Release --project bench/Spinora.LoadBench -- --cluster 4 [--sockets 40000] ... (see Cluster.cs)
// It starts the server as a child process on free loopback ports in a temporary data folder, measures how long the
// server takes to answer, then the counter fan-out spread across N connected players, then bets requests per second.
// With --flood, the fan-out is measured while a flood runs for that long, from a process of its own: sockets from other
// loopback addresses past the server's socket cap (held, and reopened as the server closes them), and sockets that
// switch the player they identify as at a high rate; beside it a login every 50 ms is timed.

var settings = Args.Parse(args);
FanOut.ShowSteps = ClusterBench.ShowSteps = settings.Text("show-steps") is not null;
Watchers.Receiver = settings.Text("receiver") ?? Watchers.Receiver;
if (settings.Text("flood-worker") is not null)
{
    // The flood's own process: its sockets and sends must not slow the clocks of the players being measured.
    await Flood.StartAsync(null, settings.Int("game-port", 0), settings.Text("bench-id")!, settings.Text("probe-id")!, settings.Int("cap-sockets", 1),
        settings.Int("flood-addresses", 8), settings.Int("switchers", 200), settings.Int("switch-ms", 5), TimeSpan.FromSeconds(settings.Double("flood", 1)));
    return 0;
}
if (settings.Text("fanout-worker") is not null) return await Watchers.WorkerAsync(settings);
if (settings.Text("bets-worker") is not null) return await ClusterBench.BetsWorkerAsync(settings);
if (settings.Text("cluster") is not null) return await ClusterBench.RunAsync(settings, settings.Text("server-dll") ?? ServerLocator.Find());
double floodSeconds = settings.Double("flood", 0);
bool flood = floodSeconds > 0;
int players = settings.Int("players", flood ? 5_000 : 10_000);
int steps = settings.Int("steps", flood ? Math.Max(3, (int)floodSeconds - 5) : 15);
double betSeconds = settings.Double("bet-seconds", 10);
int betWorkers = settings.Int("bet-workers", 64);
// Far above what 10 s can take: at 200,000 a quiet machine's run stopped at the cap, and its figure read 20,000/s flat.
int maxBets = settings.Int("max-bets", 1_000_000);
int switchers = settings.Int("switchers", 200);
int maxSockets = settings.Int("max-sockets", players + switchers + 3_000);
int floodOver = settings.Int("flood-over", 2_000);
int floodAddresses = settings.Int("flood-addresses", 8);
int switchMs = settings.Int("switch-ms", 5);
// The flood's sockets never identify as a player signed in from their address, so the server closes them after this.
int identifySeconds = settings.Int("identify-seconds", 5);
// The players' sockets from worker processes of their own (0: from this process, as the flood mode does).
int fanWorkers = settings.Text("fanout-workers") == "0" ? 0 : settings.Int("fanout-workers", 4);
string serverDll = settings.Text("server-dll") ?? ServerLocator.Find();

Console.WriteLine($"server: {serverDll}");
Console.WriteLine($"open-file limit of this process: {Limits.OpenFiles()}");
string dataDir = Path.Combine(Path.GetTempPath(), "spinora-bench-" + Guid.NewGuid().ToString("N"));
int gamePort = Ports.Free(), webPort = Ports.Free();

// A player with room for every bet of the run, and one that the flood's login probe signs in again and again.
async Task<string?> AddUser(string login)
{
    var addUser = Process.Start(new ProcessStartInfo("dotnet",
        [serverDll, "add-user", "--login", login, "--password", login, "--name", "Bench", "--balance", "1000000000000", "--data-dir", dataDir])
    { RedirectStandardOutput = true })!;
    string added = (await addUser.StandardOutput.ReadToEndAsync()).Trim();
    await addUser.WaitForExitAsync();
    return addUser.ExitCode == 0 ? added : null;
}
string? id = await AddUser("bench");
string? probeId = flood ? await AddUser("probe") : "";
if (id is null || probeId is null) { Console.Error.WriteLine("add-user failed"); return 1; }
if (!flood)
    for (int w = 0; w < fanWorkers; w++)
        if (await AddUser(Watchers.Login(w)) is null) { Console.Error.WriteLine("add-user failed"); return 1; }
var workers = new List<Process>();

var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Math.Max(betWorkers, 16), UseProxy = false });
var startClock = Stopwatch.StartNew();
// Every normal player of the bench comes from 127.0.0.1, so the per-address caps are opened up; the flood mode
// sets the socket cap so that the flood can pass it within this process's own open-file limit.
List<string> serverArgs = [serverDll, "--game-port", gamePort.ToString(), "--web-port", webPort.ToString(), "--data-dir", dataDir, "--LogLevel", "Warning",
    "--MaxConnectionsPerAddress", "100000", "--MaxSocketsPerAddress", "100000"];
if (flood) serverArgs.AddRange(["--MaxSockets", maxSockets.ToString(), "--MaxConnections", (maxSockets + 1_000).ToString(), "--IdentifyTimeoutSeconds", identifySeconds.ToString()]);
// A cap asked for without a flood: players past it are refused, and the bench says how many.
else if (args.Contains("--max-sockets")) serverArgs.AddRange(["--MaxSockets", maxSockets.ToString()]);
using var server = Process.Start(new ProcessStartInfo("dotnet", serverArgs)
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

    if (flood)
    {
        var sockets = await FanOut.ConnectAsync(gamePort, id, players);
        Console.WriteLine($"flood: {floodSeconds:F0} s; socket cap {maxSockets}, {floodOver} sockets past it from {floodAddresses} other addresses, "
            + $"{switchers} sockets switching players every {switchMs} ms each, a login every 50 ms");
        using var worker = Process.Start(new ProcessStartInfo("dotnet", [typeof(Flood).Assembly.Location, "--flood-worker", "1",
            "--game-port", gamePort.ToString(), "--bench-id", id, "--probe-id", probeId, "--cap-sockets", (maxSockets - players - switchers + floodOver).ToString(),
            "--flood-addresses", floodAddresses.ToString(), "--switchers", switchers.ToString(), "--switch-ms", switchMs.ToString(), "--flood", floodSeconds.ToString(CultureInfo.InvariantCulture)]))!;
        // The arriving player comes from an address of its own: 127.0.0.1 is the one of the 5,000 playing.
        using var arriving = new HttpClient(Flood.FromAddress("127.0.0.250"));
        var probe = Flood.StartAsync(arriving, gamePort, id, probeId, 0, 0, 0, 0, TimeSpan.FromSeconds(floodSeconds));
        await Task.Delay(3_000); // let the flood reach the cap before measuring
        await FanOut.MeasureAsync(sockets, sockets.Length, steps, "under flood");
        await probe;
        if (!worker.WaitForExit((int)(floodSeconds * 1000) + 30_000)) worker.Kill();
        if (server.HasExited) { Console.Error.WriteLine($"server died during the flood, exit code {server.ExitCode}"); return 1; }
    }
    else if (fanWorkers > 0)
    {
        Console.WriteLine($"fan-out: {players} players from {fanWorkers} worker processes...");
        if (await Watchers.MeasureAsync(dataDir, workers, gamePort.ToString(CultureInfo.InvariantCulture), players, fanWorkers, steps) != 0) return 1;
    }
    else
    {
        var sockets = await FanOut.ConnectAsync(gamePort, id, players);
        if (sockets.Length == 0) { Console.WriteLine("fan-out: not measured: the server took no socket"); return 1; }
        await FanOut.MeasureAsync(sockets, sockets.Length, steps, "");
    }
    await Bets.RunAsync(http, gamePort, id, betWorkers, betSeconds, maxBets);

    var stopClock = Stopwatch.StartNew();
    Signals.Terminate(server.Id);
    if (!server.WaitForExit(15_000)) { Console.Error.WriteLine("server did not stop on SIGTERM"); server.Kill(); return 1; }
    Console.WriteLine($"shutdown on SIGTERM: {stopClock.Elapsed.TotalMilliseconds:F0} ms, exit code {server.ExitCode}");
    return 0;
}
finally
{
    foreach (var worker in workers)
        try { if (!worker.HasExited) worker.Kill(); } catch (InvalidOperationException) { }
    if (!server.HasExited) server.Kill(entireProcessTree: true);
    try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
}

static class FanOut
{
    public static bool ShowSteps;

    public static async Task<ClientWebSocket[]> ConnectAsync(int gamePort, string id, int players)
    {
        Console.WriteLine($"fan-out: connecting {players} players...");
        var sockets = new ClientWebSocket[players];
        var uri = new Uri($"ws://127.0.0.1:{gamePort}");
        byte[] identify = Encoding.UTF8.GetBytes($"{{\"event_type\":\"user_socket_id\", \"data\":{id}}}");
        var connectClock = Stopwatch.StartNew();
        var refused = 0;
        string? reason = null;
        using (var gate = new SemaphoreSlim(256))
        {
            await Task.WhenAll(Enumerable.Range(0, players).Select(async i =>
            {
                await gate.WaitAsync();
                var socket = new ClientWebSocket();
                try
                {
                    socket.Options.KeepAliveInterval = TimeSpan.Zero;
                    await socket.ConnectAsync(uri, CancellationToken.None);
                    await socket.SendAsync(identify, WebSocketMessageType.Text, true, CancellationToken.None);
                    sockets[i] = socket;
                }
                catch (Exception e) when (e is WebSocketException or IOException or HttpRequestException)
                {
                    // Past the server's socket cap the upgrade is refused: counted, not fatal.
                    Interlocked.Increment(ref refused);
                    reason ??= e.Message;
                    socket.Dispose();
                }
                finally { gate.Release(); }
            }));
        }
        var open = sockets.Where(s => s != null).ToArray();
        Console.WriteLine($"fan-out: {open.Length} connected and identified in {connectClock.Elapsed.TotalSeconds:F1} s");
        if (refused > 0) Console.WriteLine($"fan-out: {refused} of {players} sockets refused by the server ({reason}); measured with the {open.Length} open");
        return open;
    }

    public static async Task MeasureAsync(ClientWebSocket[] sockets, int players, int steps, string label)
    {
        // Arrival times of each counter value of the normal room, across all players.
        var arrivals = new ConcurrentDictionary<int, Step>();
        using var cts = new CancellationTokenSource();
        var loops = sockets.Select(s => ReceiveAsync(s, arrivals, cts.Token)).ToArray();
        // Counters that queued up unread before the loops started arrive in one burst: steps that begin in the
        // first second and a half are not measured.
        long settled = Stopwatch.GetTimestamp() + (long)(1.5 * Stopwatch.Frequency);

        var deadline = Stopwatch.StartNew();
        // The first step after everyone is connected, then `steps` full ones.
        int complete = 0;
        while (deadline.Elapsed < TimeSpan.FromSeconds(steps * 2 + 20))
        {
            await Task.Delay(200);
            complete = arrivals.Values.Count(s => s.Count == players && s.First > settled);
            if (complete >= steps + 1) break;
        }
        await Task.Delay(1500);
        cts.Cancel();
        var full = arrivals.Values.Where(s => s.Count == players && s.First > settled).OrderBy(s => s.First).Skip(1).Take(steps).ToList();
        if (ShowSteps)
            Console.WriteLine("steps in order: " + string.Join(" ", full.Select(s => Stopwatch.GetElapsedTime(s.First, s.Last).TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture))));
        var spreads = full.Select(s => Stopwatch.GetElapsedTime(s.First, s.Last).TotalMilliseconds).Order().ToList();
        int partial = arrivals.Values.Count(s => s.Count != players && s.Count > 0);
        if (spreads.Count == 0) { Console.WriteLine("fan-out: no step reached every player"); }
        else
        {
            Console.WriteLine($"fan-out: {spreads.Count} steps reached all {players} players ({partial} partial steps at the edges)");
            Console.WriteLine($"fan-out spread{(label.Length > 0 ? " " + label : "")} (first to last arrival per step): p50 {Stats.Percentile(spreads, 50):F1} ms, p99 {Stats.Percentile(spreads, 99):F1} ms, max {spreads[^1]:F1} ms");
        }

        foreach (var socket in sockets) socket.Abort();
        try { await Task.WhenAll(loops); } catch (Exception) { }
        foreach (var socket in sockets) socket.Dispose();
        await Task.Delay(1000); // let the server drop the connections before the next phase
    }

    /// <summary>When one counter value reached the sockets: first, last, and how many times.</summary>
    internal sealed class Step
    {
        public long First = long.MaxValue;
        public long Last = long.MinValue;
        public int Count;
    }

    /// <summary>Records each room counter's arrival on this socket; with <paramref name="restartRepeats"/> a value that
    /// comes back a cycle later starts its record again.</summary>
    internal static async Task ReceiveAsync(ClientWebSocket socket, ConcurrentDictionary<int, Step> arrivals, CancellationToken ct,
        bool restartRepeats = true)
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
                    if (restartRepeats && step.Count > 0 && Stopwatch.GetElapsedTime(step.First, now) > TimeSpan.FromSeconds(5))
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

static class Flood
{
    /// <summary>With a client, only the timed logins; without one, only the sockets.</summary>
    public static async Task StartAsync(HttpClient? http, int gamePort, string benchId, string probeId, int capSockets, int addresses, int switchers,
        int switchMs, TimeSpan duration)
    {
        using var stop = new CancellationTokenSource(duration);
        var uri = new Uri($"ws://127.0.0.1:{gamePort}");
        int opened = 0, refused = 0, closedByServer = 0, switches = 0;

        // Sockets past the cap, from other loopback addresses: each slot opens, holds until the server closes
        // it (it never identifies as a player signed in from there), and opens again.
        async Task CapSlot(string from)
        {
            using var handler = FromAddress(from);
            using var invoker = new HttpMessageInvoker(handler);
            while (!stop.IsCancellationRequested)
            {
                using var socket = new ClientWebSocket();
                socket.Options.KeepAliveInterval = TimeSpan.Zero;
                bool connected = false;
                try
                {
                    await socket.ConnectAsync(uri, invoker, stop.Token);
                    connected = true;
                    Interlocked.Increment(ref opened);
                    await socket.SendAsync(Encoding.UTF8.GetBytes($"{{\"event_type\":\"user_socket_id\", \"data\":{benchId}}}"), WebSocketMessageType.Text, true, stop.Token);
                    var buffer = new byte[256];
                    while ((await socket.ReceiveAsync(buffer, stop.Token)).MessageType != WebSocketMessageType.Close) { }
                    Interlocked.Increment(ref closedByServer);
                }
                catch (OperationCanceledException) { }
                catch (Exception e) when (e is WebSocketException or IOException or HttpRequestException)
                {
                    if (stop.IsCancellationRequested) break;
                    Interlocked.Increment(ref connected ? ref closedByServer : ref refused);
                    // A refused slot tries again a second later: the flood stays bounded in rate as in count.
                    if (!connected) try { await Task.Delay(1_000, stop.Token); } catch (OperationCanceledException) { }
                }
                socket.Abort();
            }
        }

        // Sockets signed in as the bench player that then name the demo player and others, as fast as they can send.
        async Task Switcher(int n)
        {
            using var socket = new ClientWebSocket();
            socket.Options.KeepAliveInterval = TimeSpan.Zero;
            try
            {
                await socket.ConnectAsync(uri, stop.Token);
                var ids = new[] { benchId, "1", probeId, (n + 2).ToString(CultureInfo.InvariantCulture) };
                var draining = Task.Run(async () =>
                {
                    var buffer = new byte[256];
                    while (!stop.IsCancellationRequested && (await socket.ReceiveAsync(buffer, stop.Token)).MessageType != WebSocketMessageType.Close) { }
                });
                for (int i = 0; !stop.IsCancellationRequested; i++)
                {
                    await socket.SendAsync(Encoding.UTF8.GetBytes($"{{\"event_type\":\"user_socket_id\", \"data\":{ids[i % ids.Length]}}}"), WebSocketMessageType.Text, true, stop.Token);
                    Interlocked.Increment(ref switches);
                    await Task.Delay(switchMs, stop.Token);
                }
                await draining;
            }
            catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException) { }
            socket.Abort();
        }

        // A login every 50 ms, timed.
        var logins = new List<double>();
        int failedLogins = 0;
        async Task Probe(HttpClient http)
        {
            while (!stop.IsCancellationRequested)
            {
                long start = Stopwatch.GetTimestamp();
                try
                {
                    // A new connection each time, as a player arriving during the flood would need.
                    using var request = new HttpRequestMessage(HttpMethod.Post, $"http://127.0.0.1:{gamePort}/users/login")
                    {
                        Content = new FormUrlEncodedContent([new("email", "probe"), new("password", "probe")]),
                    };
                    request.Headers.ConnectionClose = true;
                    using var response = await http.SendAsync(request, stop.Token);
                    string body = await response.Content.ReadAsStringAsync(stop.Token);
                    double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                    if (response.StatusCode == HttpStatusCode.OK && body.StartsWith(probeId + ",", StringComparison.Ordinal)) logins.Add(ms);
                    else failedLogins++;
                }
                catch (OperationCanceledException) { break; }
                catch (HttpRequestException) { failedLogins++; }
                try { await Task.Delay(50, stop.Token); } catch (OperationCanceledException) { }
            }
        }

        var tasks = new List<Task>();
        if (http is not null) tasks.Add(Probe(http));
        else
        {
            for (int i = 0; i < switchers; i++) tasks.Add(Switcher(i));
            for (int i = 0; i < capSockets; i++) tasks.Add(CapSlot($"127.0.0.{2 + i % addresses}"));
        }
        await Task.WhenAll(tasks);

        if (http is null)
        {
            Console.WriteLine($"flood: {opened} sockets opened past the normal players, {refused} refused at the cap, {closedByServer} closed by the server; "
                + $"{switches} identifications sent by the switching sockets");
            return;
        }
        logins.Sort();
        if (logins.Count == 0) Console.WriteLine($"flood: no login answered ({failedLogins} failed)");
        else Console.WriteLine($"login under flood: {logins.Count} answered, {failedLogins} failed; p50 {Stats.Percentile(logins, 50):F1} ms, "
            + $"p99 {Stats.Percentile(logins, 99):F1} ms, max {logins[^1]:F1} ms");
    }

    public static SocketsHttpHandler FromAddress(string local) => new()
    {
        UseProxy = false,
        ConnectCallback = async (context, ct) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                socket.Bind(new IPEndPoint(IPAddress.Parse(local), 0));
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    };
}

static class Bets
{
    public static async Task RunAsync(HttpClient http, int gamePort, string id, int workers, double seconds, int maxBets)
    {
        var form = Form(id);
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

    /// <summary>The bench's bets: a few spaces of the manual room.</summary>
    public static KeyValuePair<string, string>[] Form(string id) => BuildForm(id, ("red", 10), ("17", 5), ("16-17", 5), ("1-2-3", 3));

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
    public static double Percentile(List<double> sorted, double p) => Spinora.BenchKit.Percentile.NearestRank(sorted, p);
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
