using System.Diagnostics;
using System.Globalization;
using Spinora.BenchKit;

/// <summary>
/// Start to first frame of the game (its login screen, the embedded server starting beside it) against the one bare
/// Raylib-cs program (bench/Spinora.FirstFrame: the same window, a title, a panel, a lit shape and two texts), in
/// pairs, alternating which goes first. Each program prints "startup-ms N", its own process start to the frame.
/// Then the memory of each: the game in a manual room and the bare program, both held a few seconds.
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
            if (Startup(bare, []) is null || Startup(game, gameArgs) is null) return 1;
            var g = new Samples();
            var b = new Samples();
            var ratios = new Samples();
            for (var i = 0; i < runs; i++)
            {
                double? gs, bs;
                if (i % 2 == 0) { bs = Startup(bare, []); gs = Startup(game, gameArgs); }
                else { gs = Startup(game, gameArgs); bs = Startup(bare, []); }
                if (gs is null || bs is null) return 1;
                g.Add(gs.Value);
                b.Add(bs.Value);
                ratios.Add(gs.Value / bs.Value);
            }
            Console.WriteLine($"start to first frame, {runs} pairs (each process from its start to its first frame):");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  game: median {g.Median:F0} ms  max {g.Max:F0} ms   bare Raylib-cs: median {b.Median:F0} ms  max {b.Max:F0} ms"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  game / bare, median of the pairs: {ratios.Median:F2}"));

            // Memory: the resident set of each, a few seconds in.
            // The room counts only once its player is signed in (the embedded server's line says so).
            var roomRss = Rss(game, ["--scene", "2", "--data-dir", data], 10, mustSee: " signed in from ");
            var bareRss = Rss(bare, ["--hold", "12"], 10);
            if (roomRss is { } r && bareRss is { } br)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"resident memory 10 s in: game in a manual room {r / 1024.0:F0} MB, bare Raylib-cs {br / 1024.0:F0} MB, game / bare {r / (double)br:F2}"));
            return 0;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    static ProcessStartInfo Start(string dll, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    static double? Startup(string dll, string[] args)
    {
        using var p = Process.Start(Start(dll, args))!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        double? self = null;
        while (p.StandardOutput.ReadLine() is { } line)
        {
            if (!line.StartsWith("startup-ms ", StringComparison.Ordinal)) continue;
            self = double.Parse(line["startup-ms ".Length..], CultureInfo.InvariantCulture);
            break;
        }
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) p.Kill(entireProcessTree: true);
        if (self is null) Console.WriteLine($"not measured: {Path.GetFileName(dll)} printed no start-up line (exit {(p.HasExited ? p.ExitCode : -1)}); a display is needed (xvfb-run)");
        return self;
    }

    // The process's resident set (VmRSS, KiB) after the given seconds; the process is stopped then. With mustSee, only
    // when its output held that text by then (the set-up it names took).
    static long? Rss(string dll, string[] args, double seconds, string? mustSee = null)
    {
        using var p = Process.Start(Start(dll, args))!;
        var seen = mustSee is null;
        void Look(string? line)
        {
            if (line != null && mustSee != null && line.Contains(mustSee, StringComparison.Ordinal)) Volatile.Write(ref seen, true);
        }
        p.ErrorDataReceived += (_, e) => Look(e.Data);
        p.BeginErrorReadLine();
        p.OutputDataReceived += (_, e) => Look(e.Data);
        p.BeginOutputReadLine();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        long? kb = null;
        try
        {
            foreach (var line in File.ReadLines($"/proc/{p.Id}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    kb = long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        }
        catch (IOException) { }
        if (!p.HasExited) p.Kill(entireProcessTree: true);
        p.WaitForExit(10_000);
        if (kb is null) Console.WriteLine($"not measured: the memory of {Path.GetFileName(dll)} (it stopped before {seconds} s)");
        else if (!Volatile.Read(ref seen))
        {
            Console.WriteLine($"not measured: the memory of {Path.GetFileName(dll)} (its output had no \"{mustSee!.Trim()}\" within {seconds} s)");
            return null;
        }
        return kb;
    }
}
