using Spinora.Engine;
using Xunit.Abstractions;

namespace Spinora.Tests.play;

/// <summary>The play's boards and panels drawn in a real window, each state kept as a screenshot to look at.</summary>
[Collection("Engine")]
public sealed class PlayWindowTests(ITestOutputHelper output)
{
    static string ShotPath(string name)
    {
        var dir = Environment.GetEnvironmentVariable("SPINORA_KEEP_SCREENSHOT_DIR");
        return Path.Combine(string.IsNullOrEmpty(dir) ? Path.GetTempPath() : dir, "spinora-" + name + "-" + Guid.NewGuid().ToString("N")[..8] + ".png");
    }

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

    string Shot(Host host, string name)
    {
        host.RunFrames(3);
        var path = ShotPath(name);
        Assert.True(host.Backend.SaveScreenshot(path));
        output.WriteLine(name + ": " + path);
        return path;
    }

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
        Shot(host, "racetrack");
        rig.room.OnButtonNeighbours();

        play.SaveFavourite("Tiers and orphans");
        play.SaveFavourite("");
        play.ToggleFavourites();
        Shot(host, "favourites");
        play.ToggleFavourites();

        ToolTipManager.SelectTarget(rig.table.spaces["red"].stack);
        host.RunFrames(1);
        Shot(host, "limits-card");

        play.MoveFocus(System.Numerics.Vector2.UnitX);
        play.MoveFocus(System.Numerics.Vector2.UnitX);
        rig.controls.chips[0].Select();
        Assert.Equal("Minimum on Red is 500", play.LayStakes([(rig.table.spaces["red"], 5)]));
        Shot(host, "refused");

        play.ToggleHelp();
        Shot(host, "help");
    }
}
