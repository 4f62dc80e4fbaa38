using System.Diagnostics;
using System.Globalization;

/// <summary>
/// Start to first frame of the game (its window, with the embedded server starting beside it) against a bare
/// Raylib-cs program that draws the same first frame, run side by side, alternating which goes first.
/// Each program prints "startup-ms N" (its process start to the frame) when the frame is up; the bench also times
/// the launch to that line itself.
/// </summary>
static class StartupBench
{
    public static int Run(int runs)
    {
        var here = AppContext.BaseDirectory;
        var game = Path.Combine(here, "Spinora.dll");
        var bare = Path.Combine(here, "Spinora.FirstFrame.dll");
        var data = Path.Combine(Path.GetTempPath(), "spinora-startup-bench-" + Environment.ProcessId);
        string[] gameArgs = ["--report-startup", "--data-dir", data];
        try
        {
            // Warm-up: files in the disk cache, the server's database made once, as for a returning player.
            if (Measure(bare, []) is null || Measure(game, gameArgs) is null) return 1;
            var g = new List<(double wall, double self)>();
            var b = new List<(double wall, double self)>();
            for (var i = 0; i < runs; i++)
            {
                var first = i % 2 == 0;
                if (first) b.Add(Measure(bare, []) ?? default);
                g.Add(Measure(game, gameArgs) ?? default);
                if (!first) b.Add(Measure(bare, []) ?? default);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  run {i + 1,2}: game {g[^1].wall,6:F0} ms (own {g[^1].self,4:F0})   bare {b[^1].wall,6:F0} ms (own {b[^1].self,4:F0})"));
            }
            static double Median(List<double> v) { v.Sort(); return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2; }
            var gw = Median(g.Select(x => x.wall).ToList());
            var bw = Median(b.Select(x => x.wall).ToList());
            var gs = Median(g.Select(x => x.self).ToList());
            var bs = Median(b.Select(x => x.self).ToList());
            Console.WriteLine($"start to first frame, {runs} runs each (launch to the frame's report line):");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  game: median {gw:F0} ms  max {g.Max(x => x.wall):F0} ms   bare Raylib-cs: median {bw:F0} ms  max {b.Max(x => x.wall):F0} ms"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  ratio: median {gw / bw:F2}  max {g.Max(x => x.wall) / b.Max(x => x.wall):F2} (target at most 2)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  as each process measures itself: game median {gs:F0} ms, bare median {bs:F0} ms, ratio {gs / bs:F2}"));
            return 0;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    static (double wall, double self)? Measure(string dll, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        double? self = null;
        double wall = 0;
        while (p.StandardOutput.ReadLine() is { } line)
        {
            if (!line.StartsWith("startup-ms ", StringComparison.Ordinal)) continue;
            wall = sw.Elapsed.TotalMilliseconds;
            self = double.Parse(line["startup-ms ".Length..], CultureInfo.InvariantCulture);
            break;
        }
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) p.Kill(entireProcessTree: true);
        if (self is null)
        {
            Console.WriteLine($"{Path.GetFileName(dll)} printed no start-up line (exit {(p.HasExited ? p.ExitCode : -1)}); a display is needed (xvfb-run)");
            return null;
        }
        return (wall, self.Value);
    }
}
