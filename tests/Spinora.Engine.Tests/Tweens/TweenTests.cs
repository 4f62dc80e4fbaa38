/*
 * Checks the tween engine through a headless host that advances virtual time in fixed steps, so
 * that values can be compared at known moments. Most tests start a tween over a local variable or
 * a transform, run a number of frames, and compare the value and the callbacks with numbers worked
 * out from the ease. Sequences, loops, delays, kills, owners, errors and allocation are covered in
 * the same way. Tweens start reading their values only when their turn comes, and many of the
 * expected numbers depend on that.
 */
using System.Numerics;

namespace Spinora.Engine.Tests.Tweens;

[Collection("Engine")]
public class TweenTests
{
    // An exact binary step keeps frame sums exact: 8 frames are one second.
    static Host NewHost() => Host.CreateHeadless(new HostOptions { VirtualStep = 0.125f });

    /// <summary>
    /// Both lambdas of SlowDown capture this component and nothing else, which is how the tween
    /// comes to have an owner without a call to SetTarget.
    /// </summary>
    sealed class Holder : Component
    {
        public float speed = 5;
        public Tweener SlowDown() => Tween.To(() => speed, v => speed = v, 1.4f, 5f);
    }

    [Fact]
    public void Value_tween_runs_for_its_duration_and_completes_once()
    {
        using var host = NewHost();
        float x = 0;
        var completed = 0;
        var t = Tween.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        host.RunFrames(4);
        // Four frames of 0.125 s are half of the 1 s duration, and a linear ease puts x half way
        // from 0 to 10.
        Assert.Equal(5f, x, 4);
        Assert.True(t.IsPlaying);
        host.RunFrames(4);
        Assert.Equal(10f, x);
        Assert.Equal(1, completed);
        Assert.False(t.IsActive);
        host.RunFrames(4);
        // The tween has already ended, so completing it again must not run the callback a second
        // time.
        t.Complete();
        Assert.Equal(1, completed);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void Default_ease_is_out_quad()
    {
        using var host = NewHost();
        float x = 0;
        var t = Tween.To(() => x, v => x = v, 1f, 1f);
        Assert.Equal(Ease.OutQuad, t.ease);
        host.RunFrames(4);
        // Half way through, an out-quad ease gives 1 - (1 - 0.5)² = 0.75, where a linear one would
        // give 0.5.
        Assert.Equal(0.75f, x, 4);
    }

    [Fact]
    public void Delay_holds_the_start_and_the_start_value_is_read_when_it_ends()
    {
        using var host = NewHost();
        float x = 0;
        Tween.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        host.RunFrames(2);
        Assert.Equal(0f, x);
        x = 4; // changed during the delay: this is where the tween starts from
        // Two of these frames use up the rest of the delay and four play half of the tween: from 4
        // to 10, half way is 7. A start value read at creation would give 5 instead.
        host.RunFrames(2 + 4);
        Assert.Equal(7f, x, 4);
        host.RunFrames(4);
        Assert.Equal(10f, x);
    }

    /// <summary>
    /// The expected values follow from the usual formulas. Out-bounce at 0.2 is still in its first
    /// fall, 7.5625 × 0.2² = 0.3025, and at 0.5 it is in the second arc, 7.5625 × (0.5 - 0.545454)²
    /// + 0.75 = 0.765625.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.InSine, 0.25f, 0.07612047f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14644661f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InOutSine, 0.75f, 0.85355339f)]
    [InlineData(Ease.OutBounce, 0.2f, 0.3025f)]
    [InlineData(Ease.OutBounce, 0.36363636f, 1f)]     // first touch of the floor
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]     // up again
    [InlineData(Ease.OutBounce, 0.8181818f, 0.9375f)] // top of the second bounce
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    public void Ease_shape(Ease ease, float t, float expected) => Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    /// <summary>
    /// Takes its cases from the enum itself, so an ease added there is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<Ease> AllEases() => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_at_1(Ease ease)
    {
        // The ends are compared exactly, without a tolerance, because a finished tween must land
        // on its end value. Progress beyond 1 has to stay at 1.
        Assert.Equal(0f, Easing.Evaluate(ease, 0));
        Assert.Equal(1f, Easing.Evaluate(ease, 1));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
    }

