/*
 * Checks how the wheel comes by its number after Spin: it keeps reading the stored outcome, and
 * loads scene 0 with DisplayOffline set when no valid pocket turns up. Start builds a lone wheel,
 * stores the first outcome and spins; the tests then advance virtual time and watch the ball's
 * Target. The times in the cases count from that Spin, so no frames may run between it and the
 * first RunFor.
 */
using Spinora.Engine;

namespace Spinora.Tests.wheel;

/// <summary>The result step when the stored outcome names no pocket: read again, then the offline return.</summary>
[Collection("Engine")]
public class ResultStepTests
{
    static LoneWheel Start(bool american, int outcome, out List<string> problems)
    {
        var w = new LoneWheel(american, 3);
        // The offline return loads scene 0, so an empty scene has to stand under that index before
        // time runs.
        SceneManager.Register(0, "Login", _ => { });
        var list = new List<string>();
        Log.MessageLogged += (m, _, t) => { if (t is LogType.Exception or LogType.Error) list.Add(m); };
        problems = list;
        Prefs.SetInt("outcome", outcome);
        Prefs.SetInt("DisplayOffline", 0);
        w.rig.wheel.Spin();
        return w;
    }

    [Theory]
    [InlineData(false, -1)]
    [InlineData(true, -1)]
    public void Without_an_outcome_the_room_returns_offline_at_fifteen_seconds(bool american, int outcome)
    {
        using var w = Start(american, outcome, out var problems);
        w.host.RunFor(14.9);
        Assert.Equal(0, Prefs.GetInt("DisplayOffline"));
        Assert.Null(w.ball.Target);
        Assert.True(w.host.RunUntil(() => SceneManager.GetActiveScene().buildIndex == 0, 0.3));
        Assert.Equal(1, Prefs.GetInt("DisplayOffline"));
        Assert.Empty(problems);
    }

    /// <summary>
    /// European pockets run from 0 to 36 and American ones from 0 to 37, so 37 and 38 here are as
    /// invalid as a negative number.
    /// </summary>
    [Theory]
    [InlineData(false, -1, 7.2, 7.5)]
    [InlineData(false, 37, 6.2, 6.5)]
    [InlineData(true, 38, 6.2, 6.5)]
    [InlineData(true, -5, 5.1, 5.5)]
    public void A_late_reply_lands_at_the_next_half_second_read(bool american, int first, double replyAt, double landsAt)
    {
        using var w = Start(american, first, out var problems);
        w.host.RunFor(replyAt);
        Assert.Null(w.ball.Target);
        Prefs.SetInt("outcome", 12);
        // For 7.2 and 7.5 this runs 0.24 s to 7.44, still before the read; the next 0.12 s ends at
        // 7.56, just past it.
        w.host.RunFor(landsAt - replyAt - 0.06);
        Assert.Null(w.ball.Target);
        w.host.RunFor(0.12);
        Assert.Equal("12", w.ball.Target?.name);
        Assert.Empty(problems);
    }

    [Fact]
    public void The_american_wheel_names_the_stored_double_zero()
    {
        using var w = Start(true, 37, out _);
        Assert.True(w.host.RunUntil(() => !w.ball.spinning, 45));
        Assert.Equal(37, w.ball.res);
        Assert.True(w.host.RunUntil(() => w.body.IsSleeping(), 3));
        Assert.Equal(37, w.PocketOfBall());
    }

    [Fact]
    public void FindNumber_refuses_a_number_outside_the_wheel()
    {
        using var w = new LoneWheel(false, 4);
        var lines = new List<string>();
        Log.MessageLogged += (m, _, _) => lines.Add(m);
        w.rig.wheel.ball!.StartSpin();
        w.ball.FindNumber(40, true);
        w.host.RunFor(1);
        Assert.Null(w.ball.Target);
        Assert.Equal(-1, w.ball.res);
        Assert.Equal(5, w.ball.angularSpeed); // no speed tween
        Assert.Single(lines, l => l.Contains("40"));
    }
}
