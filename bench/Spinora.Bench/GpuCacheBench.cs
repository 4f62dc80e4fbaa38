/*
 * Signs the demo player in to an embedded server, loads one room scene repeatedly in a real
 * window, and prints how the backend's upload counts and the process's resident memory develop.
 * The server starts first and its settings are applied before the host exists; scene 0 is then
 * loaded and stepped once before the sign-in. Server and host share one temporary data folder,
 * deleted at the end. The exit code is 1 without a display or when sign-in is refused, 0 after a
 * full run.
 */
using Spinora;
using Spinora.Engine;

/// <summary>
/// The window backend's uploads (meshes, pictures, sounds, font atlases) after loading a room again and again, as
/// a player going in and out of a room does. Signs in the embedded server's demo player first, as --scene does.
/// </summary>
static class GpuCacheBench
{
    // The process's resident set in KiB (VmRSS), native memory included.
    static long ResidentKb()
    {
        // A line such as "VmRSS:   20480 kB" loses its six-character label and padding, then
        // splits at the space to give 20480.
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) return long.Parse(line[6..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        return Environment.WorkingSet / 1024;
    }

    public static int Run(int loads, int room)
    {
        if (!RaylibBackend.DisplayAvailable) { Console.WriteLine("--gpu-cache needs a display (xvfb-run)"); return 1; }
        Log.ConsoleEnabled = false;
        var data = Path.Combine(Path.GetTempPath(), "spinora-gpu-bench-" + Environment.ProcessId);
        try
        {
            var (server, settings) = EmbeddedServer.StartAsync(data, new ServerSettings()).GetAwaiter().GetResult();
            ServerSettings.Configure(settings);
            var backend = new RaylibBackend();
            using (var host = new Host(backend, new HostOptions { VirtualClock = false, DataDir = data }))
            {
                Scenes.RegisterAll();
                SceneManager.LoadScene(0);
                host.Step();
                if (SceneSignIn.Run(host, SceneSignIn.DemoLogin, SceneSignIn.DemoPassword) is { } refused)
                {
                    Console.WriteLine("sign-in failed: " + refused);
                    return 1;
                }
                Console.WriteLine($"window backend uploads while loading scene {room} {loads} times:");
                long rss2 = 0;
                for (var i = 1; i <= loads; i++)
                {
                    SceneManager.LoadScene(room);
                    var frame = Time.frameCount;
                    // Loading alone draws nothing, so five more frames run before anything is
                    // read.
                    host.RunUntil(() => Time.frameCount >= frame + 5, 30);
                    // With 20 loads, this reports after loads 1, 2, 5, 10 and 20.
                    if (i is 1 or 2 or 5 or 10 || i == loads)
                    {
                        // The first collection queues finalizable objects, the wait lets their
                        // finalizers run, and the second frees what those still held.
                        GC.Collect();
                        GC.WaitForPendingFinalizers();
                        GC.Collect();
                        var rss = ResidentKb();
                        // Load 2 is the baseline, which keeps first-load costs out of the growth
                        // figure.
                        if (i == 2) rss2 = rss;
                        var s = backend.CacheStats;
                        Console.WriteLine($"  after load {i,2}: {s.totalBytes / 1024.0,8:F0} KiB   meshes {s.meshes} ({s.meshBytes / 1024.0:F0} KiB)  " +
                            $"pictures {s.textures} ({s.textureBytes / 1024.0:F0} KiB)  sounds {s.sounds} ({s.soundBytes / 1024.0:F0} KiB)  " +
                            $"font atlases {s.fontAtlases} ({s.fontBytes / 1024.0:F0} KiB)   resident {rss / 1024.0:F1} MB (managed heap {GC.GetTotalMemory(false) / 1048576.0:F1} MB)");
                        if (i == loads && i > 2) Console.WriteLine($"  resident memory added from load 2 to load {loads}: {(rss - rss2) / 1024.0:F1} MB");
                    }
                }
            }
            // The host is already disposed here, so the server outlives its client.
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            return 0;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
