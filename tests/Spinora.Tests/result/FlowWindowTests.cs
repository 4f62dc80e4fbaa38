/*
 * Opens a timed European room in a real window, drives it to three states and saves a picture of
 * each: the countdown with bets placed, the winning popup and the history panel. State goes in
 * through stored preferences, a hand-fed timer message and direct calls on the room's parts, then
 * a few frames run so that it is drawn. Label texts, child counts and active flags are checked
 * while the host lives. The sizes of the room and popup pictures are checked after it is disposed.
 */
using Spinora.Engine;
using Xunit.Abstractions;

namespace Spinora.Tests.result;

/// <summary>A timed room in a real window mid-countdown, with a filled strip and chips on the felt, then the popup.</summary>
[Collection("Engine")]
public sealed class FlowWindowTests(ITestOutputHelper output)
{
    [WindowFact]
    public void A_timed_room_mid_countdown_and_the_popup_draw()
    {
        var dir = Environment.GetEnvironmentVariable("SPINORA_KEEP_SCREENSHOT_DIR");
        // A folder named by the variable wins over the default one; the eight characters of a new
        // GUID keep repeated runs from overwriting each other.
        string Shot(string what) => Path.Combine(string.IsNullOrEmpty(dir) ? Screenshots.Folder : dir, "spinora-" + what + "-" + Guid.NewGuid().ToString("N")[..8] + ".png");
        var roomShot = Shot("timed-room");
        var popupShot = Shot("popup");
        var historyShot = Shot("history");
        using (var host = new Host(new RaylibBackend(), new HostOptions { Width = 1280, Height = 720, FreshDataFolder = true }))
        {
            Prefs.SetString(PrefKeys.balance, "10000");
            Prefs.SetString(PrefKeys.name, "Window Tester");
            RoomRig rig = null!;
            SceneManager.Register(0, "Login", _ => { });
            // The builder hands the rig out through the captured variable, so rig stays null until
            // the scene has been loaded.
            SceneManager.Register(3, "Room", _ => rig = RoomScene.Build("2", WheelKind.European));
            SceneManager.LoadScene(3);
            host.RunFrames(2);
            // The room's own counter, the server's kept out: 01:07 left, betting open.
            var timer = rig.flow.timer!;
            timer.KeepServerOutForTest();
            // No liveness check during the shots: the socket is closed on purpose.
            timer.timeRemaining = float.MaxValue;
            // The label ends up 15 seconds below the number sent: 82 - 15 = 67, shown as 01:07.
            timer.OnMessage("normal-timer,82");
            host.RunFrames(1);
            // Sixteen results go in and fifteen children are expected below, so this also
            // exercises the strip's cap.
            GameHistory.FillStrip(rig.room.sceneHistoryPrefab, rig.room.sceneHistoryContent, rig.room.resultText, rig.room.redNumbers,
                "32,0,17,5,00,26,11,36,8,19,4,21,2,25,13,7");
            rig.table.spaces["17"].ApplyBet(100);
            rig.table.spaces["red"].ApplyBet(500);
            rig.table.spaces["2nd12"].ApplyBet(50);
            host.RunFrames(10);
            Assert.Equal("01:07", timer.timeText!.text);
            Assert.Equal(Timer.White, timer.timeText.color);
            Assert.False(timer.wait!.activeSelf);
            Assert.Equal(15, rig.room.sceneHistoryContent!.childCount);
            Assert.True(host.Backend.SaveScreenshot(roomShot));

            Prefs.SetString(PrefKeys.winAmount, "5400");
            // An amount of 5400 is above 5000, which selects the six-star pattern. The stars light
            // over several seconds, so the test waits for the close button, the last thing to
            // appear.
            rig.flow.popup.Show();
            Assert.True(host.RunUntil(() => rig.flow.popup.closeButton!.gameObject.activeSelf, 30));
            host.RunFrames(2);
            Assert.Equal(6, rig.flow.popup.stars.Count(s => s.activeSelf));
            Assert.Equal("5400", rig.flow.popup.winningAmount!.text);
            Assert.True(host.Backend.SaveScreenshot(popupShot));

            // The history panel, filled in the server's order under its five columns.
            rig.flow.popup.OnClickClose();
            rig.room.historyObj!.SetActive(true);
            // Semicolons part the records and commas the five fields, so this text makes three
            // rows.
            GameHistory.FillPanel(rig.room.btnHistoryPrefab, rig.room.btnHistoryContent, 200,
                "48213,2026-12-23 14:02:10,650,32,0;48190,2026-12-23 13:59:40,20,17,360;48102,2026-12-23 13:51:05,534,00,0");
            host.RunFrames(3);
            Assert.Equal(3, rig.room.btnHistoryContent!.childCount);
            Assert.True(host.Backend.SaveScreenshot(historyShot));
        }
        output.WriteLine("screenshots: " + roomShot + " " + popupShot + " " + historyShot);
        Assert.True(new FileInfo(roomShot).Length > 10_000);
        Assert.True(new FileInfo(popupShot).Length > 10_000);
    }
}
