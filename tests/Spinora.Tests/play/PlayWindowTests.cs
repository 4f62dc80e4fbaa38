/*
 * Drives the room, the lobby and the window settings through the Raylib backend in a visible
 * window. A test creates a host on a fresh data folder, builds a scene, brings it into some state
 * through direct calls or xdotool's pointer and keys, then lets Shot run a few frames and save a
 * picture. Assertions cover what can be read off the objects, such as texts, lit pockets and
 * FitCheck's breaches; the pictures are for a person to judge. The balance and name must be in
 * Prefs before the scene loads.
 */
using Spinora.Engine;
using Xunit.Abstractions;

namespace Spinora.Tests.play;

/// <summary>The play's boards and panels drawn in a real window, each state kept as a screenshot to look at.</summary>
[Collection("Engine")]
public sealed class PlayWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// Pictures go to the folder in SPINORA_KEEP_SCREENSHOT_DIR, or to Screenshots.Folder when the
    /// variable is unset or empty. Eight hex digits of a new Guid end the name, so repeated runs do
    /// not overwrite each other.
    /// </summary>
    static string ShotPath(string name)
    {
        var dir = Environment.GetEnvironmentVariable("SPINORA_KEEP_SCREENSHOT_DIR");
        return Path.Combine(string.IsNullOrEmpty(dir) ? Screenshots.Folder : dir, "spinora-" + name + "-" + Guid.NewGuid().ToString("N")[..8] + ".png");
    }

    /// <summary>
    /// The rig is assigned only when the registered builder runs, so the scene has to be loaded,
    /// and the frames run, before it is returned; until then it is null despite its type.
    /// </summary>
    static RoomRig OpenRoom(Host host, string gameType = "1", WheelKind wheel = WheelKind.European)
    {
        Prefs.SetString(PrefKeys.balance, "10000");
        Prefs.SetString(PrefKeys.name, "Window Tester");
        RoomRig rig = null!;
        SceneManager.Register(0, "Login", _ => { });
        SceneManager.Register(2, "Room", _ => rig = RoomScene.Build(gameType, wheel));
        SceneManager.LoadScene(2);
        host.RunFrames(2);
        return rig;
    }

    /// <summary>
    /// Three frames run first so that a change made just before the call has been drawn when the
    /// picture is taken. A failed save fails the test.
    /// </summary>
    string Shot(Host host, string name)
    {
        host.RunFrames(3);
        var path = ShotPath(name);
        Assert.True(host.Backend.SaveScreenshot(path));
        output.WriteLine(name + ": " + path);
        return path;
    }

    /// <summary>
    /// The order matters: each state is closed or left again before the next picture, so that one
    /// panel does not cover another.
    /// </summary>
    [WindowFact]
    public void TheRacetrackFavouritesCardRefusalAndHelpDraw()
    {
        using var host = new Host(new RaylibBackend(), new HostOptions { Width = 1280, Height = 720, FreshDataFolder = true });
        var rig = OpenRoom(host);
        var play = rig.play.play;
        rig.controls.chips[2].Select();
        rig.room.OnButtonNeighbours();
        play.LayNeighbours(17);
        play.LayAnnounced(AnnouncedBet.Orphans);
        // The pointer over 17: the press's five pockets light up.
        var over17 = XdoTool.At(HeadlessBackend.ScreenPointOf(rig.play.racetrack!.numbers[17].gameObject));
        // The script runs beside the test, so frames must keep running until it exits or the
        // pointer's move would not be handled. The short sleep leaves time for some frames with
        // the pointer in place.
        XdoTool.RunWhile(host, XdoTool.Start($"xdotool mousemove {over17}; sleep 0.2\n"));
        // Five is 17 itself and two neighbours on each side, the count a fresh data folder starts
        // with.
        Assert.Equal(5, rig.play.racetrack.lit.Count);
        Shot(host, "racetrack");
        rig.room.OnButtonNeighbours();

        play.SaveFavourite("Tiers and orphans");
        play.SaveFavourite("");
        play.ToggleFavourites();
        Shot(host, "favourites");
        play.ToggleFavourites();

        // The pointer itself over red: the tooltip and its card follow it.
        var overRed = XdoTool.At(HeadlessBackend.ScreenPointOf(rig.table.spaces["red"].gameObject));
        XdoTool.RunWhile(host, XdoTool.Start($"xdotool mousemove {overRed}; sleep 0.2\n"));
        Assert.Equal("Red 1:1, min 500, max 50000", play.cardText!.text);
        Shot(host, "limits-card");
        // The pointer leaves the table here, so the limits card is not held open by it in the next
        // pictures.
        var offTable = XdoTool.At(HeadlessBackend.ScreenPointOf(rig.room.textBet!.gameObject));
        XdoTool.RunWhile(host, XdoTool.Start($"xdotool mousemove {offTable}; sleep 0.2\n"));

        play.MoveFocus(System.Numerics.Vector2.UnitX);
        rig.controls.chips[0].OnClick();
        // LayStakes returns its refusal as text: a stake of 5 on red is below that space's minimum
        // of 500.
        Assert.Equal("Minimum on Red is 500", play.LayStakes([(rig.table.spaces["red"], 5)]));
        Shot(host, "refused");

        play.ToggleHelp();
        Shot(host, "help");
    }

    /// <summary>
    /// The sizes cover 16:9, a much wider window and a 4:3 one, because the room's layout has to
    /// adapt to the shape as well as to the number of pixels.
    /// </summary>
    [WindowTheory]
    [InlineData(960, 540, "1")]
    [InlineData(1280, 720, "1")]
    [InlineData(1920, 1080, "2")]
    [InlineData(2560, 1080, "1")]
    [InlineData(1024, 768, "1")]
    public void TheRoomFitsTheWindow(int width, int height, string gameType)
    {
        using var host = new Host(new RaylibBackend(), new HostOptions { Width = width, Height = height, FreshDataFolder = true });
        var rig = OpenRoom(host, gameType);
        // The timer is optional in a rig. Where there is one, it gets its countdown from the
        // message handed in here, so the picture does not wait for a server.
        if (rig.flow.timer is { } timer)
        {
            timer.KeepServerOutForTest();
            timer.OnMessage("normal-timer,40");
        }
        host.RunFrames(2);
        // The stakes go straight onto the spaces, past the placement's checks, to get chips of
        // different widths on the inside, the zero and the outside bets.
        foreach (var (key, v) in new[] { ("17", 100f), ("column3", 50f), ("0", 10f), ("1st12", 500f), ("19-36", 1000f), ("red", 500f) })
            rig.table.spaces[key].ApplyBet(v);
        Shot(host, $"room-{width}x{height}");
        // Checked before the fit, since a window that did not get the size asked for would make
        // the fit check say nothing about that size.
        Assert.Equal((width, height), (Screen.width, Screen.height));
        Assert.Empty(FitCheck.Breaches(rig));
    }

    [WindowFact]
    public void TheLobbysSettingsDraw()
    {
        using var host = new Host(new RaylibBackend(), new HostOptions { Width = 1280, Height = 720, FreshDataFolder = true });
        Prefs.SetString(PrefKeys.balance, "10000");
        Prefs.SetString(PrefKeys.name, "Window Tester");
        Scenes.RegisterAll();
        SceneManager.LoadScene(SceneRoulette.LobbyScene);
        host.RunFrames(3);
        Shot(host, "lobby");
        // The button's handler is invoked directly, so this covers the panel's look and not
        // whether a pointer can reach the button.
        GameObject.Find("Settings")!.GetComponent<Button>()!.onClick.Invoke();
        Shot(host, "lobby-settings");
    }

    /// <summary>
    /// Needs a monitor wider than the 1024 pixels the window starts with, because growth past that
    /// width is the sign that fullscreen took effect.
    /// </summary>
    [WindowFact]
    public void F11MakesTheWindowFullscreenAndTheRoomRefits()
    {
        var backend = new RaylibBackend();
        using var host = new Host(backend, new HostOptions { Width = 1024, Height = 768, FreshDataFolder = true });
        var rig = OpenRoom(host);
        host.RunFrames(3);
        var before = rig.camera.transform.position;
        var at = XdoTool.At(HeadlessBackend.ScreenPointOf(rig.room.textBet!.gameObject));
        var script = XdoTool.Start($"xdotool mousemove {at}; sleep 0.2; xdotool key F11\n");
        // The program's loop runs the window's settings after every frame; so does this one.
        Assert.True(host.RunUntil(() => { PlayerSettings.Update(backend); return script.HasExited && backend.Fullscreen; }, 15), "fullscreen");
        // The fullscreen flag can be set before the screen's size has followed, so the width gets
        // a wait of its own. The result is not checked here; the assertion on the width below does
        // that.
        host.RunUntil(() => { PlayerSettings.Update(backend); return Screen.width > 1024; }, 5);
        output.WriteLine($"screen {Screen.width}x{Screen.height} render {Raylib_cs.Raylib.GetRenderWidth()} monitor {Raylib_cs.Raylib.GetMonitorWidth(Raylib_cs.Raylib.GetCurrentMonitor())} full {backend.Fullscreen}");
        Assert.True(Screen.width > 1024);
        host.RunFrames(3);
        Shot(host, "fullscreen");
        Assert.Equal(1, Prefs.GetInt(PlayerSettings.FullscreenKey));
        // A camera that stayed where it was would mean that the room kept the framing of the 4:3
        // window.
        Assert.NotEqual(before, rig.camera.transform.position);
        Assert.Empty(FitCheck.Breaches(rig));
    }
}
