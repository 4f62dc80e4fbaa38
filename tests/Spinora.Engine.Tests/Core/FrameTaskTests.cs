/*
 * Pins down how coroutines started on a component behave in the frame loop: when they resume,
 * which clock each wait follows, how they nest and what ends them. The tests start small iterators
 * on an Owner, move virtual time with Step, RunFrames or RunFor, and read back the lists and
 * counters the iterators filled, so results depend on frames and not on the machine's speed. Host,
 * clocks and main-thread queue are process-wide, which is why the class sits in the Engine
 * collection, whose tests xUnit does not run in parallel.
 */
using System.Collections;

namespace Spinora.Engine.Tests.Core;

[Collection("Engine")]
public class FrameTaskTests
{
    /// <summary>
    /// Empty on purpose of use: a coroutine needs a component to belong to, and its life ends with
    /// that component.
    /// </summary>
    sealed class Owner : Component;

    static IEnumerator Record(List<(string, double, double)> log, IEnumerator inner, string label)
    {
        // An outer iterator goes on in the same frame in which its inner one ends, so the times
        // logged next are those of the end of the inner wait.
        yield return inner;
        log.Add((label, Time.timeAsDouble, Time.unscaledTimeAsDouble));
    }

    static IEnumerator Wait(object w) { yield return w; }

    [Fact]
    public void Game_and_real_waits_follow_their_own_clocks_under_time_scale()
    {
        using var host = Host.CreateHeadless(new HostOptions { VirtualStep = 0.05f });
        var owner = new GameObject("o").AddComponent<Owner>();
        Time.timeScale = 0.5f;
        var log = new List<(string label, double game, double real)>();
        owner.StartCoroutine(Record(log, Wait(new WaitForSeconds(1f)), "game"));
        owner.StartCoroutine(Record(log, Wait(new WaitForSecondsRealtime(1f)), "real"));
        // Three real seconds cover both waits, since the game wait needs two at half speed.
        host.RunFor(3);

        var real = log.Single(l => l.label == "real");
        var game = log.Single(l => l.label == "game");
        // A wait ends on the first frame at or after its due time, so it may be up to one step
        // late: 0.05 s on the real clock, but 0.025 s on the game clock at half speed. The 1e-6
        // absorbs rounding.
        Assert.InRange(real.real, 1.0, 1.05 + 1e-6);
        Assert.InRange(game.game, 1.0, 1.025 + 1e-6);
        Assert.InRange(game.real, 2.0, 2.05 + 1e-6); // a game second takes two real seconds at half speed
    }

    static IEnumerator Steps(List<string> log)
    {
        log.Add("a");
        yield return null;
        log.Add("b");
        yield return Inner(log);
        log.Add("d");
    }

    static IEnumerator Inner(List<string> log)
    {
        yield return null;
        log.Add("c");
    }

    [Fact]
    public void A_task_runs_to_its_first_wait_at_once_then_once_a_frame_and_nests()
    {
        using var host = Host.CreateHeadless();
        var owner = new GameObject("o").AddComponent<Owner>();
        var log = new List<string>();
        var task = owner.StartCoroutine(Steps(log));
        // No frame has run yet, so StartCoroutine itself ran the body up to its first yield.
        Assert.Equal(new[] { "a" }, log);
        host.Step();
        Assert.Equal(new[] { "a", "b" }, log);
        host.Step();
        // One frame gives both entries: Inner resumes, adds "c" and ends, and Steps continues at
        // once with "d".
        Assert.Equal(new[] { "a", "b", "c", "d" }, log);
        Assert.True(task.IsDone);
    }

    [Fact]
    public void Condition_wait_and_waiting_on_another_task()
    {
        using var host = Host.CreateHeadless();
        var owner = new GameObject("o").AddComponent<Owner>();
        var flag = false;
        var log = new List<string>();
        var first = owner.StartCoroutine(Wait(new WaitUntil(() => flag)));
        // A second waiter on the same task, one level deeper; its log is not looked at.
        owner.StartCoroutine(Record(new(), Wait(first), "x"));
        IEnumerator After() { yield return first; log.Add("after"); }
        owner.StartCoroutine(After());
        host.RunFrames(5);
        Assert.Empty(log);
        flag = true;
        // More than one frame, to leave room for the first task to end and then wake the one
        // waiting on it.
        host.RunFrames(3);
        Assert.Equal(new[] { "after" }, log);
    }

