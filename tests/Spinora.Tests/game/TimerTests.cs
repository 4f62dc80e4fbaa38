/*
 * Drives the timed room's countdown with server messages and checks the label, the betting locks,
 * the stored results and the room's end. Most tests start a TimerRig for one game type, then
 * either Feed messages, whose effects can be read straight after, or call the timer's OnMessage
 * directly and step the host themselves, which separates what happens on the calling thread from
 * what waits for a frame. Results land in static state such as Prefs, BetSpace and ChipManager.
 * The last test needs no server and runs a GlobeTimerRed on virtual time.
 */
using Spinora.Engine;

namespace Spinora.Tests.game;

/// <summary>
/// xUnit runs the tests of one collection one after another, which these need because Prefs,
/// BetSpace, ChipManager and SceneManager are static and shared.
/// </summary>
[Collection("Engine")]
public sealed class TimerTests
{
    /// <summary>
    /// The label shows the counter less 15 seconds, held at zero: 95 gives 80 seconds, "01:20",
    /// while 3 and -4 both give "00:00". Red starts at 25, so 26 is still white. The counters that
    /// reopen betting depend on the game type: 95 does so for "2" but not for "4", and for "6" 134
    /// does while 135 does not.
    /// </summary>
    [Theory]
    [InlineData("2", 40, "00:25", false, false)]
    [InlineData("2", 26, "00:11", false, false)]
    [InlineData("2", 25, "00:10", true, false)]
    [InlineData("2", 15, "00:00", true, false)]
    [InlineData("2", 3, "00:00", true, false)]
    [InlineData("2", -4, "00:00", true, false)]
    [InlineData("2", 95, "01:20", false, true)]
    [InlineData("4", 95, "01:20", false, false)]
    [InlineData("4", 60, "00:45", false, true)]
    [InlineData("4", 120, "01:45", false, true)]
    [InlineData("5", 75, "01:00", false, true)]
    [InlineData("6", 134, "01:59", false, true)]
    [InlineData("6", 135, "02:00", false, false)]
    public async Task The_display_follows_the_counter(string gameType, int counter, string text, bool red, bool reopens)
    {
        using var r = await TimerRig.StartAsync(gameType);
        // Something else closed betting and the chips; only the release rules open them again.
        r.Feed(r.Counter(40));
        // Closed by hand after the first counter, so if both flags are true at the end, only the
        // second counter can have set them.
        BetSpace.EnableBets(false);
        ChipManager.EnableChips(false);
        r.Feed(r.Counter(counter));
        Assert.Equal(text, r.Text.text);
        Assert.Equal(red ? Timer.Red : Timer.White, r.Text.color);
        Assert.Equal(reopens, ChipManager.ChipsEnabled);
        Assert.Equal(reopens, BetSpace.BetsEnabled);
        // The raw counter is kept even where the label is clamped, so -4 stays -4 here.
        Assert.Equal(counter, r.Timer.timeServerCounter);
    }

    /// <summary>
    /// A player who joins late in a cycle must not bet in it: low counters leave the overlay up and
    /// betting closed, and the later 90 lifts both.
    /// </summary>
    [Fact]
    public async Task The_overlay_stays_until_the_first_counter_of_26_or_more()
    {
        using var r = await TimerRig.StartAsync("2");
        Assert.True(r.Wait.activeSelf);
        Assert.Equal(1, r.Timer.waitflag);
        Assert.False(BetSpace.BetsEnabled);
        Assert.True(r.Red);

        // Joining at 20: closed through this cycle's end, the overlay up.
        foreach (var c in new[] { 20, 19, 16, 15, 10, 1, 0 }) r.Feed(r.Counter(c));
        Assert.True(r.Wait.activeSelf);
        Assert.False(BetSpace.BetsEnabled);

        r.Feed(r.Counter(90));
        Assert.False(r.Wait.activeSelf);
        Assert.Equal(0, r.Timer.waitflag);
        Assert.True(BetSpace.BetsEnabled);
        Assert.Equal("01:15", r.Text.text);
    }

