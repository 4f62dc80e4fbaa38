using System.Globalization;
using Spinora.Engine;

namespace Spinora.Tests.game;

/// <summary>
/// A real room scene against the test process's server, its player a fresh one of the test's own, signed in right
/// before it plays. The host runs on the virtual clock that the server's clock follows, or in real time as a check of
/// the real clock. Timed rooms run the client at time scale 4 so the 2 s bets delay and the ball's run fit the
/// server's quick cycle.
/// </summary>
public sealed class GameRig : IDisposable
{
    public const string Password = "pw-flow";
    public required Host Host;
    public RoomRig Rig = null!;
    public long Id;
    public string Login = "";
    public readonly List<string> Lines = new();
    public readonly List<(int result, float win, int reported, double holder, float stake)> Results = new();
    /// <summary>Every sound started, by clip name, with the volume it started at.</summary>
    public readonly List<(string clip, float volume)> Sounds = new();
    public int ChipSelectionsAfterAnother;
    public int Sound(string clip) => Sounds.Count(s => s.clip == clip);

    public SceneRoulette Room => Rig.room;
    public Timer? Timer => Rig.flow.timer;
    public HeadlessBackend Input => Host.Headless!;

    public static GameRig Open(int scene, long balance = 10_000, bool realTime = false, Action? beforeOpen = null)
    {
        var entry = RoomScene.Rooms.First(r => r.index == scene);
        var host = Host.CreateHeadless(realTime ? new HostOptions { VirtualClock = false } : new HostOptions { SharedClock = TestServer.Clock });
        var rig = new GameRig { Host = host };
        Log.MessageLogged += (m, _, _) => rig.Lines.Add(m);
        host.Audio.SoundStarted += (source, clip) => rig.Sounds.Add((clip.name, source.volume));
        var login = rig.Login = TestServer.NewLogin("flow");
        rig.Id = TestServer.AddPlayerAsync(login, Password, balance, "Flow Tester").GetAwaiter().GetResult();
        SceneManager.Register(0, "Login", _ => { });
        SceneManager.Register(scene, entry.name, _ => rig.Rig = RoomScene.Build(entry.gameType, entry.wheel));
        Assert.Null(SceneSignIn.Run(host, login, Password));
        beforeOpen?.Invoke();
        SceneManager.LoadScene(scene);
        host.Step();
        if (rig.Timer != null) Time.timeScale = 4;
        rig.Rig.flow.winSequence.shown += (result, win) =>
            rig.Results.Add((result, win, rig.Rig.flow.winSequence.totalBC, BalanceManager.Balance, ResultManager.totalBet));
        var ws = rig.Timer?.Connection ?? rig.Room.Connection;
        // A command-line play may have ended (and quit the host) before the socket was waited for.
        Assert.True(rig.Until(() => ws is { IsAlive: true } || Autoplay.ExitCode != null, 20), "the room's socket opened");
        return rig;
    }

    /// <summary>Runs frames until the condition holds.</summary>
    public bool Until(Func<bool> condition, double seconds) => Host.RunUntil(condition, seconds);

    public BetSpace Space(string key) => Rig.table.spaces[key];

    public void Click(GameObject go)
    {
        Input.ClickObject(go);
        while (Input.PendingInput > 0) Host.Step();
        Host.Step();
    }

    /// <summary>Picks the chip and touches the space through the pointer, as a player would.</summary>
    public void Bet(string key, int chip)
    {
        if (ChipManager.GetSelectedValue() != chip)
        {
            // Picking a chip sounds when it replaces another.
            if (ChipManager.selected != null) ChipSelectionsAfterAnother++;
            Click(Rig.controls.chips.First(c => c.value == chip).gameObject);
        }
        Click(Space(key).gameObject);
    }

    public static string Shown(int counter)
    {
        var t = Math.Max(0, counter - 15);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", t / 60, t % 60);
    }

    public void Dispose() => Host.Dispose();
}
