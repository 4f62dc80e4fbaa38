/*
 * Measures the ball's path during a spin and checks that it stays in a ring around the hub and
 * does not sink. Spin attaches a PathProbe to a LoneWheel, launches towards a given number and
 * waits for the stop, while the probe gathers extremes on each physics step. AssertOnTrack then
 * compares those extremes with the limits. The probe must be in place before the launch, because
 * the launch height is its first sample.
 */
using System.Numerics;
using Spinora.Engine;

namespace Spinora.Tests.wheel;

/// <summary>Where the ball's centre goes from the launch to the hop: on the track, never under the rotor.</summary>
[Collection("Engine")]
public class BallPathTests
{
    /// <summary>
    /// The radii are horizontal distances from the hub; MaxSink is how far the ball may drop below
    /// its launch height.
    /// </summary>
    const float MinRadius = 0.85f, MaxRadius = 1.04f, MaxSink = 0.01f;

    /// <summary>Samples the ball every physics step while it is still before its hop.</summary>
    sealed class PathProbe : Component
    {
        public BallManager? ball;
        public Vector3 hub;
        /// <summary>
        /// NaN marks that no sample was taken yet. The starting extremes lie outside the allowed
        /// ring, so a spin without a single sample fails the check instead of passing unseen.
        /// </summary>
        public float launchY = float.NaN, minRadius = float.MaxValue, maxRadius, lowest = float.MaxValue;
        public int steps;

        protected override void FixedUpdate()
        {
            // Also returns while the probe has no ball manager or the manager has no body.
            if (ball is not { spinning: true, trigger_animateBall: true, ball: { } body }) return;
            var p = body.position - hub;
            if (float.IsNaN(launchY)) launchY = p.Y;
            // Height is left out of the radius and tracked on its own through lowest.
            var r = new Vector2(p.X, p.Z).Length();
            minRadius = Math.Min(minRadius, r);
            maxRadius = Math.Max(maxRadius, r);
            // Below the launch height this is negative: a sink of 0.004 gives -0.004, within the
            // limit of -0.01.
            lowest = Math.Min(lowest, p.Y - launchY);
            steps++;
        }
    }

    static PathProbe Spin(LoneWheel w, int number)
    {
        var probe = new GameObject("Path Probe").AddComponent<PathProbe>();
        probe.ball = w.ball;
        probe.hub = w.rig.wheel.transform.position;
        Prefs.SetInt("outcome", number);
        w.rig.wheel.Spin();
        // The wait is in the host's time and ends the test with the seed in the message, so a
        // failing spin can be repeated.
        Assert.True(w.host.RunUntil(() => !w.ball.spinning, 60), $"seed {w.seed}: no stop");
        Pockets.AssertRestsIn(w.host, w.rig, number, $"seed {w.seed}: ");
        return probe;
    }

    static void AssertOnTrack(PathProbe p, string tag)
    {
        Assert.InRange(p.minRadius, MinRadius, MaxRadius);
        Assert.InRange(p.maxRadius, MinRadius, MaxRadius);
        Assert.True(p.lowest >= -MaxSink, $"{tag}: {p.lowest:F3} below the launch height");
    }

    // The last two take an extra lap (about 1,850 more steps before the hop), the longest drift there is.
    [Theory]
    [InlineData(false, 129, 17)]
    [InlineData(true, 34, 2)]
    [InlineData(false, 299, 6)]
    [InlineData(true, 100, 16)]
    public void The_ball_keeps_to_the_track_until_the_hop_even_on_an_extra_lap(bool american, int seed, int number)
    {
        using var w = new LoneWheel(american, seed);
        var probe = Spin(w, number);
        AssertOnTrack(probe, $"seed {seed}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Over_seeded_spins_the_ball_keeps_to_the_track_until_the_hop(bool american)
    {
        int longest = 0;
        for (var seed = 1; seed <= 30; seed++)
        {
            using var w = new LoneWheel(american, 1000 + seed);
            // Next excludes its bound, so the numbers run from 0 to 37 on the American wheel and
            // to 36 on the other.
            var probe = Spin(w, new System.Random(seed).Next(american ? 38 : 37));
            AssertOnTrack(probe, $"seed {1000 + seed}");
            longest = Math.Max(longest, probe.steps);
        }
        // Guards the loop itself: if no spin gave more than 500 samples, the ring checks would
        // have covered too little of the path.
        Assert.True(longest > 500, "the spins reached the steering");
    }
}