    /// <summary>
    /// The messages arrive off the frame thread and no frame runs until the feeder has ended. The
    /// one Step then has to show the newest counter, 26, as 11 seconds, and still lift the overlay.
    /// </summary>
    [Fact]
    public async Task Counters_from_a_second_thread_reach_the_next_frame()
    {
        using var r = await TimerRig.StartAsync("5");
        var feeder = new Thread(() => { for (var c = 90; c >= 26; c--) r.Timer.OnMessage("green-timer," + c); });
        feeder.Start();
        feeder.Join();
        r.Host.Step();
        Assert.Equal(26, r.Timer.timeServerCounter);
        Assert.Equal("00:11", r.Text.text);
        Assert.False(r.Wait.activeSelf);
    }

    [Fact]
    public async Task Messages_of_other_rooms_and_broken_fields_change_nothing()
    {
        using var r = await TimerRig.StartAsync("4");
        // A valid counter and known stored values come first, so that any message wrongly accepted
        // below would visibly replace one of them.
        r.Feed(r.Counter(50));
        Prefs.SetString(PrefKeys.balance, "1000");
        Prefs.SetString(PrefKeys.balanceBack, "");
        Prefs.SetString(PrefKeys.winAmountTemporary, "0");
        Prefs.SetInt(PrefKeys.outcome, -1);
        // This room listens to "blue-timer", so the other prefixes must be ignored even with valid
        // numbers. The broken fields include a trailing space, 2147483648, which is one more than
        // an int can hold, and pairs with one half missing or not a number.
        r.Feed("normal-timer,30", "normal-timer-outcome,5", "vip-timer,25", "blue-timer,x", "blue-timer,25 ", "blue-timer,2147483648",
            "blue-timer-outcome,abc", "balance", "balance,12.5", "balance,abc", "balance-winning-number,15", "balance-winning-number,abc:5",
            "balance-winning-number,5:", "balance-winning-number");
        Assert.Equal(50, r.Timer.timeServerCounter);
        Assert.Equal("1000", Prefs.GetString(PrefKeys.balance));
        Assert.Equal("", Prefs.GetString(PrefKeys.balanceBack));
        Assert.Equal("0", Prefs.GetString(PrefKeys.winAmountTemporary));
        Assert.Equal(-1, Prefs.GetInt(PrefKeys.outcome));
        Assert.Equal(TimerRig.RoomScene, SceneManager.GetActiveScene().buildIndex);
        // Leaving out the first letter matches both "Error" and "error", and likewise for
        // exceptions, so bad input must be dropped without such a log line.
        Assert.DoesNotContain(r.Lines, l => l.Contains("rror", StringComparison.Ordinal) || l.Contains("xception", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Outcome_balance_and_the_announced_win_are_stored_on_the_next_frame()
    {
        using var r = await TimerRig.StartAsync("2");
        r.Feed(r.Counter(40));
        r.Timer.OnMessage("normal-timer-outcome,17");
        // The field is split at the colon: 1520 goes to balanceBack and 20 to winAmountTemporary,
        // apart from the plain balance message that follows.
        r.Timer.OnMessage("balance-winning-number,1520:20");
        r.Timer.OnMessage("balance,1500");
        // OnMessage has returned but no frame has run, so the outcome must still be unset; the
        // Step below stores it.
        Assert.Equal(-1, Prefs.GetInt(PrefKeys.outcome));
        r.Host.Step();
        Assert.Equal(17, Prefs.GetInt(PrefKeys.outcome));
        Assert.Equal("1520", Prefs.GetString(PrefKeys.balanceBack));
        Assert.Equal("20", Prefs.GetString(PrefKeys.winAmountTemporary));
        Assert.Equal("1500", Prefs.GetString(PrefKeys.balance));
    }

    /// <summary>
    /// Unlike the outcome, this write does not wait for a frame: no Step follows the thread's end,
    /// so "0" can only come from inside OnMessage.
    /// </summary>
    [Fact]
    public async Task Counter_zero_clears_the_announced_win_at_once_on_the_socket_thread()
    {
        using var r = await TimerRig.StartAsync("6");
        Prefs.SetString(PrefKeys.winAmountTemporary, "35");
        var t = new Thread(() => r.Timer.OnMessage("vip-timer,0"));
        t.Start();
        t.Join();
        Assert.Equal("0", Prefs.GetString(PrefKeys.winAmountTemporary));
    }

    [Fact]
    public async Task A_kick_leaves_the_room_and_its_connection_closes_with_it()
    {
        using var r = await TimerRig.StartAsync("2");
        var timer = r.Timer;
        // Taken before the kick, because the test still has to watch this connection after its
        // room is gone.
        var ws = timer.Connection!;
        r.Feed("kicked,x");
        r.Host.Step();
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);
        Assert.False(timer.IsAlive);
        // The close completes outside the frame loop, so the test polls both ends, for up to ten
        // seconds, instead of stepping the host.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref r.Server.Closed) == 1 && !ws.IsAlive, 10_000));

        // A late counter 0 for the room that is gone writes nothing.
        Prefs.SetString(PrefKeys.winAmountTemporary, "35");
        timer.OnMessage("normal-timer,0");
        Assert.Equal("35", Prefs.GetString(PrefKeys.winAmountTemporary));
        // Being kicked is not a lost connection: neither the closed-socket line nor the offline
        // flag may appear.
        Assert.DoesNotContain("roullet socket closed", r.Lines);
        Assert.Equal(0, Prefs.GetInt(PrefKeys.DisplayOffline));
    }

    [Fact]
    public async Task Identification_every_five_seconds_and_a_dropped_connection_returns_offline()
    {
        using var r = await TimerRig.StartAsync("2", id: 31);
        var ident = SocketMessages.Identification(31);
        // One identification has gone out by 4.9 seconds; the next 0.2 crosses the five-second
        // mark and brings the second.
        r.Host.RunFor(4.9);
        Assert.Single(r.Server.Received, m => m == ident);
        r.Host.RunFor(0.2);
        Assert.True(SpinWait.SpinUntil(() => r.Server.Received.Count(m => m == ident) == 2, 10_000));
        Assert.Equal(TimerRig.RoomScene, SceneManager.GetActiveScene().buildIndex);

        r.Server.Drop();
        Assert.True(SpinWait.SpinUntil(() => !r.Timer.Connection!.IsAlive, 10_000));
        // The loss is acted on by the periodic check, so the run is a little over one full period
        // to be sure of including the next one.
        r.Host.RunFor(5.1);
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.DisplayOffline));
        Assert.Contains("web socket disconnected", r.Lines);
    }

