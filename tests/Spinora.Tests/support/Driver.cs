using System.Globalization;
using Spinora.Engine;
using Spinora.Rules;

namespace Spinora.Tests;

/// <summary>Which clock a driver's host runs on.</summary>
public enum DriverClock
{
    /// <summary>The host's own virtual clock, 20 frames a second; the test server keeps real time.</summary>
    Virtual,
    /// <summary>The virtual clock that the test server's clock follows, so its timed rooms keep pace with the frames.</summary>
    Shared,
    /// <summary>The wall clock, as a check of real time.</summary>
    Real,
}

/// <summary>
/// The game on a host of its own, driven as a player would: scenes opened, objects clicked through the pointer, keys
/// pressed, and waits on conditions. Its player is one of the test server's, a fresh one for each driver that asks.
/// The host's settings live in a folder of its own, removed with the driver.
/// </summary>
public class Driver : IDisposable
{
    public Host Host { get; }
    public HeadlessBackend Input => Host.Headless ?? throw new InvalidOperationException("a window has no injected input");
    /// <summary>Every line logged on the main thread while the driver runs.</summary>
    public readonly List<string> Lines = new();

    public long Id;
    public string Login = "";
    public string PlayerPassword = "";

    /// <summary>The room opened by <see cref="OpenRoom"/>.</summary>
    public RoomRig Rig = null!;
    /// <summary>Each result the room has shown, with the win, the reported balance, the balance held and the stake.</summary>
    public readonly List<(int result, float win, int reported, double holder, float stake)> Results = new();
    /// <summary>Every sound started, by clip name, with the volume it started at.</summary>
    public readonly List<(string clip, float volume)> Sounds = new();
    /// <summary>How many chips <see cref="Bet"/> picked in place of another (a picking sound each).</summary>
    public int ChipSelectionsAfterAnother;

    readonly LogMessageHandler _logged;

    public Driver(DriverClock clock = DriverClock.Virtual, IBackend? backend = null, string? dataDir = null)
    {
        var options = clock switch
        {
            DriverClock.Real => new HostOptions { VirtualClock = false },
            DriverClock.Shared => new HostOptions { SharedClock = TestServer.Clock },
            _ => new HostOptions { VirtualStep = 0.05f },
        };
        options = dataDir != null ? options with { DataDir = dataDir } : options with { FreshDataFolder = true };
        Host = backend == null ? Host.CreateHeadless(options) : new Host(backend, options);
        _logged = (m, _, _) => Lines.Add(m);
        Log.MessageLogged += _logged;
        Host.Audio.SoundStarted += (source, clip) => Sounds.Add((clip.name, source.volume));
    }

    // ---- the player ----

    /// <summary>A fresh player of the test server, holding <paramref name="balance"/>; it still has to sign in.</summary>
    public Driver NewPlayer(string prefix, string password, long balance, string name)
    {
        Login = TestServer.NewLogin(prefix);
        PlayerPassword = password;
        Id = TestServer.AddPlayerAsync(Login, password, balance, name).GetAwaiter().GetResult();
        return this;
    }

    /// <summary>Signs the player in through the client's own login request.</summary>
    public void SignIn() => Assert.Null(SceneSignIn.Run(Host, Login, PlayerPassword));

    /// <summary>Stores the player as a login would, without asking the server.</summary>
    public void StoreSignedIn(long balance, string name)
    {
        Prefs.SetInt(PrefKeys.id, (int)Id);
        Prefs.SetString(PrefKeys.balance, balance.ToString(CultureInfo.InvariantCulture));
        Prefs.SetString(PrefKeys.name, name);
    }

    // ---- scenes ----

    public int Scene => SceneManager.GetActiveScene().buildIndex;

    public bool SceneIs(int index) => Scene == index;

    /// <summary>Loads a registered scene and runs until its components have started.</summary>
    public void Open(int scene)
    {
        SceneManager.LoadScene(scene);
        Assert.True(RunUntil(() => Scene == scene, 5));
        Host.RunFrames(2);
    }

    /// <summary>
    /// Builds a room of the game type and wheel as scene <paramref name="index"/> (the login screen an empty scene 0)
    /// and loads it; the room's results and sounds are recorded.
    /// </summary>
    public RoomRig OpenRoom(int index, string gameType, WheelKind wheel, Action<RoomRig>? configure = null)
    {
        SceneManager.Register(0, "Login", _ => { });
        SceneManager.Register(index, "Room", _ =>
        {
            Rig = RoomScene.Build(gameType, wheel);
            configure?.Invoke(Rig);
        });
        SceneManager.LoadScene(index);
        Host.Step();
        Rig.flow.winSequence.shown += (result, win) =>
            Results.Add((result, win, Rig.flow.winSequence.totalBC, BalanceManager.Balance, ResultManager.totalBet));
        return Rig;
    }

    /// <summary>The room's controller.</summary>
    public SceneRoulette Controller => Rig.room;
    public Timer? Timer => Rig.flow.timer;
    public BetSpace Space(string key) => Rig.table.spaces[key];
    public Chip Chip(int value) => Rig.controls.chips.First(c => c.value == value);
    public int Sound(string clip) => Sounds.Count(s => s.clip == clip);

    /// <summary>The room's socket: the timer's in a timed room, the controller's in a manual one.</summary>
    public WebSocketConnection? RoomSocket => Timer?.Connection ?? Controller.Connection;

    // ---- input ----

    /// <summary>Runs the queued pointer and key steps, then one frame more.</summary>
    public void Flush()
    {
        Assert.True(RunUntil(() => Input.PendingInput == 0, 5), "the input was taken");
        Host.Step();
    }

    public void Click(GameObject go, PointerButton button = PointerButton.Primary)
    {
        Input.ClickObject(go, button);
        Flush();
    }

    public void Click(string name) => Click(GameObject.Find(name) ?? throw new InvalidOperationException("no " + name));

    public void Press(Key key)
    {
        Input.PressKey(key);
        Assert.True(RunUntil(() => Input.PendingInput == 0, 5));
    }

    public void Type(string text)
    {
        Input.Type(text);
        Assert.True(RunUntil(() => Input.PendingInput == 0, 5));
    }

    /// <summary>Picks a chip through its button.</summary>
    public void Select(int value)
    {
        // Picking a chip sounds when it replaces another.
        if (ChipManager.selected != null) ChipSelectionsAfterAnother++;
        Click(Chip(value).gameObject);
    }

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
        var timer = Timer!;
        timer.KeepServerOutForTest();
        timer.OnMessage(GameTypes.CounterName(Controller.gameType) + "," + counter);
        Host.Step();
    }

    public T Find<T>(string name) where T : class =>
        GameObject.Find(name)?.GetComponent<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name + " on " + name);

    public string[] LinesStarting(string prefix) => Lines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToArray();

    // ---- waiting ----

    /// <summary>Runs frames until the condition holds; false once <paramref name="seconds"/> of the host's real time have passed.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 10) => Host.RunUntil(condition, seconds);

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

    public void Dispose()
    {
        Log.MessageLogged -= _logged;
        Host.Dispose();
    }
}
