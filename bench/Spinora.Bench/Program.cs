using System.Diagnostics;
using System.Numerics;
using Spinora;
using Spinora.BenchKit;
using Spinora.Engine;

// Prints the headless frame cost under a busy scene, the cost of one bet-sized burst of settings writes and of the
// frame that writes them. Run in Release: dotnet run -c Release --project bench/Spinora.Bench [-- --objects N --frames N]
// With --startup [RUNS] (needs a display: xvfb-run): start to first frame of the game against a bare Raylib-cs program.
// With --room-speed [--spins N]: the headless host's speed in a signed-in room with the ball running, busy and empty.
// With --window-frame [--frames N] [--whole-swap] (a display): a busy room's and a spin's frame in the window against a bare
// Raylib-cs loop; --whole-swap puts the whole window on the screen each frame, not only its changed places.
// With --gpu-cache [LOADS] (a display too): the window backend's uploads after loading a room that many times (20).
GameStatics.Register();
if (Array.IndexOf(args, "--startup") is var si and >= 0)
    return StartupBench.Run(si + 1 < args.Length && int.TryParse(args[si + 1], out var runs) ? runs : 10);
if (Array.IndexOf(args, "--window-frame") is var wi and >= 0)
    return await WindowFrameBench.Run(Arg("--frames", 300), wholeSwap: Array.IndexOf(args, "--whole-swap") >= 0);
if (Array.IndexOf(args, "--room-speed") is var ri and >= 0)
    return await RoomSpeedBench.Run(Arg("--spins", 10));
if (Array.IndexOf(args, "--gpu-cache") is var gi and >= 0)
    return GpuCacheBench.Run(gi + 1 < args.Length && int.TryParse(args[gi + 1], out var loads) ? loads : 20, Arg("--room", 2));

var objects = Arg("--objects", 2000);
var frames = Arg("--frames", 3000);
Log.ConsoleEnabled = false;

var dataDir = Path.Combine(Path.GetTempPath(), "spinora-bench-" + Environment.ProcessId);
using (var host = Host.CreateHeadless(new HostOptions { DataDir = dataDir, VirtualStep = 1f / 60f }))
{
    var root = new GameObject("root");
    for (var i = 0; i < objects; i++)
    {
        var go = new GameObject("o" + i, root.transform);
        go.transform.localPosition = new Vector3(i % 50, 0, i / 50);
        go.AddComponent<Spinner>();
        // Every object has a tween running the whole time.
        go.transform.TweenScale(1.5f, 0.5f + (i % 7) * 0.1f).SetLoops(-1, LoopType.Yoyo);
    }
    host.RunFrames(120); // warm-up: JIT, first Starts, first tween steps

    var times = new double[frames];
    var alloc0 = GC.GetAllocatedBytesForCurrentThread();
    var gc0 = GC.CollectionCount(0);
    var sw = new Stopwatch();
    for (var f = 0; f < frames; f++)
    {
        sw.Restart();
        host.Step();
        times[f] = sw.Elapsed.TotalMilliseconds;
    }
    var alloc = (GC.GetAllocatedBytesForCurrentThread() - alloc0) / (double)frames;
    Array.Sort(times);
    Console.WriteLine($"headless frame, {objects} active objects (component Update + a looping tween each), {frames} frames:");
    Console.WriteLine($"  mean {times.Average():F3} ms   p50 {Pct(times, 0.5):F3} ms   p99 {Pct(times, 0.99):F3} ms   max {times[^1]:F3} ms");
    Console.WriteLine($"  allocated {alloc:F0} bytes/frame, gen0 collections {GC.CollectionCount(0) - gc0}, running tweens {Tween.ActiveCount}");

    // Settings burst: 19 float keys and one string key, as one bet placement writes them.
    const int bursts = 20000;
    var writes0 = Prefs.DiskWrites;
    for (var r = 0; r < 1000; r++) SettingsBurst.Run(r);
    var bt = Stopwatch.StartNew();
    for (var r = 0; r < bursts; r++) SettingsBurst.Run(r + 1000);
    bt.Stop();
    var diskDuring = Prefs.DiskWrites - writes0;
    Console.WriteLine($"settings burst (19 floats + 1 string): {bt.Elapsed.TotalMilliseconds * 1000 / bursts:F2} us per burst, disk writes during {bursts + 1000} bursts: {diskDuring}");
    host.Step();
    Prefs.WaitForWrites();
}
try { Directory.Delete(dataDir, true); } catch (IOException) { }