    [Fact]
    public void The_marker_countdown_reaches_exactly_zero_a_frame_after_it_runs_out()
    {
        // Each step is 0.05 seconds of virtual time, which is why the time windows asserted at the
        // end can be so narrow.
        using var host = Host.CreateHeadless(new HostOptions { VirtualStep = 0.05f });
        var g = new GameObject("Globe").AddComponent<GlobeTimerRed>();
        host.Step();
        // As the win sequence restarts it.
        g.glTimerCheck = 0;
        g.glTimerValue = 3;
        double? checkAt = null, ranOutAt = null;
        var start = Time.timeAsDouble;
        while (Time.timeAsDouble - start < 5)
        {
            host.Step();
            // From 3 the flag should rise once the value falls below 1, about two seconds in. Only
            // the first sighting is recorded.
            if (checkAt == null && g.glTimerCheck == 1) { checkAt = Time.timeAsDouble - start; Assert.True(g.glTimerValue is < 1 and > 0.9f); }
            // Tested before ranOutAt is set below, so the exact zero is demanded one frame after
            // the value was first seen at or under zero, not in that same frame.
            if (ranOutAt != null) { Assert.Equal(0f, g.glTimerValue); break; }
            if (g.glTimerValue <= 0) ranOutAt = Time.timeAsDouble - start;
        }
        Assert.True(checkAt is > 2.0 and < 2.1, "check at " + checkAt);
        Assert.True(ranOutAt is > 2.95 and < 3.1, "ran out at " + ranOutAt);
    }
}