    [Fact]
    public void Tasks_end_with_their_owner()
    {
        using var host = Host.CreateHeadless();
        var go = new GameObject("o");
        var owner = go.AddComponent<Owner>();
        var ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        owner.StartCoroutine(Forever());
        host.RunFrames(3);
        go.SetActive(false);
        var at = ticks;
        host.RunFrames(3);
        Assert.Equal(at, ticks);

        go.SetActive(true);
        owner.StartCoroutine(Forever());
        GameObject.Destroy(go);
        host.RunFrames(3);
        // Starting the coroutine ticks once immediately, giving at + 1; the bound allows one more
        // tick around the frame that carries out the Destroy.
        Assert.True(ticks <= at + 2);
        Assert.Equal(0, host.Tasks.Count);
    }

    [Fact]
    public void Main_thread_posts_run_in_the_frame_loop()
    {
        using var host = Host.CreateHeadless();
        int? ranOn = null;
        var queue = MainThread.Queue!;
        var t = new Thread(() => queue.Post(() => ranOn = Environment.CurrentManagedThreadId));
        t.Start();
        // Once the thread has ended the post is surely queued, so a null here shows that the
        // action waits for a frame and did not run on the posting thread.
        t.Join();
        Assert.Null(ranOn);
        host.Step();
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }

    sealed class Ticker : Component
    {
        public int updates;
        protected internal override void Update() => updates++;
    }

    /// <summary>
    /// Yields the same object twice, so the second gap shows whether the wait starts anew.
    /// </summary>
    static IEnumerator Twice(IFrameWait wait, List<double> at)
    {
        yield return wait;
        at.Add(Time.timeAsDouble);
        yield return wait;
        at.Add(Time.timeAsDouble);
    }

    public static TheoryData<string> Waits => ["reused game wait", "reused real wait", "tween"];

    [Theory]
    [MemberData(nameof(Waits))]
    public void A_wait_counts_from_the_moment_it_is_yielded(string kind)
    {
        using var host = Host.CreateHeadless(new HostOptions { VirtualStep = 0.125f });
        var owner = new GameObject("o").AddComponent<Owner>();
        var at = new List<double>();
        var x = 0f;
        host.RunFrames(8); // the wait is made a second before it is first yielded
        IFrameWait wait = kind switch
        {
            "reused game wait" => new WaitForSeconds(1),
            "reused real wait" => new WaitForSecondsRealtime(1),
            _ => Tween.To(() => x, v => x = v, 1, 1),
        };
        // The tween runs from its creation, so four frames of 0.125 s use up half of its second
        // before it is yielded. About 0.5 s is left, and the range below allows two frames more.
        if (kind == "tween") host.RunFrames(4);
        var start = Time.timeAsDouble;
        owner.StartCoroutine(Twice(wait, at));
        host.RunFor(3);
        if (kind == "tween")
        {
            // Resumed on the frame after it completed; a finished tween is over at once the second time.
            Assert.Equal(1f, x);
            Assert.InRange(at[0] - start, 0.5, 0.75);
            Assert.Equal(at[0] + 0.125, at[1], 6);
        }
        else
        {
            // A second is exactly eight steps of 0.125 s, a value that floating point holds
            // exactly, so equality can be asked for instead of a range.
            Assert.Equal(1.0, at[0] - start, 6);
            Assert.Equal(1.0, at[1] - at[0], 6);
        }
    }

    [Fact]
    public void A_throwing_wait_condition_is_logged_and_ends_only_its_task()
    {
        using var host = Host.CreateHeadless();
        var owner = new GameObject("o").AddComponent<Owner>();
        var ticker = new GameObject("t").AddComponent<Ticker>();
        var errors = new List<string>();
        Log.MessageLogged += (m, _, type) => { if (type >= LogType.Error) errors.Add(m); };
        var after = false;
        var calls = 0;
        IEnumerator Task()
        {
            // Returns false on the first two calls and throws on the third.
            yield return new WaitUntil(() => ++calls > 2 ? throw new InvalidOperationException("bad condition") : false);
            after = true;
        }
        var task = owner.StartCoroutine(Task());
        var other = owner.StartCoroutine(Wait(new WaitForSeconds(0.5f)));
        host.RunFrames(60);
        Assert.True(task.IsDone);
        Assert.False(after);
        Assert.True(other.IsDone);
        // One update for each of the 60 frames: the exception cut no frame short for other
        // components.
        Assert.Equal(60, ticker.updates);
        Assert.Contains(errors, e => e.Contains("bad condition"));
        // Still three after all the remaining frames, so the failed condition was not polled
        // again.
        Assert.Equal(3, calls);
    }
}
