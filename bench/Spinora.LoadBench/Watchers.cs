using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;

// The counter spread measured from worker processes of this bench, each holding its share of the sockets from a
// loopback address of its own. One process receiving 16,000 or 40,000 sockets at once spends more time queueing its
// own receipts than the server spends sending (and one process may open only 20,000 files): spread over processes,
// the clients' receipt stops hiding the server's spread. Every worker stamps arrivals with the machine's one
// monotonic clock, so first and last are compared across processes.
static class Watchers
{
    /// <summary>What receives the counters: "raw" (plain sockets read from epoll, the default) or "websocket"
    /// (a ClientWebSocket each, as a .NET client would).</summary>
    public static string Receiver = "raw";

    /// <summary>Starts the workers (player <c>watcher{w}</c> each), waits until all hold their sockets, lets them watch for
    /// <paramref name="seconds"/> and returns the merged steps' spreads and the moment all were ready.</summary>
    public static async Task<int> MeasureAsync(string dir, List<Process> children, string gamePorts, int sockets, int workers, int steps)
    {
        string self = typeof(Watchers).Assembly.Location;
        double seconds = steps * 1.0 + 4;
        var started = new List<(Process Process, string Out)>();
        for (int w = 0; w < workers; w++)
        {
            int mine = sockets / workers + (w < sockets % workers ? 1 : 0);
            string output = Path.Combine(dir, $"fan{w}.txt");
            var info = new ProcessStartInfo("dotnet",
            [
                self, "--fanout-worker", "1", "--address", Address(w), "--login", Login(w), "--ports", gamePorts,
                "--sockets", mine.ToString(CultureInfo.InvariantCulture), "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--out", output,
                "--receiver", Receiver,
            ]) { RedirectStandardOutput = true, RedirectStandardInput = true };
            var process = Process.Start(info)!;
            children.Add(process);
            started.Add((process, output));
        }
        int refused = 0;
        foreach (var (process, _) in started)
        {
            string? line;
            while ((line = await process.StandardOutput.ReadLineAsync()) is not null && line != "ready")
            {
                Console.WriteLine("  fan-out worker: " + line);
                // "{address}: {n} sockets refused"
                if (line.EndsWith(RefusedSuffix, StringComparison.Ordinal) && int.TryParse(line.Split(' ')[^3], NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                    refused += n;
            }
        }
        long allReady = Stopwatch.GetTimestamp();
        // Every worker watches for the same stretch from here: one that was ready first would otherwise stop first,
        // and the last steps would reach every socket but that worker's.
        foreach (var (process, _) in started)
            try { await process.StandardInput.WriteLineAsync("go"); }
            catch (IOException) { } // a worker that ended early; its output says why
        Console.WriteLine($"fan-out: {sockets - refused} sockets from {workers} processes on {Address(0)} to {Address(workers - 1)}, {Receiver} receivers"
            + (refused > 0 ? $"; {refused} refused by the server, the spread is over the open ones" : ""));
        foreach (var (process, _) in started)
        {
            string? line;
            while ((line = await process.StandardOutput.ReadLineAsync()) is not null) Console.WriteLine("  fan-out worker: " + line);
            await process.WaitForExitAsync();
        }
        if (refused == sockets) { Console.WriteLine("fan-out: not measured: the server took no socket"); return 1; }
        return ClusterBench.Merge(started.Select(f => f.Out), sockets - refused, allReady, steps);
    }

    public static string Address(int worker) => $"127.0.0.{10 + worker}";

    public static string Login(int worker) => $"watcher{worker}";

    /// <summary>The worker's side: logs its player in from its address, holds sockets round the ports, and writes
    /// "counter first last count" for each counter value of the normal room.</summary>
    public static async Task<int> WorkerAsync(Args settings)
    {
        string address = settings.Text("address")!;
        string login = settings.Text("login")!;
        var ports = settings.Text("ports")!.Split(',').Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        int count = settings.Int("sockets", 1000);
        using var handler = Flood.FromAddress(address);
        using var http = new HttpClient(handler, disposeHandler: false);
        var reply = await http.PostAsync($"http://127.0.0.1:{ports[0]}/users/login", new FormUrlEncodedContent([new("email", login), new("password", login)]));
        string id = (await reply.Content.ReadAsStringAsync()).Split(',')[0];
        byte[] identify = Encoding.UTF8.GetBytes($"{{\"event_type\":\"user_socket_id\", \"data\":{id}}}");
        // One row of arrival stamps per socket, indexed by counter value: each receipt writes its own socket's row, so
        // no receipt waits on another's lock.
        var rows = Enumerable.Range(0, count).Select(_ => new Row()).ToArray();
        var seconds = TimeSpan.FromSeconds(settings.Double("seconds", 10));
        int refused = 0;
        if (settings.Text("receiver") == "websocket")
        {
            using var invoker = new HttpMessageInvoker(handler, disposeHandler: false);
            var sockets = new ClientWebSocket[count];
            using (var gate = new SemaphoreSlim(128))
                await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
                {
                    await gate.WaitAsync();
                    var socket = new ClientWebSocket();
                    try
                    {
                        socket.Options.KeepAliveInterval = TimeSpan.Zero;
                        await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{ports[i % ports.Length]}"), invoker, CancellationToken.None);
                        await socket.SendAsync(identify, WebSocketMessageType.Text, true, CancellationToken.None);
                        sockets[i] = socket;
                    }
                    catch (Exception e) when (e is WebSocketException or HttpRequestException or IOException)
                    {
                        socket.Dispose();
                        Interlocked.Increment(ref refused);
                    }
                    finally { gate.Release(); }
                }));
            ReportRefused(address, refused);
            using var stop = WatchFromGo(seconds);
            await Task.WhenAll(sockets.Select((s, i) => s is null ? Task.CompletedTask : Task.Run(() => ReceiveAsync(s, rows[i], stop.Token))));
            foreach (var socket in sockets) socket?.Abort();
        }
        else
        {
            var local = System.Net.IPAddress.Parse(address);
            var sockets = new (System.Net.Sockets.Socket Socket, byte[] Leftover)[count];
            Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = 32 }, i =>
            {
                try { sockets[i] = RawReceiver.Open(local, ports[i % ports.Length], identify); }
                catch (Exception e) when (e is System.Net.Sockets.SocketException or IOException) { Interlocked.Increment(ref refused); }
            });
            ReportRefused(address, refused);
            int threads = Math.Max(1, settings.Int("receive-threads", 1));
            using var stop = WatchFromGo(seconds);
            var readers = Enumerable.Range(0, threads).Select(t =>
            {
                var thread = new Thread(() => RawReceiver.Receive(sockets, Enumerable.Range(0, count).Where(i => i % threads == t && sockets[i].Socket is not null).ToList(),
                    (i, text, now) => { int counter = RawReceiver.NormalCounter(text); if (counter >= 0) rows[i].Stamp(counter, now); }, stop.Token))
                { IsBackground = true, Name = "receiver" };
                thread.Start();
                return thread;
            }).ToList();
            foreach (var thread in readers) thread.Join();
            foreach (var (socket, _) in sockets) socket?.Dispose();
        }
        // The whole worker's line per counter value, then one per front end (marked "f{k}"), for the breakdown.
        var lines = new List<string>();
        for (int front = -1; front < ports.Length; front++)
            for (int counter = 0; counter < Row.Size; counter++)
            {
                long first = long.MaxValue, last = long.MinValue;
                int got = 0;
                for (int i = 0; i < rows.Length; i++)
                {
                    if (front >= 0 && i % ports.Length != front) continue;
                    long t = rows[i].Stamps[counter];
                    if (t == 0) continue;
                    got++;
                    first = Math.Min(first, t);
                    last = Math.Max(last, t);
                }
                if (got > 0) lines.Add((front >= 0 ? $"f{front} " : "") + string.Join(' ', counter, first, last, got));
            }
        File.WriteAllLines(settings.Text("out")!, lines);
        int repeated = rows.Sum(r => r.Repeated), outOfOrder = rows.Sum(r => r.OutOfOrder);
        if (repeated > 0 || outOfOrder > 0) Console.WriteLine($"{address}: {repeated} counters received twice, {outOfOrder} out of order");
        return 0;
    }

    private const string RefusedSuffix = " sockets refused";

    // Sockets the server refused, told to the bench before "ready": the spread is measured over the open ones.
    private static void ReportRefused(string address, int refused)
    {
        if (refused > 0) Console.WriteLine($"{address}: {refused}{RefusedSuffix}");
    }

    // Says "ready", then watches for the given stretch once the bench says "go" (when every worker is ready).
    private static CancellationTokenSource WatchFromGo(TimeSpan seconds)
    {
        var stop = new CancellationTokenSource();
        Console.WriteLine("ready");
        _ = Task.Run(() =>
        {
            Console.In.ReadLine();
            stop.CancelAfter(seconds);
        });
        return stop;
    }

    private sealed class Row
    {
        public const int Size = 256;
        public readonly long[] Stamps = new long[Size];
        public int Last = -1;
        public int Repeated;
        public int OutOfOrder;

        public void Stamp(int counter, long now)
        {
            if (counter >= Size) return;
            if (Stamps[counter] != 0) Repeated++;
            else Stamps[counter] = now;
            // The counter runs down, and starts again from the top after 0.
            if (Last >= 0 && counter != Last - 1 && !(Last == 0 && counter > 0)) OutOfOrder++;
            Last = counter;
        }
    }

    private static async Task ReceiveAsync(ClientWebSocket socket, Row row, CancellationToken ct)
    {
        var buffer = new byte[256];
        try
        {
            while (true)
            {
                var result = await socket.ReceiveAsync(buffer.AsMemory(), ct);
                long now = Stopwatch.GetTimestamp();
                if (result.MessageType == WebSocketMessageType.Close) return;
                int counter = RawReceiver.NormalCounter(buffer.AsSpan(0, result.Count));
                if (counter >= 0) row.Stamp(counter, now);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException) { }
    }
}
