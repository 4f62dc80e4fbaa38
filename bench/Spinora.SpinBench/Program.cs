using System.Diagnostics;
using System.Numerics;
using Spinora;
using Spinora.BenchKit;
using Spinora.Engine;

// Prints, over seeded spins of both wheels at random phases, the launch-to-stop times of the ball (game seconds at
// the rooms' 0.02 s physics step, 20 fps), the share of wrong pockets, the smallest and largest radius and the
// lowest height (against the launch) of the ball's centre before the hop, and the headless CPU of a whole spin
// from launch to the ball asleep.
// Then the same in a real manual room, signed in to the embedded server: a whole spin from the roll to the ball asleep.
// Run in Release: dotnet run -c Release --project bench/Spinora.SpinBench [-- --spins N --room-spins N]
GameStatics.Register();
var spins = Arg("--spins", 1000);
var roomSpins = Arg("--room-spins", 60);
Log.ConsoleEnabled = false;
var dataDir = Path.Combine(Path.GetTempPath(), "spinora-spinbench-" + Environment.ProcessId);

var times = new List<double>();
var cpu = new List<double>();
var wall = new List<double>();
var wrong = 0;
var extraLaps = 0;
float minRadius = float.MaxValue, maxRadius = 0, lowest = float.MaxValue;
var process = Process.GetCurrentProcess();
for (var i = 0; i < spins + 20; i++)
{
    var warmUp = i < 20;
    var american = i % 2 == 1;
    using var host = Host.CreateHeadless(new HostOptions { DataDir = dataDir, VirtualStep = 0.05f });
    Application.targetFrameRate = 20;
    var rng = new System.Random(i);
    var rig = WheelRig.Build(Vector3.Zero, american);
    rig.wheel.transform.RotateAround(Vector3.Zero, Vector3.UnitY, (float)(rng.NextDouble() * 360));
    rig.ball.pivotTransform!.RotateAround(Vector3.Zero, Vector3.UnitY, (float)(rng.NextDouble() * 360));
    host.Step();
    var number = rng.Next(american ? 38 : 37);
    Prefs.SetInt("outcome", number);

    process.Refresh();
    var cpu0 = process.TotalProcessorTime;
    var sw = Stopwatch.StartNew();
    rig.wheel.Spin();
    var launched = Time.timeAsDouble;
    var launchY = rig.ball.ball!.position.Y;
    // Sampled each frame (two or three physics steps) until the hop.
    host.RunUntil(() =>
    {
        if (!warmUp && rig.ball.spinning && rig.ball.trigger_animateBall)
        {
            var p = rig.ball.ball!.position;
            var r = new Vector2(p.X, p.Z).Length();
            minRadius = Math.Min(minRadius, r);
            maxRadius = Math.Max(maxRadius, r);
            lowest = Math.Min(lowest, p.Y - launchY);
        }
        return !rig.ball.spinning;
    }, 60);
    var stop = Time.timeAsDouble - launched;
    var body = rig.ball.ball!;
    host.RunUntil(() => body.IsSleeping(), 5);
    sw.Stop();
    process.Refresh();
    var used = (process.TotalProcessorTime - cpu0).TotalMilliseconds;
    if (warmUp) continue;
    times.Add(stop);
    wall.Add(sw.Elapsed.TotalMilliseconds);
    cpu.Add(used);
    if (stop > 25) extraLaps++;
    if (Nearest(rig, body.position - rig.wheel.transform.position) != number || !body.IsSleeping()) wrong++;
}

