using Spinora.Engine;

namespace Spinora.BenchKit;

/// <summary>
/// A real room for a bench: the embedded server in this process, the demo player signed in through the login
/// request, a manual room built on a headless host on the room's 20 fps virtual clock, and its socket open.
/// </summary>
public sealed class SignedInRoom : IAsyncDisposable
{
    readonly Spinora.Server.SpinoraServer _server;
    readonly string _dataDir;
    public Host host { get; }
    public RoomRig rig { get; }

    SignedInRoom(Spinora.Server.SpinoraServer server, string dataDir, Host host, RoomRig rig)
    {
        _server = server;
        _dataDir = dataDir;
        this.host = host;
        this.rig = rig;
    }

    /// <summary>The room, or null after printing which step of the set-up failed.</summary>
    public static async Task<SignedInRoom?> OpenAsync(string name, WheelKind wheel = WheelKind.European, IBackend? window = null)
    {
        Log.ConsoleEnabled = false;
        var dataDir = Path.Combine(Path.GetTempPath(), "spinora-" + name + "-" + Environment.ProcessId);
        var (server, settings) = await EmbeddedServer.StartAsync(Path.Combine(dataDir, "server"), new ServerSettings(), ["--PasswordIterations", "1000", "--LogLevel", "None"]);
        ServerSettings.Configure(settings);
        // The virtual clock in a window too: frames run back to back, each one game step on, so a frame's cost is its own.
        var options = new HostOptions { DataDir = Path.Combine(dataDir, "room"), VirtualStep = 0.05f };
        var host = window == null ? Host.CreateHeadless(options) : new Host(window, options);
        Application.targetFrameRate = 20;
        SignedInRoom? room = null;
        try
        {
            if (!SetUp.Check(SceneSignIn.Run(host, SceneSignIn.DemoLogin, SceneSignIn.DemoPassword) is null, "the demo player did not sign in")) return null;
            // Room for a pile on every space, whatever the demo balance is.
            Prefs.SetString(PrefKeys.balance, "1000000000");
            RoomRig? rig = null;
            SceneManager.Register(2, "Room", _ => rig = RoomScene.Build(wheel == WheelKind.American ? "3" : "1", wheel));
            SceneManager.LoadScene(2);
            host.Step();
            // The room's socket must be open before the virtual clock runs past its first liveness check.
            var until = DateTime.UtcNow.AddSeconds(20);
            while (rig?.room.Connection is not { IsAlive: true } && DateTime.UtcNow < until) { Thread.Sleep(5); host.Step(); }
            if (!SetUp.Check(rig?.room.Connection is { IsAlive: true }, "the room's socket did not open")) return null;
            host.RunFrames(20);
            room = new SignedInRoom(server, dataDir, host, rig!);
            return room;
        }
        finally
        {
            if (room == null)
            {
                host.Dispose();
                await server.DisposeAsync();
            }
        }
    }

    /// <summary>Clears the table and, with <paramref name="piles"/>, lays a pile on every space; false (printed) when
    /// the piles did not all take.</summary>
    public bool LayTable(bool piles)
    {
        host.RunUntil(() => BetSpace.BetsEnabled, 60);
        rig.room.OnButtonClear();
        if (piles)
            foreach (var s in rig.table.spaces.Values)
                s.ApplyBet(s.redOrBlack.Count > 0 ? 1500 : s.IsInside ? 155 : 60);
        host.RunFrames(40); // the chips' tweens settle
        var laid = rig.table.spaces.Values.Count(s => s.GetValue() > 0);
        return SetUp.Check(laid == (piles ? rig.table.spaces.Count : 0), $"{laid} of {rig.table.spaces.Count} piles laid");
    }

    public int Chips => rig.table.spaces.Values.Sum(s => s.stack?.chips?.Count ?? 0);

    /// <summary>Rolls the ball to <paramref name="number"/>; false (printed) when it did not start.</summary>
    public bool Roll(int number)
    {
        Prefs.SetInt(PrefKeys.outcome, number);
        rig.room.OnButtonRoll();
        host.Step();
        return SetUp.Check(rig.wheel.ball.spinning, "the ball did not start");
    }

    public async ValueTask DisposeAsync()
    {
        host.Dispose();
        await _server.DisposeAsync();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }
}
