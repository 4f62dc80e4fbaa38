using System.Numerics;

namespace Spinora.Engine.Tests.Tweens;

/// <summary>A tween that is over runs again as a new one would: from its object's new place, with its callbacks,
/// dying with its object; one still running or just ended is left alone.</summary>
[Collection("Engine")]
public sealed class ReplayTests
{
    // An exact binary step keeps frame sums exact: 8 frames are one second.
    static Host NewHost() => Host.CreateHeadless(new HostOptions { VirtualStep = 0.125f });

    [Fact]
    public void A_finished_jump_runs_again_from_where_its_object_is_now_and_completes_again()
    {
        using var host = NewHost();
        var ball = new GameObject("ball").transform;
        ball.localPosition = new Vector3(1, 0, 0);
        var completed = 0;
        var heights = new List<float>();
        var hop = ball.TweenLocalJump(Vector3.Zero, 0.5f, 1, 1f).SetEase(Ease.Linear).OnUpdate(() => heights.Add(ball.localPosition.Y)).OnComplete(() => completed++);
        host.RunFrames(10);
        Assert.Equal(1, completed);
        var first = heights.ToArray();
        heights.Clear();

        ball.localPosition = new Vector3(0, 0, 2);
        Assert.True(hop.Replay());
        Assert.True(hop.IsActive);
        Assert.Equal(new Vector3(0, 0, 2), ball.localPosition); // its first step comes in the next frame, as a new one's
        host.RunFrames(4);
        Assert.Equal(new Vector3(0, 0.5f, 1), ball.localPosition);
        host.RunFrames(6);
        Assert.Equal(Vector3.Zero, ball.localPosition);
        Assert.Equal(2, completed);
        Assert.Equal(first, heights); // the same arc, step by step
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void A_running_tween_is_not_replayed_and_a_killed_one_is()
    {
        using var host = NewHost();
        float x = 0;
        var t = Tween.To(() => x, v => x = v, 8f, 1f).SetEase(Ease.Linear);
        host.RunFrames(2);
        Assert.False(t.Replay());
        t.Kill();
        Assert.True(t.Replay());
        host.RunFrames(8);
        Assert.Equal(8f, x);
        Assert.False(t.IsActive);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void A_tween_replayed_from_its_own_completion_waits_for_the_next_pass_and_then_runs_once()
    {
        using var host = NewHost();
        float x = 0;
        var runs = 0;
        ValueTween<float>? t = null;
        var replayedInPass = true;
        t = Tween.To(() => x, v => x = v, 1f, 0.25f).SetEase(Ease.Linear).OnComplete(() =>
        {
            runs++;
            if (runs == 1) replayedInPass = t!.Replay(); // still in the running list: refused
        });
        host.RunFrames(4);
        Assert.False(replayedInPass);
        Assert.Equal(1, runs);
        x = 0;
        Assert.True(t.Replay());
        var steps = 0;
        t.OnUpdate(() => steps++);
        host.RunFrames(4);
        Assert.Equal(2, runs);
        Assert.Equal(2, steps); // 0.25 s at 0.125 s a frame: stepped once a frame, not twice
    }

    [Fact]
    public void A_replayed_tween_still_dies_with_its_object_and_none_replays_once_that_is_gone()
    {
        using var host = NewHost();
        var go = new GameObject("chip");
        var t = go.transform.TweenLocalJump(Vector3.One, 1, 1, 0.25f);
        host.RunFrames(3);
        Assert.True(t.Replay());
        host.Step();
        GameObject.Destroy(go);
        host.RunFrames(3);
        Assert.False(t.IsActive);
        Assert.Equal(0, Tween.ActiveCount);
        Assert.False(t.Replay());
    }

    [Fact]
    public void A_sequence_is_not_replayed()
    {
        using var host = NewHost();
        var s = Tween.Sequence().AppendInterval(0.125f);
        host.RunFrames(3);
        Assert.False(s.Replay());
    }
}
