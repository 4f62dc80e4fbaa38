/*
 * Plays one round through the operating system's input path: xdotool sends real key presses to a
 * window while the host keeps running frames to receive them. A player is added to the test server
 * and signed in first, then the room scene is loaded and its socket awaited, because the spin at
 * the end needs a live connection. The bets are checked from the settings store and the room
 * before a second script presses space.
 */
using Spinora.Engine;
using Xunit.Abstractions;

namespace Spinora.Tests.play;

/// <summary>A round played with the keyboard alone in the real window, the keys sent by the X server as a keyboard sends them.</summary>
[Collection("Engine")]
public sealed class KeyboardRoundWindowTests(ITestOutputHelper output)
{
    [WindowFact]
    public void AKeyboardOnlyRoundPicksAChipLaysThreeBetsUndoesOneAndSpins()
    {
        var login = TestServer.NewLogin("keys");
        TestServer.AddPlayerAsync(login, "pw-keys", 10_000, "Key Player").GetAwaiter().GetResult();
        // The clock is real because the script's sleeps and key delays pass in real time.
        using var host = new Host(new RaylibBackend(), new HostOptions { VirtualClock = false, FreshDataFolder = true });
        Assert.Null(SceneSignIn.Run(host, login, "pw-keys"));
        RoomRig rig = null!;
        SceneManager.Register(0, "Login", _ => { });
        SceneManager.Register(2, "Room", _ => rig = RoomScene.Build("1", WheelKind.European));
        SceneManager.LoadScene(2);
        Assert.True(host.RunUntil(() => rig?.room.Connection is { IsAlive: true }, 20), "the room's socket opened");
        host.RunFrames(3);

        // The pointer rests on the top bar, over no space: the focus starts on 0.
        var away = XdoTool.At(HeadlessBackend.ScreenPointOf(rig.room.textBet!.gameObject));
        // Key 3 picks the 10 chip. The first Up only places the focus on 0, Return bets there, and
        // the two moves that follow each end in another bet; ctrl+z takes back the third.
        var lay = XdoTool.Start(
            $"xdotool mousemove {away}; sleep 0.2\n" +
            "xdotool key --delay 80 3 Up Return Right Right Return Up Up Return ctrl+z\n");
        XdoTool.RunWhile(host, lay);
        var path = Path.Combine(Path.GetTempPath(), "spinora-keyboard-round-" + Guid.NewGuid().ToString("N")[..8] + ".png");
        Assert.True(host.Backend.SaveScreenshot(path));
        output.WriteLine("screenshot: " + path);

        Assert.Equal(10, ChipManager.GetSelectedValue());
        var entries = Prefs.GetString(PrefKeys.bets).Split(',', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, entries.Length);
        Assert.All(entries, e => Assert.EndsWith(":10", e));
        // The newest bet comes first in the store, so the last entry is the opening one, on 0.
        Assert.StartsWith("0:", entries[^1]);
        // Three bets of 10 less the one undone leave 20, and two steps to undo.
        Assert.Equal(20, ResultManager.totalBet);
        Assert.Equal(2, rig.play.play.UndoDepth);

        var spin = XdoTool.Start("xdotool key space\n");
        XdoTool.RunWhile(host, spin);
        Assert.True(SceneRoulette.GameStarted);
        Assert.Equal(RoomState.Spinning, rig.room.state);
    }
}
