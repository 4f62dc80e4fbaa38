using System.Numerics;
using Spinora.Engine;

namespace Spinora.Tests.wheel;

/// <summary>The ball ends in the named pocket, whatever the wheel's and the carrier's phase.</summary>
[Collection("Engine")]
public class LandingTests
{
    public static TheoryData<WheelKind, int> Seeds() => new()
    {
        { WheelKind.European, 101 }, { WheelKind.European, 202 }, { WheelKind.European, 303 },
        { WheelKind.American, 104 }, { WheelKind.American, 205 }, { WheelKind.American, 306 },
    };

    /// <summary>In a real room: the stored outcome, the spin control's roll, the result label, the ball at rest.</summary>
    [Theory]
    [MemberData(nameof(Seeds))]
    public void Every_pocket_at_seeded_phases_in_a_room(WheelKind kind, int seed)
    {
        using var room = Spinora.Tests.table.Room.Open(kind == WheelKind.American ? "3" : "1", kind);
        var rig = room.Rig.wheel;
        var rng = new System.Random(seed);
        var order = Enumerable.Range(0, kind == WheelKind.American ? 38 : 37).OrderBy(_ => rng.Next()).ToList();
        foreach (var n in order)
        {
            var tag = $"{kind} {n}, seed {seed}: ";
            Pockets.Phase(rig, rng);
            Prefs.SetInt("outcome", n);
            room.Controller.OnButtonRoll();
            var label = Rules.Numbers.ToText(n);
            Assert.True(room.Host.RunUntil(() => room.Controller.resultText!.text == label, 45), tag + "no result within 45 s");
            Assert.False(rig.ball.spinning);
            Pockets.AssertRestsIn(room.Host, rig, n, tag);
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
        Pockets.AssertRestsIn(w.host, w.rig, number, $"seed {seed}: ");
    }
}
