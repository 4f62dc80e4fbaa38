using System.Diagnostics;
using System.Globalization;
using Spinora;
using Spinora.Engine;

// Prints the window frame of a busy room (a pile on every bet space, the lit pass, the UI) at each window size asked,
// drawn for real; needs a display (xvfb-run). Run in Release:
//   xvfb-run -a -s "-screen 0 1920x1200x24" dotnet run -c Release --project bench/Spinora.LookBench [-- --frames N --size 1280x720 --size 1920x1080]
if (!RaylibBackend.DisplayAvailable) { Console.WriteLine("the look bench needs a display (xvfb-run)"); return 1; }
var frames = 300;
var sizes = new List<(int w, int h)>();
for (var i = 0; i + 1 < args.Length; i++)
{
    if (args[i] == "--frames" && int.TryParse(args[i + 1], out var f)) frames = f;
    if (args[i] == "--size" && args[i + 1].Split('x') is [var ws, var hs] && int.TryParse(ws, out var w) && int.TryParse(hs, out var h)) sizes.Add((w, h));
}
if (sizes.Count == 0) sizes = [(1280, 720), (1920, 1080)];
Log.ConsoleEnabled = false;
ServerSettings.Configure(new ServerSettings { GameHost = "127.0.0.1" });

foreach (var (w, h) in sizes)
{
    var dataDir = Path.Combine(Path.GetTempPath(), "spinora-lookbench-" + Environment.ProcessId);
    using (var host = new Host(new RaylibBackend(), new HostOptions { Width = w, Height = h, DataDir = dataDir, VirtualStep = 0.05f }))
    {
        Prefs.SetString(PrefKeys.balance, "1000000000");
        RoomRig rig = null!;
        SceneManager.Register(0, "Login", _ => { });
        SceneManager.Register(3, "Room", _ => rig = RoomScene.Build("2", WheelKind.European));
        SceneManager.LoadScene(3);
        host.RunFrames(3);
        // The server's counters kept out, and no liveness check on the closed socket.
        var timer = rig.flow.timer!;
        timer.closeSocket();
        timer.timeRemaining = float.MaxValue;
        // Betting opens here as the room's cycle would open it.
        BetSpace.EnableBets(true);
        foreach (var s in rig.table.spaces.Values)
            s.ApplyBet(s.redOrBlack.Count > 0 ? 1500 : s.IsInside ? 155 : 60);
        var chips = rig.table.spaces.Values.Sum(s => s.stack?.chips?.Count ?? 0);
        if (chips == 0) { Console.WriteLine("no chips were laid; no figure"); return 1; }
        host.RunFrames(50);
        var t = new double[frames];
        var sw = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            sw.Restart();
            host.Step();
            t[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(t);
        double P(double p) => t[Math.Clamp((int)Math.Ceiling(p * t.Length) - 1, 0, t.Length - 1)];
        var backend = (RaylibBackend)host.Backend;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"busy room {w}x{h}, {rig.table.spaces.Count} piles ({chips} chips), {frames} frames: median {P(0.5):F2} ms, p90 {P(0.9):F2} ms ({1000 / P(0.5):F0} fps at the median); renderer {backend.Renderer ?? "unknown"}, multisampling {(backend.Multisampling ? "on" : "off")}"));
    }
    try { Directory.Delete(dataDir, true); } catch (IOException) { }
}
return 0;