    [Fact]
    public void Sequence_orders_append_join_and_interval()
    {
        using var host = NewHost();
        float a = 0, b = 0, cStart = -1;
        var log = new List<(string what, double at)>();
        void Mark(string w) => log.Add((w, Time.timeAsDouble));
        // Join starts b together with a, and the next step waits for the longer of the two. So a
        // runs from 0 to 0.5, b from 0 to 1, the gap lasts to 1.25 and the last tween to 1.75. The
        // callback takes no time.
        var seq = Tween.Sequence()
            .Append(Tween.To(() => a, v => a = v, 10f, 0.5f).OnStart(() => Mark("a start")).OnComplete(() => Mark("a end")))
            .Join(Tween.To(() => b, v => b = v, 1f, 1f).OnComplete(() => Mark("b end")))
            .AppendInterval(0.25f)
            .Append(Tween.To(() => a, v => a = v, 0f, 0.5f).OnStart(() => { cStart = a; Mark("c start"); }).OnComplete(() => Mark("c end")))
            .AppendCallback(() => Mark("callback"))
            .OnComplete(() => Mark("sequence end"));
        Assert.Equal(1.75f, seq.duration);
        host.RunFor(3);

        Assert.Equal(["a start", "a end", "b end", "c start", "c end", "callback", "sequence end"], log.Select(l => l.what));
        // Single throws if a mark is missing or was logged twice, so each lookup also checks that
        // the callback ran once.
        double At(string w) => log.Single(l => l.what == w).at;
        Assert.Equal(0.5, At("a end"), 3);
        Assert.Equal(1.0, At("b end"), 3);
        Assert.Equal(1.25, At("c start"), 3); // after the join's longer child and the gap
        Assert.Equal(1.75, At("sequence end"), 3);
        Assert.Equal(10f, cStart);           // its start value was read when its slot came
        Assert.Equal(0f, a);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void Sequence_ease_bends_the_whole_timeline_and_its_delay_comes_first()
    {
        using var host = NewHost();
        float x = 0;
        // The sequence's ease maps its overall progress first, and the child then plays at the
        // mapped time. Half way through, out-quad gives 0.75, and the linear child passes that on
        // unchanged.
        Tween.Sequence().Append(Tween.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear)).SetEase(Ease.OutQuad).SetDelay(0.5f);
        // These four frames are exactly the 0.5 s delay, so the child has not moved yet.
        host.RunFrames(4);
        Assert.Equal(0f, x);
        host.RunFrames(4);
        Assert.Equal(0.75f, x, 4);
        host.RunFrames(4);
        Assert.Equal(1f, x);
    }

    [Fact]
    public void A_bouncing_sequence_ease_moves_children_back_and_forth_and_ends_on_the_last()
    {
        // A finer step than the other tests use, to sample the bounce closely.
        using var host = Host.CreateHeadless(new HostOptions { VirtualStep = 1f / 64 });
        float x = 0;
        var samples = new List<float>();
        Tween.Sequence()
            .Append(Tween.To(() => x, v => x = v, 1f, 0.5f).SetEase(Ease.Linear))
            .Append(Tween.To(() => x, v => x = v, 2f, 0.5f).SetEase(Ease.Linear))
            .SetEase(Ease.OutBounce)
            .OnUpdate(() => samples.Add(x));
        host.RunFor(1.5);
        // The timeline reaches the end at 0.36 s, falls back to 0.75 (x 1.5) and climbs to the end again.
        var firstTop = samples.FindIndex(v => v > 1.99f);
        // The search starts at the first top, since the climb from 0 also passes through values
        // below 1.55 and would be taken for the fall.
        var low = samples.FindIndex(firstTop, v => v < 1.55f);
        Assert.True(firstTop >= 0 && low > firstTop);
        Assert.Contains(samples.Skip(low), v => v > 1.99f);
        // The last child must have the last word: had the first one been evaluated after it, x
        // would be left at 1 or less.
        Assert.Equal(2f, x);
    }

    [Fact]
    public void Sprite_flash_fades_in_with_bounce_and_back_out()
    {
        using var host = Host.CreateHeadless(new HostOptions { VirtualStep = 1f / 64 });
        var plate = new GameObject("plate").AddComponent<SpriteRenderer>();
        plate.color = Color.white.WithAlpha(0);
        var peak = 0f;
        Tween.Sequence()
            .Append(plate.TweenFade(1, 0.3f).SetEase(Ease.OutBounce))
            .Append(plate.TweenFade(0, 0.3f))
            .OnUpdate(() => peak = Math.Max(peak, plate.color.a));
        host.RunFor(1);
        Assert.Equal(1f, peak, 2);
        Assert.Equal(Color.white.WithAlpha(0), plate.color);
    }

