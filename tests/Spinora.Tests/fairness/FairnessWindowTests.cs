/*
 * Plays one manual round in a real window, rotates the seed, and saves a picture of the result.
 * The host's frame loop drives it all: after sign-in and the room scene, each RunUntil waits for
 * one change (our client seed held, the round counted, the rotation checked) before the next step
 * relies on it. The verifier's state is read through the static FairnessMonitor.Manual, the panel
 * through the rig that the scene callback fills in.
 */
using Spinora.Engine;
using Xunit.Abstractions;

namespace Spinora.Tests;

/// <summary>A manual room in a real window after a round and a rotation: check marks in the strip, the fairness panel open.</summary>
[Collection("Engine")]
public sealed class FairnessWindowTests(ITestOutputHelper output)
{
    [WindowFact]
    public void The_fairness_panel_and_the_marks_draw()
    {
        var dir = Environment.GetEnvironmentVariable("SPINORA_KEEP_SCREENSHOT_DIR");
        var path = Path.Combine(string.IsNullOrEmpty(dir) ? Path.GetTempPath() : dir, "spinora-fairness-" + Guid.NewGuid().ToString("N")[..8] + ".png");
        using (var host = new Host(new RaylibBackend(), new HostOptions { Width = 1280, Height = 720, FreshDataFolder = true, VirtualClock = false }))
        {
            var login = TestServer.NewLogin("fairwin");
            TestServer.AddPlayerAsync(login, "pw", 10_000, "Window Tester").GetAwaiter().GetResult();
            RoomRig rig = null!;
            SceneManager.Register(0, "Login", _ => { });
            SceneManager.Register(2, "Room", _ => rig = RoomScene.Build("1", WheelKind.European));
            Assert.Null(SceneSignIn.Run(host, login, "pw"));
            SceneManager.LoadScene(2);
            host.Step();
            var fair = rig.fairness.monitor;
            Assert.True(host.RunUntil(() => FairnessMonitor.Manual?.Held?.ClientSeed is { } s && s == FairnessMonitor.Manual.OwnClientSeed, 20));
            for (int round = 1; round <= 1; round++)
            {
                rig.table.spaces["17"].ApplyBet(10);
                rig.table.spaces["red"].ApplyBet(50);
                rig.room.SendServerData();
                // The held nonce counts stored rounds, so it must read 1 after round 1.
                // GameStarted being false is not enough, since that could also be so before the
                // round's result has been counted.
                Assert.True(host.RunUntil(() => !SceneRoulette.GameStarted && FairnessMonitor.Manual!.Held!.Nonce == round, 60), "round " + round);
            }
            fair.TogglePanel();
            fair.OnRotate();
            // A rotation starts the new seed at nonce 0, so both conditions together show that the
            // old seed's one round was checked and the new commitment taken up.
            Assert.True(host.RunUntil(() => fair.checks.Count == 1 && FairnessMonitor.Manual!.Held!.Nonce == 0, 20), "the rotation checked the round");
            host.RunFrames(5);
            Assert.True(host.Backend.SaveScreenshot(path));
            Assert.All(fair.checks.Values, c => Assert.True(c.Ok, c.ToString()));
            Assert.True(rig.fairness.panel.activeSelf);
        }
        output.WriteLine("screenshot: " + path);
        Assert.True(new FileInfo(path).Length > 10_000);
    }
}
