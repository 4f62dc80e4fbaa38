using System.Diagnostics;
using Spinora;
using Spinora.Engine;

// Prints the cost of one bet placement (pointer release to labels, stored records included) and the headless
// frame cost of a room with a pile on every bet space. Run in Release:
//   dotnet run -c Release --project bench/Spinora.TableBench [-- --placements N --frames N]
GameStatics.Register();
var placements = Arg("--placements", 5000);
var frames = Arg("--frames", 2000);
Log.ConsoleEnabled = false;
ServerSettings.Configure(new ServerSettings { GameHost = "127.0.0.1" });

var dataDir = Path.Combine(Path.GetTempPath(), "spinora-tablebench-" + Environment.ProcessId);
using (var host = Host.CreateHeadless(new HostOptions { DataDir = dataDir, VirtualStep = 0.05f }))
{
    Prefs.SetString(PrefKeys.balance, "1000000000");
    RoomRig rig = null!;
    SceneManager.Register(0, "Login", _ => { });
    // A timed room: the same table and controls, no socket to wait for.
    SceneManager.Register(3, "Room", _ => rig = RoomScene.Build("2", WheelKind.European));
    SceneManager.LoadScene(3);
    host.RunFrames(5);
    var input = host.Headless!;
    rig.controls.chips[0].Select();
    var straights = Enumerable.Range(0, 37).Select(n => rig.table.spaces[n.ToString(System.Globalization.CultureInfo.InvariantCulture)]).ToArray();


    // The release frame of a click: the pointer ray, the limits, the pile rebuild, the pool, the records, the labels.
    var release = new double[placements];
    var direct = new double[placements];
    var sw = new Stopwatch();
    for (var i = 0; i < placements; i++)
    {
        // A game holds a few dozen placements; clear now and then so the bets text stays that size.
        if (i % 40 == 0) rig.room.OnButtonClear();
        var space = straights[i % straights.Length];
        input.PressObject(space.gameObject);
        host.Step();
        host.Step();
        input.ReleaseObject(space.gameObject);
        sw.Restart();
        host.Step();
        release[i] = sw.Elapsed.TotalMilliseconds;
    }
    // A frame with nothing to do, for comparison, measured after the same thousands of frames.
    rig.room.OnButtonClear();
    var idle = TimeFrames(host, 500);
    for (var i = 0; i < placements; i++)
    {
        if (i % 40 == 0) rig.room.OnButtonClear();
        var space = straights[i % straights.Length];
        sw.Restart();
        space.OnRelease();
        direct[i] = sw.Elapsed.TotalMilliseconds;
    }
    Console.WriteLine($"one placement, {placements} times (chip 1 on the straights in turn, table cleared every 40):");
    Console.WriteLine($"  release frame (pointer to labels): {Line(release)}");
    Console.WriteLine($"  placement alone (OnRelease):       {Line(direct)}");
    Console.WriteLine($"  idle room frame, for comparison:   {Line(idle)}");

    // A pile on every space of the table.
    rig.room.OnButtonClear();
    foreach (var s in rig.table.spaces.Values)
        s.ApplyBet(s.redOrBlack.Count > 0 ? 1500 : s.IsInside ? 155 : 60);
    var chips = rig.table.spaces.Values.Sum(s => s.stack!.chips?.Count ?? 0);
    host.RunFrames(50);
    var alloc0 = GC.GetAllocatedBytesForCurrentThread();
    var full = TimeFrames(host, frames);
    var alloc = (GC.GetAllocatedBytesForCurrentThread() - alloc0) / (double)frames;
    Console.WriteLine($"room frame with a pile on all {rig.table.spaces.Count} spaces ({chips} chips), {frames} frames:");
    Console.WriteLine($"  {Line(full)}   allocated {alloc:F0} bytes/frame");
}
try { Directory.Delete(dataDir, true); } catch (IOException) { }

static double[] TimeFrames(Host host, int n)
{
    var t = new double[n];
    var sw = new Stopwatch();
    for (var i = 0; i < n; i++)
    {
        sw.Restart();
        host.Step();
        t[i] = sw.Elapsed.TotalMilliseconds;
    }
    return t;
}

static string Line(double[] t)
{
    var s = (double[])t.Clone();
    Array.Sort(s);
    return $"mean {s.Average():F4} ms  p50 {Pct(s, 0.5):F4} ms  p99 {Pct(s, 0.99):F4} ms  max {s[^1]:F3} ms";
}

static double Pct(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

int Arg(string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
}