    [Fact]
    public void Complete_jumps_to_the_end_and_kill_stops_where_it_is()
    {
        using var host = NewHost();
        var go = new GameObject("chip");
        var done = new List<string>();
        go.transform.TweenScale(2f, 1f).OnComplete(() => done.Add("scale"));
        // The delay of 10 s keeps this tween from starting within the two frames run below, so
        // completing it has to start it and finish it in one call.
        go.transform.TweenLocalMove(new Vector3(5, 0, 0), 1f).SetDelay(10).OnComplete(() => done.Add("move"));
        float x = 0;
        var killed = 0;
        // Animates a local and not the transform, so the TweenComplete call on the transform
        // leaves it running and the count stays at 2.
        var other = Tween.To(() => x, v => x = v, 10f, 1f).OnComplete(() => done.Add("other")).OnKill(() => killed++);
        host.RunFrames(2);

        Assert.Equal(2, go.transform.TweenComplete());
        Assert.Equal(new Vector3(2), go.transform.localScale);
        Assert.Equal(new Vector3(5, 0, 0), go.transform.localPosition); // still in its delay: started and finished
        Assert.False(Tween.IsTweening(go.transform));

        // The value reached at the kill is kept as it is, neither moved to the end nor put back to
        // the start. A kill runs OnKill but not OnComplete, which is why "other" is missing from
        // the list below.
        var at = x;
        other.Kill();
        host.RunFrames(10);
        Assert.Equal(at, x);
        Assert.Equal(1, killed);
        Assert.Equal(["scale", "move"], done);
    }

    [Fact]
    public void Complete_of_a_sequence_finishes_every_child_once()
    {
        using var host = NewHost();
        float a = 0, b = 0;
        var calls = new List<string>();
        var seq = Tween.Sequence()
            .Append(Tween.To(() => a, v => a = v, 1f, 1f).OnComplete(() => calls.Add("a")))
            .Append(Tween.To(() => b, v => b = v, 2f, 1f).OnComplete(() => calls.Add("b")))
            .AppendCallback(() => calls.Add("cb"))
            .OnComplete(() => calls.Add("seq"));
        host.RunFrames(2);
        // Only 0.25 s have passed, so the second child and the callback have not had their turn.
        // Completing the sequence must still run them, in timeline order. The second call and the
        // frames after it must add nothing.
        seq.Complete();
        seq.Complete();
        host.RunFrames(20);
        Assert.Equal((1f, 2f), (a, b));
        Assert.Equal(["a", "b", "cb", "seq"], calls);
    }

