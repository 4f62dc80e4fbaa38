using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Runtime.CompilerServices;
using System.Text;

// Two attacks on the game server, run against the built server as a child process on loopback, with its own settings:
//   dotnet run -c Release --project bench/Spinora.FloodBench -- idle  [--seconds 40] [--heavy 66] [--light 300] [--idle-seconds S] [--server-dll PATH]
//   dotnet run -c Release --project bench/Spinora.FloodBench -- guess [--seconds 60] [--clients 200] [--addresses 4000] [--server-dll PATH]
// idle: a process of its own (its open-file limit is its own) holds connections that never send a byte, 256 each
// from --heavy addresses and 3 each from --light addresses, each address a network of its own, reopening each as the
// server closes it (at once after an idle close, a second later after a refusal);
// meanwhile a player logs in every 50 ms on a fresh connection, each time from a clean address of a network of its own,
// and opens a socket every second.
// Prints the flood's size, the login's p50/p99/max and how many logins and sockets got through.
// guess: --clients parallel guessers send wrong passwords for one login, each guess from the next of --addresses
// addresses; the player signs in from their own address every second. Prints the password checks the server ran
// (its 401s), the refusals, and the player's own logins.

var arguments = Args.Parse(args, first: 1);
string mode = args.Length > 0 ? args[0] : "";
if (mode == "idle-worker")
{
    await IdleFlood.HoldAsync(arguments.Int("port", 0), arguments.Int("heavy", 66), arguments.Int("light", 300), TimeSpan.FromSeconds(arguments.Double("seconds", 40)));
    return 0;
}
if (mode is not ("idle" or "guess"))
{
    Console.Error.WriteLine("usage: Spinora.FloodBench idle|guess [--seconds N] ...");
    return 2;
}

string serverDll = arguments.Text("server-dll") ?? ServerLocator.Find();
string dataDir = Path.Combine(Path.GetTempPath(), "spinora-floodbench-" + Guid.NewGuid().ToString("N"));
int gamePort = Ports.Free(), webPort = Ports.Free();
Console.WriteLine($"server: {serverDll}");
if (await Server.AddUserAsync(serverDll, dataDir, "player", "right-password") is null) { Console.Error.WriteLine("add-user failed"); return 1; }
List<string> serverArgs = [serverDll, "--game-port", gamePort.ToString(CultureInfo.InvariantCulture), "--web-port", webPort.ToString(CultureInfo.InvariantCulture),
     "--data-dir", dataDir, "--LogLevel", "Warning"];
// The server's idle time, to see what a longer or shorter one does to the flood's churn.
if (arguments.Text("idle-seconds") is { } idle) serverArgs.AddRange(["--IdleConnectionSeconds", idle]);
using var server = Process.Start(new ProcessStartInfo("dotnet", serverArgs))!;
try
{
    if (!await Server.ReadyAsync(gamePort)) { Console.Error.WriteLine("server did not become ready"); return 1; }
    return mode == "idle" ? await IdleFlood.RunAsync(arguments, gamePort) : await Guess.RunAsync(arguments, gamePort);
}
finally
{
    if (!server.HasExited) server.Kill(entireProcessTree: true);
    await server.WaitForExitAsync();
    try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
}

