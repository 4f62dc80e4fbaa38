using System.Numerics;
using Spinora.Engine;
using Spinora.Engine.Tests;
using Xunit.Abstractions;

namespace Spinora.Tests.wheel;

/// <summary>A manual room in a real window on the virtual clock: the betting view with a chip, the close view
/// mid-spin and the ball at rest, each saved as a screenshot to look at.</summary>
[Collection("Engine")]
public sealed class WheelWindowTests(ITestOutputHelper output)
{
    [WindowTheory]
    [InlineData("1", WheelKind.European)]
    [InlineData("3", WheelKind.American)]
    public void A_spin_in_the_window(string gameType, WheelKind kind)
    {
        var dir = Environment.GetEnvironmentVariable("SPINORA_SHOTS") ?? Path.Combine(Screenshots.Folder, "wheel");
        Directory.CreateDirectory(dir);
        string Shot(int i) => Path.Combine(dir, $"{kind}-{i}.png");

        using var d = new Driver(DriverClock.Virtual, new RaylibBackend()).NewPlayer("wheel-window", "pw-wheel", 1000, "Wheel Tester");
        d.SignIn();
        var host = d.Host;
        var rig = d.OpenRoom(2, gameType, kind);
        Assert.True(d.WaitReal(() => rig.room.Connection is { IsAlive: true }), "the room's socket opened");

        ChipManager.selected = rig.controls.chips.First(c => c.value == 10);
        rig.table.spaces["17"].OnRelease();
        host.RunFrames(10);
        Assert.Equal(10, ResultManager.totalBet);
        Assert.True(host.Backend.SaveScreenshot(Shot(1)));

        rig.room.SendServerData();
        var ball = rig.wheel.ball;
        // Mid-spin: the camera has arrived and the ball races on the track.
        Assert.True(host.RunUntil(() => ball.Target != null || SceneManager.GetActiveScene().buildIndex != 2, 10), "the wheel named a number");
        host.RunFor(1);
        var onScreen = Camera.main!.WorldToScreenPoint(ball.ball!.position);
        Assert.InRange(onScreen.X, 0, Screen.width);
        Assert.InRange(onScreen.Y, 0, Screen.height);
        Assert.True(host.Backend.SaveScreenshot(Shot(2)));

        // The reply's number, as stored until the win sequence marks it unknown again at the stop.
        var outcome = Prefs.GetInt(PrefKeys.outcome);
        Assert.True(host.RunUntil(() => !ball.spinning, 45), "the ball stopped");
        Assert.True(host.RunUntil(() => ball.ball.IsSleeping(), 3), "the ball came to rest");
        Assert.Equal(outcome, Pockets.OfBall(rig.wheel));
        Assert.Equal(Rules.Numbers.ToText(outcome), rig.room.resultText!.text);
        Assert.True(host.Backend.SaveScreenshot(Shot(3)));
        output.WriteLine($"{kind} {outcome}: {Shot(1)}, {Shot(2)}, {Shot(3)}; result label \"{rig.room.resultText?.text}\"");
    }
}