    [Fact]
    public void A_tween_dies_with_its_object()
    {
        using var host = NewHost();
        var go = new GameObject("pile");
        var holder = go.AddComponent<Holder>();
        var completed = 0;
        var move = go.transform.TweenMove(new Vector3(0, 0, -3), 1f).SetDelay(0.25f).OnComplete(() => completed++);
        var speed = holder.SlowDown(); // its setter belongs to the component, which ties it to the object
        var writes = 0;
        // The setter captures only locals, so SetTarget is what ties this child to the object. The
        // sequence around it has no such tie.
        var seq = Tween.Sequence().Append(Tween.To(() => 0f, _ => writes++, 1f, 1f).SetTarget(go.transform).OnComplete(() => completed++));
        host.RunFrames(4);
        GameObject.Destroy(go);
        // One frame after the destroy is enough for the tweens to be gone.
        host.Step();

        Assert.False(move.IsActive);
        Assert.False(speed.IsActive);
        Assert.False(Tween.IsTweening(go.transform));
        // Taken after that frame, so that only writes made later would show as a difference.
        var w = writes;
        host.RunFrames(20);
        Assert.Equal(0, completed);
        Assert.Equal(w, writes);  // the child in a sequence stopped too; the sequence runs out its own time
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Game_time_scale_is_respected_unless_unscaled()
    {
        using var host = NewHost();
        Time.timeScale = 0.5f;
        float a = 0, b = 0;
        double aDone = -1, bDone = -1;
        // Both ends are stamped with unscaled time. At half speed, 1 s of game time takes 2 s,
        // while the unscaled tween still takes 1 s.
        Tween.To(() => a, v => a = v, 1f, 1f).OnComplete(() => aDone = Time.unscaledTimeAsDouble);
        Tween.To(() => b, v => b = v, 1f, 1f).SetUnscaled().OnComplete(() => bDone = Time.unscaledTimeAsDouble);
        host.RunFor(3);
        Assert.Equal(2.0, aDone, 3);
        Assert.Equal(1.0, bDone, 3);
    }

    [Fact]
    public void A_throwing_setter_is_logged_and_killed_and_the_others_go_on()
    {
        using var host = NewHost();
        var errors = new List<string>();
        // The error is expected, so it is kept off the console. The switch is static and outlives
        // this test, hence the finally that turns it back on.
        Log.ConsoleEnabled = false;
        try
        {
            Log.MessageLogged += (m, _, type) => { if (type >= LogType.Error) errors.Add(m); };
            var calls = 0;
            var bad = Tween.To(() => 0f, _ => { calls++; throw new InvalidOperationException("broken setter"); }, 1f, 1f);
            float x = 0;
            // Started after the broken one, so an exception that cut the frame's update short
            // would keep it from moving.
            Tween.To(() => x, v => x = v, 1f, 1f);
            host.RunFrames(10);
            // Ten frames with a single call show that the first exception ended the tween.
            Assert.Equal(1, calls);
            Assert.False(bad.IsActive);
            Assert.Equal(1f, x);
            Assert.Contains(errors, e => e.Contains("broken setter"));
        }
        finally { Log.ConsoleEnabled = true; }
    }

    [Fact]
    public void Move_rotate_and_scale_reach_their_ends()
    {
        using var host = NewHost();
        var parent = new GameObject("p");
        parent.transform.position = new Vector3(1, 2, 3);
        parent.transform.localScale = new Vector3(2);
        var t = new GameObject("c", parent.transform).transform;
        // The target is a world position. Under a parent at (1, 2, 3) with scale 2 it comes to a
        // local position of (2, 1.5, 1), and that conversion is why the result is compared with a
        // tolerance.
        t.TweenMove(new Vector3(5, 5, 5), 1f);
        t.TweenScale(new Vector3(1, 2, 3), 1f);
        var spin = new GameObject("spin").transform;
        spin.TweenRotate(new Vector3(0, 720, 0), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        var turn = new GameObject("turn").transform;
        turn.TweenRotate(new Vector3(0, 270, 0), 1f).SetEase(Ease.Linear); // the short way: -90
        host.RunFrames(2);
        // A quarter of the way: 720 × 0.25 = 180. Without FastBeyond360 the two full turns would
        // be lost, as the start and end directions are the same.
        Assert.Equal(180f, spin.eulerAngles.Y, 2);
        // The turn covers -90 degrees, so a quarter of it is -22.5, read back as 337.5.
        Assert.Equal(360f - 22.5f, turn.eulerAngles.Y, 2);
        host.RunFrames(6);
        AssertNear(new Vector3(5, 5, 5), t.position);
        Assert.Equal(new Vector3(1, 2, 3), t.localScale);
        Assert.Equal(0f, spin.eulerAngles.Y, 2);
        Assert.Equal(270f, turn.eulerAngles.Y, 2);
    }

    [Fact]
    public void Scale_shake_swings_within_its_strength_and_settles_back()
    {
        using var host = Host.CreateHeadless(new HostOptions { VirtualStep = 1f / 64 });
        var chip = new GameObject("chip").transform;
        // Both start outside the expected range, on the wrong side, so the first sample replaces
        // them.
        var max = 0f;
        var min = 2f;
        chip.TweenShakeScale(0.3f, 0.2f, 10, 0, true).OnUpdate(() =>
        {
            var s = chip.localScale;
            Assert.Equal(s.X, s.Y); // no randomness: the same on every axis
            max = Math.Max(max, s.X);
            min = Math.Min(min, s.X);
        });
        host.RunFor(0.5);
        // The scale swings around 1 with a strength of 0.2. The outer bounds allow no overshoot
        // beyond float rounding, and the inner ones demand a visible swing both ways.
        Assert.InRange(max, 1.15f, 1.2f + 1e-5f);
        Assert.InRange(min, 0.8f, 0.95f);
        // Exact, because the shake has to put back the scale it started from and not a value near
        // it.
        Assert.Equal(Vector3.One, chip.localScale);
    }

    [Fact]
    public void Jump_arcs_over_the_straight_path_and_lands_on_the_end()
    {
        using var host = Host.CreateHeadless(new HostOptions { VirtualStep = 0.075f });
        var ball = new GameObject("ball").transform;
        ball.localPosition = new Vector3(0.6f, 0, 0);
        var heights = new List<float>();
        var bouncing = true;
        // Two hops share the 0.6 s, so each takes 0.3 s. Eight frames of 0.075 s cover the jump,
        // and heights[i] is the height at (i + 1) × 0.075 s.
        ball.TweenLocalJump(Vector3.Zero, 0.01f, 2, 0.6f).SetEase(Ease.Linear).OnUpdate(() => heights.Add(ball.localPosition.Y)).OnComplete(() => bouncing = false);
        host.RunFrames(10);
        // Frames at 0.075 s: quarter points of each hop are at 0.15 and 0.45 s, the landing between hops at 0.3 s.
        Assert.Equal(0.01f, heights[1], 5);
        Assert.Equal(0f, heights[3], 5);
        Assert.Equal(0.01f, heights[5], 5);
        Assert.False(bouncing);
        Assert.Equal(Vector3.Zero, ball.localPosition);
    }

    /// <summary>
    /// Each pass takes 1 s. Restart begins again at 0 and so ends on 1, while the second yoyo pass
    /// runs backwards and ends on 0.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 3, 3.0, 1f)]
    [InlineData(LoopType.Yoyo, 2, 2.0, 0f)]
    public void Loops_run_their_passes(LoopType type, int loops, double total, float end)
    {
        using var host = NewHost();
        float x = 0;
        double doneAt = -1;
        Tween.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => doneAt = Time.timeAsDouble);
        host.RunFor(1.5);
        Assert.Equal(0.5f, x, 4); // half way through the second pass, either way
        host.RunFor(3);
        Assert.Equal(total, doneAt, 3);
        Assert.Equal(end, x);
    }

    [Fact]
    public void Sequence_loops_rewind_their_children_and_call_back_each_pass()
    {
        using var host = NewHost();
        float x = 0;
        var passes = 0;
        var done = 0;
        Tween.Sequence()
            .Append(Tween.To(() => x, v => x = v, 1f, 0.5f).SetEase(Ease.Linear))
            .Append(Tween.To(() => x, v => x = v, 2f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => passes++)
            .SetLoops(2)
            .OnComplete(() => done++);
        host.RunFor(1.25);
        // The child has to reuse the start value of its first pass. Read afresh, it would be the 2
        // left by the second child, and x would be 1.5 here.
        Assert.Equal(0.5f, x, 4); // a quarter into the second pass: back on the first child
        Assert.Equal(1, passes);
        host.RunFor(2);
        Assert.Equal((2f, 2, 1), (x, passes, done));
    }

    [Fact]
    public void Killed_or_completed_from_its_own_update_it_ends_once()
    {
        using var host = NewHost();
        float a = 0;
        var completed = new List<string>();
        // Declared before it is assigned so that the lambda can refer to the tween it belongs to.
        // The lambda first runs in a later frame, when the variable is set.
        Tweener? ta = null;
        ta = Tween.To(() => a, v => a = v, 1f, 1f).OnUpdate(() => ta!.Kill()).OnComplete(() => completed.Add("a"));
        var tr = new GameObject("chip").transform;
        // Completes itself from inside its own update, so the engine must neither run the
        // completion twice nor go on updating it afterwards.
        tr.TweenScale(2f, 1f).OnUpdate(() => tr.TweenComplete()).OnComplete(() => completed.Add("b"));
        host.RunFrames(10);
        Assert.False(ta.IsActive);
        Assert.Equal(["b"], completed);
        Assert.Equal(new Vector3(2), tr.localScale);
    }

    [Fact]
    public void The_frame_update_does_not_allocate()
    {
        using var host = NewHost();
        var objects = new List<Transform>();
        // Half are plain tweens and half are sequences with two children. All of them last far
        // longer than the warm-up, and the sequences loop without end.
        for (var i = 0; i < 2000; i++)
        {
            var t = new GameObject("o" + i).transform;
            objects.Add(t);
            if (i % 2 == 0) t.TweenMove(new Vector3(i, 1, 0), 100f);
            else Tween.Sequence().Append(t.TweenScale(2f, 50f)).Join(t.TweenRotate(new Vector3(0, 90, 0), 50f)).SetLoops(-1, LoopType.Yoyo);
        }
        // Lets every tween start before the measurement, so that only the steady update is
        // measured.
        host.RunFrames(3);
        Assert.Equal(0, Allocations.Least(() => { for (var i = 0; i < 20; i++) host.Tweens.Advance(); }));
        // Shows that the tweens were still alive while measured. A sequence counts as one and its
        // children are not counted: 1000 moves and 1000 sequences.
        Assert.Equal(2000, Tween.ActiveCount);
    }

    static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
}
