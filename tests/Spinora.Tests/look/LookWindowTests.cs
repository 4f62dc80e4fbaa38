using Spinora.Engine;
using Spinora.Engine.Tests;
using Xunit.Abstractions;

namespace Spinora.Tests.look;

/// <summary>
/// Every screen drawn for real at two window sizes, saved to look at side by side: the login, the lobby and its
/// history, a timed room with piles in its countdown, the popup, the room's panels, and both wheels in the betting
/// view, mid-spin and at rest. Shots go to SPINORA_SHOTS, else a folder under the temp folder.
/// </summary>
[Collection("Engine")]
public sealed class LookWindowTests(ITestOutputHelper output)
{
    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public async Task Every_screen_at_this_size(int width, int height)
    {
        var dir = Path.Combine(Environment.GetEnvironmentVariable("SPINORA_SHOTS") ?? Path.Combine(Path.GetTempPath(), "spinora-look"), $"{width}x{height}");
        Directory.CreateDirectory(dir);
        var login = TestServer.NewLogin("look");
        await TestServer.AddPlayerAsync(login, "pw-look", 100_000, "Look Tester");
        // Smooth edges as a player's GPU draws them, even on the software rasteriser of a test display.
        using var host = new Host(new RaylibBackend(), new HostOptions { Width = width, Height = height, VirtualStep = 0.05f, Multisampling = true });
        void Shot(string what)
        {
            host.RunFrames(2);
            var path = Path.Combine(dir, what + ".png");
            Assert.True(host.Backend.SaveScreenshot(path));
            output.WriteLine("screenshot: " + path);
        }

        // What the game logged, to say where a wait that failed went.
        var lines = new List<string>();
        Log.MessageLogged += (m, _, t) => { lock (lines) lines.Add(t + " " + m); };
        SceneManager.sceneLoaded += scene => { lock (lines) lines.Add($"scene {scene.buildIndex} loaded at frame {Time.frameCount}"); };
        string Where(string what)
        {
            lock (lines)
                return $"{what}: scene {SceneManager.GetActiveScene().buildIndex}, frame {Time.frameCount}, t {Time.timeAsDouble:F2}, "
                    + $"running {host.IsRunning}, quit asked {host.QuitRequested}, window close asked {host.Backend.CloseRequested}; last lines:\n"
                    + string.Join("\n", lines.TakeLast(30));
        }

        Scenes.RegisterAll();
        SceneManager.LoadScene(0);
        host.RunFrames(3);
        Assert.True(((RaylibBackend)host.Backend).Multisampling);
        Login.Current!.InputUsername!.text = login;
        Shot("login");
        Assert.Null(SceneSignIn.Run(host, login, "pw-look"));
        SceneManager.LoadScene(1);
        host.RunFrames(3);
        Shot("lobby");
        var list = GameObject.Find("Lobby")!.GetComponent<HistoryList>()!;
        list.Show();
        list.SetItems(HistoryButton.ReadRows("{\"data\":[{\"date_time\":\"2026-12-24 21:40:12\",\"game_type\":\"2\",\"total_bet\":\"1250\",\"winning_amount\":\"3600\"},"
            + "{\"date_time\":\"2026-12-24 21:38:02\",\"game_type\":\"3\",\"total_bet\":\"40\",\"winning_amount\":\"0\"}]}")!);
        Shot("lobby-history");

        // A timed room in its countdown, with piles, a filled strip and the tooltip.
        RoomRig rig = null!;
        SceneManager.Register(3, "Room", _ => rig = RoomScene.Build("2", WheelKind.European));
        SceneManager.LoadScene(3);
        host.RunFrames(2);
        var timer = rig.flow.timer!;
        timer.KeepServerOutForTest();
        timer.timeRemaining = float.MaxValue;
        timer.OnMessage("normal-timer,82");
        host.RunFrames(1);
        GameHistory.FillStrip(rig.room.sceneHistoryPrefab, rig.room.sceneHistoryContent, rig.room.resultText, rig.room.redNumbers,
            "32,0,17,5,00,26,11,36,8,19,4,21,2,25,13,7");
        foreach (var (key, amount) in new[] { ("17", 105f), ("8-11", 10f), ("1-2-4-5", 50f), ("2nd12", 1000f), ("red", 500f), ("0", 5f), ("column3", 60f), ("31-32-33", 25f) })
            rig.table.spaces[key].ApplyBet(amount);
        ToolTipManager.SelectTarget(rig.table.spaces["17"].stack);
        rig.controls.chips[2].Select();
        Shot("timed-room");
        var wheel = ViewTests.ScreenBounds(rig.camera, ViewTests.WheelOutline(rig.wheel.wheel.transform.position));
        Assert.True(wheel.x >= 0 && wheel.y >= 0 && wheel.xMax <= width && wheel.yMax <= height, $"the wheel at {wheel} is cut by the window");

        Prefs.SetString(PrefKeys.winAmount, "5400");
        rig.flow.popup.Show();
        Assert.True(host.RunUntil(() => rig.flow.popup.closeButton!.gameObject.activeSelf, 30), Where("the popup's close button did not show"));
        Assert.All(rig.flow.popup.stars, s => Assert.Same(Pictures.Star, s.GetComponent<Image>()!.sprite));
        Shot("popup");
        rig.flow.popup.OnClickClose();
        rig.room.OnButtonHistory();
        GameHistory.FillPanel(rig.room.btnHistoryPrefab, rig.room.btnHistoryContent, 200,
            "48213,2026-12-23 14:02:10,650,32,0;48190,2026-12-23 13:59:40,20,17,360;48102,2026-12-23 13:51:05,534,00,0");
        Shot("room-history");
        rig.room.OnButtonHistoryClose();
        rig.room.OnButtonNeighbours();
        Shot("neighbours");
        rig.room.OnButtonNeighbours();

        // Both wheels: the betting view with a bet, mid-spin, and the ball at rest.
        foreach (var (gameType, kind) in new[] { ("1", WheelKind.European), ("3", WheelKind.American) })
        {
            // As the lobby's room entry does: the table total starts at 0 in every room.
            Prefs.SetString(PrefKeys.winAmount, "0");
            ResultManager.totalBet = 0;
            SceneManager.Register(2, "Manual", _ => rig = RoomScene.Build(gameType, kind));
            SceneManager.LoadScene(2);
            host.Step();
            Assert.True(SpinWait.SpinUntil(() => rig.room.Connection is { IsAlive: true }, 20_000), "the room's socket opened");
            ChipManager.selected = rig.controls.chips.First(c => c.value == 50);
            rig.table.spaces["17"].OnRelease();
            rig.table.spaces["red"].OnRelease();
            host.RunFrames(5);
            Shot(kind + "-betting");
            rig.room.SendServerData();
            var ball = rig.wheel.ball;
            Assert.True(host.RunUntil(() => ball.Target != null || SceneManager.GetActiveScene().buildIndex != 2, 10), "the wheel named a number");
            host.RunFor(1);
            Shot(kind + "-spinning");
            // At rest in its pocket, before the camera glides back.
            Assert.True(host.RunUntil(() => !ball.spinning, 45), "the ball stopped");
            Shot(kind + "-at-rest");
            Assert.True(host.RunUntil(() => ball.ball!.IsSleeping(), 3), "the ball came to rest");
        }
    }
}
