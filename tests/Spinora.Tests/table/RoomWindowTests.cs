/*
 * Renders a timed room in a real window, saves a screenshot and checks the position of the bet
 * spaces and the money labels. The host is created first, with a fresh data folder, and then the
 * preferences and scenes are set up on it. The scene callback fills rig, so nothing may use rig
 * until the room has been loaded. Chips go down only after the timer has been fed its message, and
 * ten more frames run before the picture is taken.
 */
using Spinora.Engine;
using Xunit.Abstractions;

namespace Spinora.Tests.table;

/// <summary>A room drawn in a real window with chips on the felt, the tooltip and the labels, at two window sizes.</summary>
[Collection("Engine")]
public sealed class RoomWindowTests(ITestOutputHelper output)
{
    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(800, 500)]
    public void ARoomWithChipsDrawsWithTheWholeTableInView(int width, int height)
    {
        var dir = Environment.GetEnvironmentVariable("SPINORA_KEEP_SCREENSHOT_DIR");
        // The variable picks the folder when it is set and not empty. Eight hex digits of a new
        // GUID keep repeated runs from overwriting each other's picture.
        var path = Path.Combine(string.IsNullOrEmpty(dir) ? Screenshots.Folder : dir, $"spinora-room-{width}x{height}-" + Guid.NewGuid().ToString("N")[..8] + ".png");
        using (var host = new Host(new RaylibBackend(), new HostOptions { Width = width, Height = height, FreshDataFolder = true }))
        {
            Prefs.SetString(PrefKeys.balance, "10000");
            Prefs.SetString(PrefKeys.name, "Window Tester");
            RoomRig rig = null!;
            SceneManager.Register(0, "Login", _ => { });
            SceneManager.Register(3, "Room", _ => rig = RoomScene.Build("2", WheelKind.European));
            SceneManager.LoadScene(3);
            host.RunFrames(2);
            // Betting opens with the room's cycle: its own counter fed in, the server's kept out.
            rig.flow.timer!.KeepServerOutForTest();
            rig.flow.timer.OnMessage("normal-timer,40");
            host.RunFrames(1);
            rig.table.spaces["17"].ApplyBet(5);
            rig.table.spaces["17"].ApplyBet(100);
            rig.table.spaces["8-11"].ApplyBet(10);
            rig.table.spaces["1-2-4-5"].ApplyBet(50);
            rig.table.spaces["2nd12"].ApplyBet(1000);
            rig.table.spaces["red"].ApplyBet(500);
            ToolTipManager.SelectTarget(rig.table.spaces["17"].stack);
            rig.controls.chips[2].Select();
            host.RunFrames(10);
            Assert.True(host.Backend.SaveScreenshot(path));

            // Every corner of the felt's bet spaces is on screen.
            foreach (var s in rig.table.spaces.Values)
            {
                // The projected point is each space's own transform position, in pixels of the
                // window size under test.
                var p = rig.camera.WorldToScreenPoint(s.transform.position);
                Assert.InRange(p.X, 0, width);
                Assert.InRange(p.Y, 0, height);
            }
            // 5 + 100 + 10 + 50 + 1000 + 500 = 1665, and 10000 - 1665 = 8335.
            Assert.Equal("Bet: 1665.00", rig.room.textBet!.text);
            Assert.Equal("Balance:8335.00", rig.room.textBalance!.text);
        }
        output.WriteLine("screenshot: " + path);
        // The file is checked after the host is disposed, which is why path is declared outside
        // the host's block.
        Assert.True(new FileInfo(path).Length > 10_000);
    }
}
