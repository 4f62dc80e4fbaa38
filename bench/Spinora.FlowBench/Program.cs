/*
 * Runs two measurements one after the other against a single embedded server that lives in a
 * temporary folder. RoomFrames signs in, loads the real room, waits for the server's counter,
 * places chips and times each host step. MessageCost needs no sign-in: it builds a timer by hand
 * and passes texts straight to its handler. Both read the shared settings, data folder and counts
 * set at the top, and each creates and disposes a headless host of its own. Registration and
 * server configuration come before either, and the server and folder are removed even when a
 * measurement throws.
 */
using System.Diagnostics;
using Spinora;
using Spinora.BenchKit;
using Spinora.Engine;
using Timer = Spinora.Timer;

// Prints the headless frame cost of a connected timed room while its display is white, with piles on a few
// spaces, and the cost of one socket message (handler plus the timer's frame step) over a mix of names.
// Run in Release: dotnet run -c Release --project bench/Spinora.FlowBench [-- --frames N --messages N]
GameStatics.Register();
var frames = Arg("--frames", 2000);
var messages = Arg("--messages", 200_000);
// Console logging is off so that its writes don't enter the timings.
Log.ConsoleEnabled = false;

// The process id keeps two runs at the same time out of each other's folder.
var dataDir = Path.Combine(Path.GetTempPath(), "spinora-flowbench-" + Environment.ProcessId);
var (server, settings) = await EmbeddedServer.StartAsync(dataDir, new ServerSettings(), ["--PasswordIterations", "1000", "--LogLevel", "None"]);
ServerSettings.Configure(settings);
try
{
    RoomFrames();
    MessageCost();
}
finally
{
    // The server stops before its folder is deleted; a folder that still can't be removed is left
    // behind without failing the run.
    await server.DisposeAsync();
    try { Directory.Delete(dataDir, true); } catch (IOException) { }
}

// Each early return prints its reason instead of throwing, so MessageCost still runs after it.
void RoomFrames()
{
    using var host = Host.CreateHeadless(new HostOptions { DataDir = Path.Combine(dataDir, "room"), VirtualStep = 0.05f });
    Scenes.RegisterAll();
    const int room = 3; // game type "2"
    if (!SceneManager.IsRegistered(room)) { Console.WriteLine("timed room frame: no room scene to measure"); return; }
    if (SceneSignIn.Run(host, SceneSignIn.DemoLogin, SceneSignIn.DemoPassword) is { } refused) { Console.WriteLine("timed room frame: " + refused); return; }
    SceneManager.LoadScene(room);
    host.Step();
    var timer = FindAll<Timer>().FirstOrDefault();
    if (timer == null) { Console.WriteLine("timed room frame: the room has no timer"); return; }
    // The room's socket must be open before the virtual clock runs past its first liveness check.
    var until = DateTime.UtcNow.AddSeconds(20);
    while (timer.Connection is not { IsAlive: true } && DateTime.UtcNow < until) Thread.Sleep(5);

    // The server's own cycle: wait, in real time, for its counter to be well inside the open window.
    until = DateTime.UtcNow.AddSeconds(120);
    // Steps the room while waiting, and goes on after 120 s even if the counter never came into
    // range.
    while (!(timer.timeServerCounter >= 45 && timer.timeServerCounter <= 85) && DateTime.UtcNow < until) { host.Step(); Thread.Sleep(20); }
    host.RunFrames(2);
    var piles = 0;
    // Without a ResultManager the list is empty and the run goes on with 0 piles.
    foreach (var space in ResultManager.Instance?.betSpaces.Take(6) ?? [])
    {
        ChipManager.selected = FindAll<Chip>().FirstOrDefault(c => c.value == 5);
        for (var k = 0; k < 7; k++) space.OnRelease();
        if (space.GetValue() > 0) piles++;
    }
    // Untimed frames let the effects of placing the chips pass before the measurement.
    host.RunFrames(120);

    var times = new double[frames];
    // Read after the times array is created, so that array isn't counted; only this thread's
    // allocations are.
    var alloc0 = GC.GetAllocatedBytesForCurrentThread();
    var sw = new Stopwatch();
    for (var f = 0; f < frames; f++)
    {
        sw.Restart();
        host.Step();
        times[f] = sw.Elapsed.TotalMilliseconds;
    }
    var alloc = (GC.GetAllocatedBytesForCurrentThread() - alloc0) / (double)frames;
    // Both the percentiles and times[^1] as the maximum need ascending order.
    Array.Sort(times);
    if (timer.timeText?.color != Timer.White) Console.WriteLine("  (the display turned red during the run: the figures below are not of a white display)");
    Console.WriteLine($"connected timed room (game type 2), display white {timer.timeText?.text}, piles on {piles} spaces, {frames} frames:");
    Console.WriteLine($"  mean {times.Average():F3} ms   p50 {Pct(times, 0.5):F3} ms   p99 {Pct(times, 0.99):F3} ms   max {times[^1]:F3} ms   (target under 1 ms)");
    Console.WriteLine($"  allocated {alloc:F0} bytes/frame");
}