static class IdleFlood
{
    public static async Task<int> RunAsync(Args arguments, int port)
    {
        double seconds = arguments.Double("seconds", 40);
        int heavy = arguments.Int("heavy", 66), light = arguments.Int("light", 300);
        Console.WriteLine($"idle flood: {heavy} addresses x 256 and {light} addresses (one network each) x 3 = {heavy * 256 + light * 3} connections that never send a byte, "
            + $"from a process of its own (open-file limit {Limits.OpenFiles()})");
        const double settle = 15;
        using var worker = Process.Start(new ProcessStartInfo("dotnet", [typeof(IdleFlood).Assembly.Location, "idle-worker",
            "--port", port.ToString(CultureInfo.InvariantCulture), "--heavy", heavy.ToString(CultureInfo.InvariantCulture),
            "--light", light.ToString(CultureInfo.InvariantCulture), "--seconds", (seconds + settle).ToString(CultureInfo.InvariantCulture)]))!;
        await Task.Delay(TimeSpan.FromSeconds(settle)); // let the flood reach the cap

        var logins = new List<double>();
        var connects = new List<double>();
        int failed = 0, socketsOpened = 0, socketsTried = 0;
        var clock = Stopwatch.StartNew();
        var probes = new List<Task>();
        long next = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            // Each login from an address of a network of its own, as players arriving one by one would: a single
            // address holding several logins at once would count as a heavy network itself.
            string from = $"127.250.{next % 200}.1";
            probes.Add(Task.Run(async () =>
            {
                var (ok, ms, connectMs) = await Probe.TimedLoginAsync(port, from, "player", "right-password");
                lock (logins) { if (ok) { logins.Add(ms); connects.Add(connectMs); } else failed++; }
            }));
            if (next % 20 == 0)
                probes.Add(Task.Run(async () =>
                {
                    bool opened = await Probe.SocketAsync(port, "127.251.0.1");
                    lock (logins) { socketsTried++; if (opened) socketsOpened++; }
                }));
            next++;
            await Task.Delay(50);
        }
        await Task.WhenAll(probes);
        if (!worker.WaitForExit((int)(settle * 1000) + 30_000)) worker.Kill();
        logins.Sort();
        Console.WriteLine($"login from a clean address under the idle flood: {logins.Count} answered, {failed} failed; "
            + $"p50 {Stats.Percentile(logins, 50):F1} ms, p99 {Stats.Percentile(logins, 99):F1} ms, max {(logins.Count > 0 ? logins[^1] : double.NaN):F1} ms");
        connects.Sort();
        Console.WriteLine($"  of which the TCP connect: p50 {Stats.Percentile(connects, 50):F1} ms, p99 {Stats.Percentile(connects, 99):F1} ms, max {(connects.Count > 0 ? connects[^1] : double.NaN):F1} ms");
        Console.WriteLine($"sockets from a clean address under the idle flood: {socketsOpened} of {socketsTried} opened");
        if (failed > 0) Console.WriteLine("the last failed login met " + Probe.LastFailure);
        return 0;
    }

    /// <summary>The flood's own process: every slot connects, holds the connection silent until the server closes it, and connects again.</summary>
    public static async Task HoldAsync(int port, int heavy, int light, TimeSpan length)
    {
        var slots = new List<string>();
        for (int h = 0; h < heavy; h++) slots.AddRange(Enumerable.Repeat($"127.{20 + h / 250}.{h % 250}.1", 256));
        for (int l = 0; l < light; l++) slots.AddRange(Enumerable.Repeat($"127.{30 + l / 250}.{l % 250}.1", 3));
        long held = 0, opened = 0, closedByServer = 0, refused = 0;
        var connecting = new SemaphoreSlim(512);
        var end = DateTime.UtcNow + length;
        var report = Task.Run(async () =>
        {
            while (DateTime.UtcNow < end)
            {
                await Task.Delay(5000);
                Console.WriteLine($"  flood: {Interlocked.Read(ref held)} held, {Interlocked.Read(ref opened)} opened, "
                    + $"{Interlocked.Read(ref closedByServer)} closed by the server, {Interlocked.Read(ref refused)} connects refused");
            }
        });
        await Task.WhenAll(slots.Select(from => Task.Run(async () =>
        {
            var buffer = new byte[16];
            while (DateTime.UtcNow < end)
            {
                using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    socket.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
                    await connecting.WaitAsync();
                    try { await socket.ConnectAsync(IPAddress.Loopback, port); }
                    finally { connecting.Release(); }
                    Interlocked.Increment(ref opened);
                    Interlocked.Increment(ref held);
                    var since = Stopwatch.StartNew();
                    try
                    {
                        using var stop = new CancellationTokenSource(end - DateTime.UtcNow);
                        await socket.ReceiveAsync(buffer, SocketFlags.None, stop.Token);
                        Interlocked.Increment(ref closedByServer);
                    }
                    catch (SocketException) { Interlocked.Increment(ref closedByServer); }
                    catch (OperationCanceledException) { }
                    finally { Interlocked.Decrement(ref held); }
                    // Dropped at once (over a cap): the slot tries again a second later, so the flood stays bounded
                    // in rate as in count; one closed for idling comes back at once.
                    if (since.Elapsed < TimeSpan.FromSeconds(1)) await Task.Delay(1000);
                }
                catch (SocketException)
                {
                    Interlocked.Increment(ref refused);
                    await Task.Delay(200);
                }
            }
        })));
        await report;
    }
}

static class Guess
{
    public static async Task<int> RunAsync(Args arguments, int port)
    {
        double seconds = arguments.Double("seconds", 60);
        int clients = arguments.Int("clients", 200), addresses = arguments.Int("addresses", 4000);
        // The player has signed in from home before the attack.
        var (homeOk, _) = await Probe.LoginAsync(port, "127.0.0.1", "player", "right-password");
        if (!homeOk) { Console.Error.WriteLine("the player's own login failed"); return 1; }
        Console.WriteLine($"guess: {clients} parallel guessers at one login over {addresses} addresses for {seconds:F0} s; the player signs in from home every second");

        long checks = 0, refusals = 0, other = 0, turn = 0;
        var home = new List<double>();
        int homeFailed = 0;
        var clock = Stopwatch.StartNew();
        var guessers = Enumerable.Range(0, clients).Select(_ => Task.Run(async () =>
        {
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                long n = Interlocked.Increment(ref turn) % addresses;
                var status = await Probe.StatusAsync(port, $"127.60.{n / 250}.{n % 250 + 1}", "player", "guess-" + n);
                if (status == HttpStatusCode.Unauthorized) Interlocked.Increment(ref checks);
                else if (status == HttpStatusCode.TooManyRequests) Interlocked.Increment(ref refusals);
                else Interlocked.Increment(ref other);
            }
        })).ToList();
        var own = Task.Run(async () =>
        {
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                var (ok, ms) = await Probe.LoginAsync(port, "127.0.0.1", "player", "right-password");
                lock (home) { if (ok) home.Add(ms); else homeFailed++; }
                await Task.Delay(1000);
            }
        });
        await Task.WhenAll(guessers);
        await own;
        double ran = clock.Elapsed.TotalSeconds;
        var (freshOk, _) = await Probe.LoginAsync(port, "127.61.0.1", "player", "right-password");
        home.Sort();
        Console.WriteLine($"password checks run on the login: {checks} in {ran:F0} s ({refusals} guesses refused before any check, {other} other replies); "
            + $"the allowance is hourly, so this is the count for the hour so far");
        Console.WriteLine($"the player's own address: {home.Count} logins answered, {homeFailed} refused; p50 {Stats.Percentile(home, 50):F1} ms, p99 {Stats.Percentile(home, 99):F1} ms");
        Console.WriteLine($"the right password from an address the player never used: {(freshOk ? "signed in" : "refused until the hour ends")}");
        return 0;
    }
}

