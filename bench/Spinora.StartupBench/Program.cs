/*
 * Times child processes by the "startup-ms" line each one prints. With "bare" as its first
 * argument the program is itself such a child: it draws one frame, prints its figure and exits.
 * Otherwise it is the parent, which finds the built game and has Measure run the bare child, the
 * game on a new data folder and the game on a kept one in every round. The three lists of figures
 * end as medians, maxima and ratios to the bare child.
 */
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// Start-up time to the first drawn frame: the built game (--report-startup: the login screen with the user-name
// input focused) against a bare Raylib-cs program that opens the same window and draws one frame, side by side.
// Run under a display:  xvfb-run -a -s "-screen 0 1280x800x24" dotnet run -c Release --project bench/Spinora.StartupBench -- [--runs 10] [--exe PATH]

if (args.Length > 0 && args[0] == "bare")
{
    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    Raylib.InitWindow(1280, 720, "Spinora");
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(18, 23, 33, 255));
    Raylib.EndDrawing();
    // Counted from the process's own start, so loading the runtime is included; closing the window
    // comes after the figure and is not.
    using (var me = Process.GetCurrentProcess())
        Console.WriteLine("startup-ms " + (DateTime.Now - me.StartTime).TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture));
    Raylib.CloseWindow();
    return 0;
}

var runs = 10;
string? exe = null;
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--exe" && i + 1 < args.Length) exe = args[++i];
}
var root = FindRepoRoot();
exe ??= Path.Combine(root, "src", "Spinora", "bin", "Release", "net10.0", "Spinora.dll");
if (!File.Exists(exe))
{
    Console.Error.WriteLine("Build the game first: dotnet build -c Release src/Spinora (no " + exe + ")");
    return 1;
}
// The bare child is started through "dotnet" as the game is, so both figures carry the same host
// start.
var self = typeof(Program).Assembly.Location;

var bare = new List<double>();
var fresh = new List<double>();
var reused = new List<double>();
var reusedDir = Path.Combine(Path.GetTempPath(), "spinora-startup-reused");
Measure(exe, "--data-dir", reusedDir); // the reused folder gets its store and server data once before timing
for (var i = 0; i < runs; i++)
{
    // Taking the three in turn spreads a slow drift in the machine's load over all of them.
    bare.Add(Measure(self, "bare"));
    var freshDir = Path.Combine(Path.GetTempPath(), "spinora-startup-fresh-" + Guid.NewGuid().ToString("N"));
    fresh.Add(Measure(exe, "--data-dir", freshDir));
    try { Directory.Delete(freshDir, true); } catch (IOException) { }
    reused.Add(Measure(exe, "--data-dir", reusedDir));
}

Console.WriteLine($"runs: {runs} each, interleaved");
Print("bare Raylib-cs first frame", bare);
Print("Spinora, fresh data folder", fresh);
Print("Spinora, reused data folder", reused);
Console.WriteLine($"ratio to bare (p50): fresh {Median(fresh) / Median(bare):0.00}, reused {Median(reused) / Median(bare):0.00}");
Console.WriteLine($"ratio to bare (max): fresh {fresh.Max() / bare.Max():0.00}, reused {reused.Max() / bare.Max():0.00}");
return 0;

static double Measure(string dll, params string[] extra)
{
    var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    psi.ArgumentList.Add(dll);
    foreach (var a in extra) psi.ArgumentList.Add(a);
    if (extra.Length == 0 || extra[0] != "bare") psi.ArgumentList.Add("--report-startup");
    using var p = Process.Start(psi)!;
    // Read alongside standard output: a child blocked on a full error pipe would never close its
    // output, and the loop below would not end.
    var err = p.StandardError.ReadToEndAsync();
    string? figure = null;
    // Reads until the child closes its output; if several figures come, the last counts.
    while (p.StandardOutput.ReadLine() is { } line)
        if (line.StartsWith("startup-ms ", StringComparison.Ordinal)) figure = line["startup-ms ".Length..];
    p.WaitForExit();
    if (figure == null) throw new InvalidOperationException("no start-up figure from " + dll + ": " + err.Result);
    return double.Parse(figure, CultureInfo.InvariantCulture);
}

static double Median(List<double> xs)
{
    var s = xs.OrderBy(x => x).ToArray();
    // Needs at least one figure. Ten runs give the mean of s[4] and s[5], three give s[1].
    return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
}

static void Print(string what, List<double> xs) =>
    Console.WriteLine($"{what,-30} p50 {Median(xs),6:0} ms   max {xs.Max(),6:0} ms");

static string FindRepoRoot()
{
    // Climbs from the binary's folder to the one holding the solution file, so the bench can be
    // started from elsewhere.
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Spinora.slnx"))) return d.FullName;
    return Directory.GetCurrentDirectory();
}