// The frame that writes the settings, on an otherwise empty host: a bet-sized burst then one frame, against frames
// that change nothing. The file goes to disk on the store's writer thread; the frame only copies the values.
using (var host = Host.CreateHeadless(new HostOptions { DataDir = dataDir, VirtualStep = 1f / 60f }))
{
    // A store the size of a room's: the 74 per-number bet records and the login keys.
    for (var n = 0; n < 37; n++) { Prefs.SetFloat(PrefKeys.betData(n), 0); Prefs.SetFloat(PrefKeys.betDataSidebets(n), 0); }
    Prefs.SetString(PrefKeys.name, "Bench Player");
    Prefs.SetString(PrefKeys.balance, "10000");
    host.RunFrames(60);
    Prefs.WaitForWrites();
    const int rounds = 400;
    var writing = new double[rounds];
    var quiet = new double[rounds];
    var writes0 = Prefs.DiskWrites;
    var gcs0 = GC.CollectionCount(0);
    var sw = new Stopwatch();
    for (var r = 0; r < rounds; r++)
    {
        SettingsBurst.Run(r);
        sw.Restart();
        host.Step();
        writing[r] = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        host.Step();
        quiet[r] = sw.Elapsed.TotalMilliseconds;
        // Give the disk its time, as a room at 20 fps (50 ms a frame) does between placements, so each writing
        // frame finds the writer idle, not still leaving its last write.
        Prefs.WaitForWrites();
        Thread.Sleep(2);
    }
    Array.Sort(writing);
    Array.Sort(quiet);
    Console.WriteLine($"frame that writes the settings (a room-sized store, {rounds} rounds, {Prefs.DiskWrites - writes0} disk writes):");
    Console.WriteLine($"  with the write: p50 {Pct(writing, 0.5):F3} ms  p99 {Pct(writing, 0.99):F3} ms  max {writing[^1]:F3} ms");
    Console.WriteLine($"  same frame, nothing to write: p50 {Pct(quiet, 0.5):F3} ms  p99 {Pct(quiet, 0.99):F3} ms");
    Console.WriteLine($"  cost of the write on the frame thread: p50 {Pct(writing, 0.5) - Pct(quiet, 0.5):F3} ms (target under 0.2 ms); gen0 collections meanwhile {GC.CollectionCount(0) - gcs0}");

    // A burst in every frame, back to back: the writer is still busy, so the frames' snapshots coalesce.
    var busy = new double[rounds];
    writes0 = Prefs.DiskWrites;
    for (var r = 0; r < rounds; r++)
    {
        SettingsBurst.Run(rounds + r);
        sw.Restart();
        host.Step();
        busy[r] = sw.Elapsed.TotalMilliseconds;
    }
    Prefs.WaitForWrites();
    Array.Sort(busy);
    Console.WriteLine($"  a burst every frame, {rounds} frames back to back: p50 {Pct(busy, 0.5):F3} ms  p99 {Pct(busy, 0.99):F3} ms  max {busy[^1]:F3} ms; disk writes {Prefs.DiskWrites - writes0} (bursts coalesce)");
}
try { Directory.Delete(dataDir, true); } catch (IOException) { }
try { Directory.Delete(dataDir, true); } catch (IOException) { }

return 0;

static double Pct(double[] sorted, double p) => Percentile.NearestRank(sorted, p * 100);

int Arg(string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
}

sealed class Spinner : Component
{
    float _angle;
    protected override void Update()
    {
        _angle += 90f * Time.deltaTime;
        transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _angle * MathUtil.Deg2Rad);
    }
}