void MessageCost()
{
    using var host = Host.CreateHeadless(new HostOptions { DataDir = Path.Combine(dataDir, "msg"), VirtualStep = 0.05f });
    Prefs.SetString(PrefKeys.gameType, "2");
    Prefs.SetString(PrefKeys.timerTypeSocket, "normal-timer-outcome");
    Prefs.SetInt(PrefKeys.outcome, 5);
    var roomGo = new GameObject("Room");
    roomGo.SetActive(false); // the controller's own frame stays out of the figure
    var roomCtl = roomGo.AddComponent<SceneRoulette>();
    var t = new GameObject("Timer").AddComponent<Timer>();
    t.sceneRoulette = roomCtl;
    t.timeText = new GameObject("Time").AddComponent<Label>();
    t.socketUrl = new ServerAddresses(settings).socketBaseUrl;
    host.Step();

    // Includes other timers' prefixes, an unknown one and values that aren't numbers, so those
    // paths weigh in the average too.
    string[] mix =
    [
        "normal-timer,80", "normal-timer,79", "balance,1500", "normal-timer,78", "balance-winning-number,1520:20",
        "normal-timer-outcome,17", "blue-timer,44", "vip-timer-outcome,3", "normal-timer,77", "balance,12.5", "unknown,1",
        "normal-timer,x", "balance-winning-number,abc:5",
    ];
    // Untimed passes, so that first-call compilation stays mostly out of the figures.
    for (var i = 0; i < 20_000; i++) { t.OnMessage(mix[i % mix.Length]); t.FrameStep(); }
    var alloc0 = GC.GetAllocatedBytesForCurrentThread();
    var sw = Stopwatch.StartNew();
    for (var i = 0; i < messages; i++)
    {
        t.OnMessage(mix[i % mix.Length]);
        t.FrameStep();
    }
    sw.Stop();
    var alloc = (GC.GetAllocatedBytesForCurrentThread() - alloc0) / (double)messages;
    Console.WriteLine($"socket message, handler + timer frame step, mix of {mix.Length} texts, {messages} messages:");
    // Milliseconds times 1000 gives microseconds: 400 ms over 200,000 messages prints 2.000.
    Console.WriteLine($"  {sw.Elapsed.TotalMilliseconds * 1000 / messages:F3} us per message (target under 10 us), {alloc:F0} bytes allocated per message");
}

static IEnumerable<T> FindAll<T>() where T : class =>
    SceneManager.GetActiveScene().rootObjects.SelectMany(r => r.GetComponentsInChildren<T>(true));

// Takes p as a fraction and passes a percentage: 0.5 becomes 50.
static double Pct(double[] sorted, double p) => Percentile.NearestRank(sorted, p * 100);

// Reads the integer after the first occurrence of name: "--frames 500" gives 500, while a missing
// name, a missing value or "--frames abc" gives the fallback.
int Arg(string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
}