times.Sort();
cpu.Sort();
wall.Sort();
Console.WriteLine($"spins: {times.Count} (European and American alternately), physics step {Time.fixedDeltaTime} s, 20 fps");
Console.WriteLine($"launch to stop, s: min {times[0]:F2}  median {P(times, 50):F2}  p90 {P(times, 90):F2}  p98 {P(times, 98):F2}  p99 {P(times, 99):F2}  max {times[^1]:F2}");
Console.WriteLine($"extra laps (stop after 25 s): {extraLaps} ({100.0 * extraLaps / times.Count:F1} %)");
Console.WriteLine($"wrong pocket or not asleep: {wrong}");
Console.WriteLine($"the ball's centre before the hop: radius from the hub {minRadius:F3} to {maxRadius:F3} (track {WheelRig.TrackRadius}), lowest {lowest:F3} against its launch height");
Console.WriteLine($"a whole spin headless, launch to asleep, ms: wall median {P(wall, 50):F1}  p90 {P(wall, 90):F1}  max {wall[^1]:F1};  process CPU median {P(cpu, 50):F1}  p90 {P(cpu, 90):F1}  max {cpu[^1]:F1}");

var (server, settings) = await EmbeddedServer.StartAsync(Path.Combine(dataDir, "server"), new ServerSettings(), ["--PasswordIterations", "1000", "--LogLevel", "None"]);
ServerSettings.Configure(settings);
try
{
    foreach (var kind in new[] { WheelKind.European, WheelKind.American }) RoomSpins(kind);
}
finally
{
    await server.DisposeAsync();
    try { Directory.Delete(dataDir, true); } catch (IOException) { }
}

void RoomSpins(WheelKind kind)
{
    using var host = Host.CreateHeadless(new HostOptions { DataDir = Path.Combine(dataDir, "room"), VirtualStep = 0.05f });
    if (SceneSignIn.Run(host, "demo", "demo") is { } refused) { Console.WriteLine("room: the demo sign-in failed: " + refused); return; }
    RoomRig? room = null;
    SceneManager.Register(2, "Room", _ => room = RoomScene.Build(kind == WheelKind.American ? "3" : "1", kind));
    SceneManager.LoadScene(2);
    host.Step();
    // The room's socket must be open before the virtual clock runs past its first liveness check.
    var until = DateTime.UtcNow.AddSeconds(20);
    while (room!.room.Connection is not { IsAlive: true } && DateTime.UtcNow < until) Thread.Sleep(5);
    var rig = room.wheel;
    var rng = new System.Random(7);
    var roomWall = new List<double>();
    var roomCpu = new List<double>();
    var misses = 0;
    for (var i = 0; i < roomSpins + 5; i++)
    {
        var number = rng.Next(kind == WheelKind.American ? 38 : 37);
        Prefs.SetInt(PrefKeys.outcome, number);
        process.Refresh();
        var cpu0 = process.TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        room.room.OnButtonRoll();
        host.RunUntil(() => !rig.ball.spinning, 60);
        host.RunUntil(() => rig.ball.ball!.IsSleeping(), 5);
        sw.Stop();
        process.Refresh();
        if (i < 5) continue; // warm-up
        roomWall.Add(sw.Elapsed.TotalMilliseconds);
        roomCpu.Add((process.TotalProcessorTime - cpu0).TotalMilliseconds);
        if (Nearest(rig, rig.ball.ball!.position - rig.wheel.transform.position) != number) misses++;
    }
    roomWall.Sort();
    roomCpu.Sort();
    Console.WriteLine($"{kind} room, {roomWall.Count} spins, roll to asleep, ms: wall median {P(roomWall, 50):F1}  p90 {P(roomWall, 90):F1}  max {roomWall[^1]:F1};  process CPU median {P(roomCpu, 50):F1}  p90 {P(roomCpu, 90):F1}  max {roomCpu[^1]:F1};  wrong pockets {misses}");
}

static double P(List<double> sorted, double p) => Percentile.NearestRank(sorted, p);

static int Nearest(WheelRig rig, Vector3 at)
{
    var best = -1;
    var bestAngle = float.MaxValue;
    for (var n = 0; n < rig.resultCheckers.Length; n++)
    {
        var c = rig.resultCheckers[n].transform.position - rig.wheel.transform.position;
        var a = Vector3.Angle(new Vector3(at.X, 0, at.Z), new Vector3(c.X, 0, c.Z));
        if (a < bestAngle) { bestAngle = a; best = n; }
    }
    return best;
}

int Arg(string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
}
