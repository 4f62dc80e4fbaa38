/*
 * Follows the ball through whole spins on a LoneWheel: the naming of the target, the moment
 * steering starts, and the hop with its sounds. The tests either call StartSpin and FindNumber
 * themselves or store an outcome and let the wheel's Spin do it. They then step the host and watch
 * the ball's flags: spinning until the stop, stopping once steering has begun, bouncing while the
 * hop runs. The ball changes parent on the way, from one pivot at launch to the wheel's pivot at
 * rest.
 */
using System.Numerics;
using Spinora.Engine;

namespace Spinora.Tests.wheel;

[Collection("Engine")]
public class BallTests
{
    [Fact]
    public void FindNumber_minus_one_on_the_american_wheel_targets_and_reports_double_zero()
    {
        using var w = new LoneWheel(true, 5);
        w.ball.StartSpin();
        w.ball.FindNumber(-1, false);
        // -1 is turned into checker 37, and the stopped ball reports 37 too, not -1.
        Assert.Same(w.rig.resultCheckers[37].transform, w.ball.Target);
        Assert.True(w.host.RunUntil(() => !w.ball.spinning, 45));
        Assert.Equal(37, w.ball.res);
    }

    [Theory]
    [InlineData(0.11f, 2.0)]  // ends the speed tween within 0.075 of the resting point
    [InlineData(0f, 0.0)]     // on the track, far from it
    public void Steering_begins_at_the_speed_tweens_end_or_two_seconds_later_near_the_resting_point(float inwardOfPocket, double delay)
    {
        using var w = new LoneWheel(false, 6);
        if (inwardOfPocket > 0)
        {
            // The launch point is set 0.11 outside the pocket radius, on both the origin and its
            // ghost so that they agree.
            var at = new Vector3(0, 0, WheelRig.PocketRadius + inwardOfPocket);
            w.ball.originPoint!.localPosition = at;
            w.ball.ghostOrigin!.localPosition = at;
            // Drifting straight in, so the launch's 500 steps bring it onto the resting point.
            w.ball.ghostOrigin!.localRotation = Quaternion.Identity;
        }
        Prefs.SetInt("outcome", 20);
        w.rig.wheel.Spin();
        // Target stays null until the number is named, so this instant is the zero of the timing
        // below.
        Assert.True(w.host.RunUntil(() => w.ball.Target != null, 6));
        var named = Time.timeAsDouble;
        Assert.True(w.host.RunUntil(() => w.ball.stopping, 10));
        // Steering is due 5 s after the naming when the ball is far from the resting point and 7 s
        // after when it is near, checked to one decimal.
        Assert.Equal(5 + delay, Time.timeAsDouble - named, 1);
    }

    [Fact]
    public void A_landing_hops_once_bounces_twice_stops_the_spin_sound_and_the_memory_carries_over()
    {
        using var w = new LoneWheel(false, 7);
        var am = new GameObject("Audio").AddComponent<AudioManager>();
        am.audioEvent = GameSounds.Events();
        w.host.Step();
        var bounce = am.audioEvent[GameSounds.Bounce].clip;

        // Two spins on the same wheel, because the carried memory only shows when a second launch
        // follows a landing.
        for (var spin = 0; spin < 2; spin++)
        {
            AudioManager.SoundPlay(GameSounds.Spin);
            // Taken right after SoundPlay, while auxiliarAS still refers to the source of the spin
            // sound.
            var spinSound = am.auxiliarAS!;
            Prefs.SetInt("outcome", spin == 0 ? 11 : 30);
            var memory = w.ball.deltaAngularCross;
            w.rig.wheel.Spin();
            Assert.Equal(memory, w.ball.deltaAngularCross);
            Assert.Same(w.ball.pivotTransform, w.ball.transform.parent);
            Assert.Equal(Quaternion.Identity, w.ball.transform.localRotation);

            int hops = 0, bounces = 0;
            var wasBouncing = false;
            var last = am.AudioSourcePool[^1];
            var stopped = false;
            // At most 900 frames; the loop ends earlier once the ball has stopped and its hop is
            // over, in whichever order these come.
            for (var frame = 0; frame < 20 * 45 && !(stopped && !w.ball.bouncing && Time.timeAsDouble > 0); frame++)
            {
                // Read before the step, since the hop silences the sound within it. The clip is
                // compared as well, in case the source has been given another sound.
                var playingBefore = spinSound.clip == am.audioEvent[GameSounds.Spin].clip && spinSound.isPlaying;
                w.host.Step();
                // Counts only the change from not bouncing to bouncing, so a hop lasting many
                // frames counts once.
                if (w.ball.bouncing && !wasBouncing)
                {
                    hops++;
                    Assert.True(playingBefore);
                    Assert.False(spinSound.isPlaying);
                }
                wasBouncing = w.ball.bouncing;
                // A new sound shows up as a different source at the end of the pool; only those
                // with the bounce clip are counted.
                if (am.AudioSourcePool[^1] != last) { last = am.AudioSourcePool[^1]; if (last.clip == bounce) bounces++; }
                if (!w.ball.spinning) { Assert.False(w.ball.trigger_animateBall); stopped = true; }
            }
            w.host.RunFor(1); // the second bounce comes 0.70 s into the hop
            // Catches a second bounce that came after the loop had ended.
            if (am.AudioSourcePool[^1] != last && am.AudioSourcePool[^1].clip == bounce) bounces++;
            Assert.True(stopped);
            Assert.Equal(1, hops);
            Assert.Equal(2, bounces);
            Assert.Same(w.ball.pivotWheelTransform, w.ball.transform.parent);
            // Not zero after a landing, so the equality check at the next launch tells a kept
            // memory from a cleared one.
            Assert.NotEqual(Vector3.Zero, w.ball.deltaAngularCross);
        }
    }
}