static class Probe
{
    // A fresh connection from the address given, closed after the one request.
    private static HttpClient Client(string from, StrongBox<double>? connectMs = null) => new(new SocketsHttpHandler
    {
        UseProxy = false,
        ConnectCallback = async (context, ct) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
                var connecting = Stopwatch.StartNew();
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                if (connectMs is not null) connectMs.Value = connecting.Elapsed.TotalMilliseconds;
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    }) { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>What the last failed request met, for the report.</summary>
    public static string? LastFailure;

    public static async Task<HttpStatusCode?> StatusAsync(int port, string from, string login, string password, StrongBox<double>? connectMs = null)
    {
        using var http = Client(from, connectMs);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, $"http://127.0.0.1:{port}/users/login")
            {
                Content = new FormUrlEncodedContent([new("email", login), new("password", password)]),
            };
            request.Headers.ConnectionClose = true;
            using var response = await http.SendAsync(request);
            return response.StatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            LastFailure = e.GetBaseException().GetType().Name + ": " + e.GetBaseException().Message;
            return null;
        }
    }

    public static async Task<(bool Ok, double Ms)> LoginAsync(int port, string from, string login, string password)
    {
        var (ok, ms, _) = await TimedLoginAsync(port, from, login, password);
        return (ok, ms);
    }

    /// <summary>A login's whole time, and of it the TCP connect's.</summary>
    public static async Task<(bool Ok, double Ms, double ConnectMs)> TimedLoginAsync(int port, string from, string login, string password)
    {
        var connectMs = new StrongBox<double>(double.NaN);
        var clock = Stopwatch.StartNew();
        var status = await StatusAsync(port, from, login, password, connectMs);
        return (status == HttpStatusCode.OK, clock.Elapsed.TotalMilliseconds, connectMs.Value);
    }

    public static async Task<bool> SocketAsync(int port, string from)
    {
        using var invoker = new HttpMessageInvoker(new SocketsHttpHandler
        {
            ConnectCallback = async (context, ct) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                socket.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                return new NetworkStream(socket, ownsSocket: true);
            },
        });
        using var ws = new ClientWebSocket();
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            await ws.ConnectAsync(new Uri($"ws://127.0.0.1:{port}"), invoker, timeout.Token);
            await ws.CloseAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token);
            return true;
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or SocketException) { return false; }
    }
}

static class Server
{
    public static async Task<string?> AddUserAsync(string serverDll, string dataDir, string login, string password)
    {
        var process = Process.Start(new ProcessStartInfo("dotnet",
            [serverDll, "add-user", "--login", login, "--password", password, "--name", "Bench", "--balance", "1000", "--data-dir", dataDir])
        { RedirectStandardOutput = true })!;
        string id = (await process.StandardOutput.ReadToEndAsync()).Trim();
        await process.WaitForExitAsync();
        return process.ExitCode == 0 ? id : null;
    }

    public static async Task<bool> ReadyAsync(int port)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (await Probe.StatusAsync(port, "127.0.0.2", "nobody", "x") is not null) return true;
            await Task.Delay(100);
        }
        return false;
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
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}

static class Limits
{
    public static string OpenFiles()
    {
        try
        {
            var line = File.ReadLines("/proc/self/limits").FirstOrDefault(l => l.StartsWith("Max open files", StringComparison.Ordinal));
            return line is null ? "unknown" : line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)[0];
        }
        catch (IOException) { return "unknown"; }
    }
}

static class ServerLocator
{
    // The server is built next to the bench (a build-only project reference); look in the usual output folders.
    public static string Find()
    {
        string configuration = AppContext.BaseDirectory.Contains("release", StringComparison.OrdinalIgnoreCase) ? "Release" : "Debug";
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Spinora.slnx"))) dir = dir.Parent;
        string candidate = Path.Combine(dir?.FullName ?? ".", "src", "Spinora.Server", "bin", configuration, "net10.0", "Spinora.Server.dll");
        return File.Exists(candidate) ? candidate : throw new FileNotFoundException("Spinora.Server.dll not found; pass --server-dll", candidate);
    }
}
