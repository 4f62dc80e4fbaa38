using System.Numerics;
using Spinora.Engine;

namespace Spinora.Tests.wheel;

/// <summary>The ball ends in the named pocket, whatever the wheel's and the carrier's phase.</summary>
[Collection("Engine")]
public class LandingTests
{
    /// <summary>One spin from launch to the ball asleep; the failure message names the seed.</summary>
    internal static void LandsIn(LoneWheel w, int number, string why = "")
    {
        var tag = $"{(w.rig.wheel is AmericanWheel ? "American" : "European")} {number}, seed {w.seed}{why}: ";
        Prefs.SetInt("outcome", number);
        w.rig.wheel.Spin();
        var launched = Time.timeAsDouble;
        Assert.True(w.host.RunUntil(() => !w.ball.spinning, 45), tag + "no stop within 45 s");
        Assert.Equal(number, w.ball.res);
        var stoppedAt = Time.timeAsDouble;
        Assert.True(w.host.RunUntil(() => w.body.IsSleeping(), 3), tag + "not asleep 3 s after the stop at " + (stoppedAt - launched));

        // At rest with the wheel: the same spot in the wheel's frame a second later.
        var local = w.rig.wheel.transform.InverseTransformPoint(w.body.position);
        w.host.RunFor(1);
        var drift = Vector3.Distance(local, w.rig.wheel.transform.InverseTransformPoint(w.body.position)) * WheelRig.WheelScale;
        Assert.True(drift < 0.005f, tag + "moves " + drift + " a second against the wheel");

        var hub = w.rig.wheel.transform.position;
        Assert.Equal(WheelRig.FloorY + WheelRig.BallRadius, w.body.position.Y - hub.Y, 3);
        var flat = w.body.position - hub;
        var radius = new Vector2(flat.X, flat.Z).Length();
        Assert.InRange(radius, WheelRig.PocketInner + WheelRig.BallRadius, WheelRig.PocketOuter - WheelRig.BallRadius);
        // Between the frets: the frets lie halfway to the neighbouring checkers, at least 4.5 degrees away.
        var off = w.BearingFromChecker(number);
        Assert.True(MathF.Abs(off) < 4.5f - 1, tag + "off its checker by " + off + " degrees");
        Assert.True(number == w.PocketOfBall(), tag + "rests nearest to " + w.PocketOfBall());
    }

    public static TheoryData<bool, int> EveryPocket() => new()
    {
        { false, 101 }, { false, 202 }, { false, 303 },
        { true, 104 }, { true, 205 }, { true, 306 },
    };

    [Theory]
    [MemberData(nameof(EveryPocket))]
    public void Every_pocket_at_seeded_phases(bool american, int seed)
    {
        var count = american ? 38 : 37;
        for (var n = 0; n < count; n++)
        {
            using var w = new LoneWheel(american, seed * 100 + n);
            LandsIn(w, n);
        }
    }

    // Seeds found by a sweep of phases: the first two stop while the hop still runs, the last two begin
    // steering with the target under 5 degrees ahead and take the extra lap.
    [Theory]
    [InlineData(false, 129, 17, true)]
    [InlineData(true, 34, 2, true)]
    [InlineData(false, 299, 6, false)]
    [InlineData(true, 100, 16, false)]
    public void Stops_inside_the_hop_and_extra_laps(bool american, int seed, int number, bool stopInsideHop)
    {
        using var w = new LoneWheel(american, seed);
        Prefs.SetInt("outcome", number);
        w.rig.wheel.Spin();
        var launched = Time.timeAsDouble;
        if (stopInsideHop)
        {
            Assert.True(w.host.RunUntil(() => !w.ball.spinning, 45));
            Assert.True(w.ball.bouncing, "seed " + seed + ": the stop came after the hop");
            // Kinematic until the hop ends, then it drops from the resting point.
            Assert.True(w.host.RunUntil(() => { Assert.True(w.body.isKinematic || !w.ball.bouncing); return !w.ball.bouncing; }, 1));
            Assert.False(w.body.isKinematic);
            Assert.True(Vector3.Distance(w.body.position, w.ball.resultPoint!.position) < 1e-4f);
        }
        else
        {
            Assert.True(w.host.RunUntil(() => w.ball.stopping, 11));
            var c = w.ball.transform;
            var s = Vector3.SignedAngle(c.forward, w.ball.Target!.position - c.position, c.up);
            Assert.InRange(s, 0, 5);
            Assert.True(w.host.RunUntil(() => !w.ball.spinning, 45));
            Assert.InRange(Time.timeAsDouble - launched, 30, 38);
        }
        Assert.True(w.host.RunUntil(() => w.body.IsSleeping(), 3));
        Assert.Equal(number, w.PocketOfBall());
    }
}
