using Spinora.Engine;
using Spinora.Rules;

namespace Spinora.Tests.table;

/// <summary>
/// A real room scene on the headless host and the virtual clock (20 frames a second), its player a real one of the
/// test server. A manual room's socket is waited for in real time before any frame is stepped.
/// </summary>
public sealed class Room : IDisposable
{
    public const int Index = 2;
    public required Host Host;
    public RoomRig Rig = null!;
    public long Id;
    public string Login = "";
    public const string Password = "pw-table";
    public readonly List<string> Lines = new();

    public SceneRoulette Controller => Rig.room;
    public HeadlessBackend Input => Host.Headless!;
    public BetSpace Space(string key) => Rig.table.spaces[key];

    /// <summary>Opens a room of <paramref name="gameType"/> for a fresh player holding <paramref name="balance"/>.</summary>
    public static Room Open(string gameType = "1", WheelKind wheel = WheelKind.European, long balance = 10_000,
        bool signIn = false, string? socketUrl = null, Action? beforeOpen = null)
    {
        var host = Host.CreateHeadless(new HostOptions { VirtualStep = 0.05f });
        var room = new Room { Host = host };
        Log.MessageLogged += (m, _, _) => room.Lines.Add(m);
        room.Login = TestServer.NewLogin("table");
        room.Id = TestServer.AddPlayerAsync(room.Login, Password, balance, "Table Tester").GetAwaiter().GetResult();
        if (signIn) Assert.Null(SceneSignIn.Run(host, room.Login, Password));
        else
        {
            Prefs.SetInt(PrefKeys.id, (int)room.Id);
            Prefs.SetString(PrefKeys.balance, balance.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Prefs.SetString(PrefKeys.name, "Table Tester");
        }
        beforeOpen?.Invoke();
        SceneManager.Register(0, "Login", _ => { });
        SceneManager.Register(9, "Elsewhere", _ => { });
        SceneManager.Register(Index, "Room", _ =>
        {
            room.Rig = RoomScene.Build(gameType, wheel);
            if (socketUrl != null) room.Rig.room.socketUrl = socketUrl;
        });
        SceneManager.LoadScene(Index);
        host.Step();
        if (room.Controller.IsManual)
            Assert.True(room.WaitReal(() => room.Controller.Connection is { IsAlive: true }), "the room's socket opened");
        // A timed room's socket is its timer's: let it open before the virtual clock, far faster than the real one,
        // reaches the timer's first liveness check (a test whose socket is meant to fail waits a few seconds here).
        else if (room.Rig.flow.timer is { } timer) room.WaitReal(() => timer.Connection is { IsAlive: true }, 5);
        return room;
    }

    /// <summary>Waits in real time without stepping (socket events arrive on their own thread).</summary>
    public bool WaitReal(Func<bool> condition, double seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>Steps frames until the condition holds, pausing in real time between them (for replies from the server).</summary>
    public bool StepUntilReal(Func<bool> condition, double seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Runs the queued pointer steps.</summary>
    public void Flush()
    {
        while (Input.PendingInput > 0) Host.Step();
        Host.Step();
    }

    public void Click(GameObject go, PointerButton b = PointerButton.Primary)
    {
        Input.ClickObject(go, b);
        Flush();
    }

    public Chip Chip(int value) => Rig.controls.chips.First(c => c.value == value);

    /// <summary>Picks a chip through its button.</summary>
    public void Select(int value) => Click(Chip(value).gameObject);

    /// <summary>Lays the chip of <paramref name="value"/> on the space by a click on its collider, <paramref name="times"/> times.</summary>
    public void Bet(string key, int value, int times = 1)
    {
        if (ChipManager.GetSelectedValue() != value) Select(value);
        for (var i = 0; i < times; i++) Click(Space(key).gameObject);
    }

    /// <summary>Lays <paramref name="amount"/> on the space in chips, largest first.</summary>
    public void Lay(string key, int amount)
    {
        foreach (var v in ChipStack.CHIP_VALUES.Reverse())
            while (amount >= v) { Bet(key, v); amount -= v; }
    }

    /// <summary>A timed room's betting opens with its cycle: the server's counters kept out, this room's own fed in.</summary>
    public void OpenCycle(int counter = 40)
    {
        var timer = Rig.flow.timer!;
        timer.closeSocket();
        timer.OnMessage(GameTypes.CounterName(Controller.gameType) + "," + counter);
        Host.Step();
    }

    public bool SceneIs(int index) => SceneManager.GetActiveScene().buildIndex == index;

    public void Dispose() => Host.Dispose();
}
