/*
 * Plays one full round against the test server and checks that ball, labels and server balance
 * agree. The driver signs in a fresh player with 1000, opens the room, bets 10 on 17 and clicks
 * the roll button. The winning number is not known beforehand, so the test picks it up from Prefs
 * while the ball runs and derives the expected payout from it.
 */
using System.Globalization;
using Spinora.Engine;

namespace Spinora.Tests.wheel;

/// <summary>A manual room on the clock it shares with the test server: a chip by pointer, the spin control, the ball.</summary>
[Collection("Engine")]
public class RoomSpinTests
{
    [Theory]
    [InlineData("1", WheelKind.European)]
    [InlineData("3", WheelKind.American)]
    public async Task A_bet_and_a_spin_land_the_ball_in_the_replys_pocket_and_the_labels_follow_the_server(string gameType, WheelKind kind)
    {
        using var d = new Driver(DriverClock.Shared).NewPlayer("wheel", "pw-wheel", 1000, "Wheel Tester");
        d.SignIn();
        var host = d.Host;
        var rig = d.OpenRoom(2, gameType, kind);
        var room = rig.room;
        Assert.True(d.WaitReal(() => room.Connection is { IsAlive: true }), "the room's socket opened");

        d.Bet("17", 10);
        Assert.Equal(10, ResultManager.totalBet);
        d.Click(room.rollButton!.gameObject);

        var ball = rig.wheel.ball;
        Assert.True(host.RunUntil(() => ball.spinning, 2), "the spin started");
        // The reply's number, as stored until the win sequence marks it unknown again at the stop.
        var outcome = -1;
        // The condition doubles as a recorder: it runs repeatedly and keeps the last valid number.
        // Leaving scene 2 also ends the wait, so a dropped room fails at the next assertion
        // instead of using up 45 s.
        host.RunUntil(() =>
        {
            if (Prefs.GetInt(PrefKeys.outcome) is >= 0 and var o) outcome = o;
            return !ball.spinning || SceneManager.GetActiveScene().buildIndex != 2;
        }, 45);
        Assert.False(ball.spinning, "the ball stopped: " + string.Join(" / ", d.Lines.TakeLast(10)));
        Assert.Equal(-1, Prefs.GetInt(PrefKeys.outcome));
        Assert.Equal(outcome, ball.res);
        Pockets.AssertRestsIn(host, rig.wheel, outcome, $"{kind} {outcome}: ");
        Assert.Equal(Rules.Numbers.ToText(outcome), room.resultText!.text);

        var serverBalance = await TestServer.BalanceAsync(d.Id);
        Assert.Equal("Balance:" + ((double)serverBalance).ToString("F2", CultureInfo.InvariantCulture), room.textBalance!.text);
        // A hit returns 36 times the stake of 10, so the balance ends at 1000 - 10 + 360 = 1350,
        // and at 990 otherwise.
        var win = outcome == 17 ? 360 : 0;
        Assert.Equal(1000 - 10 + win, serverBalance);
        Assert.Equal("Won:" + Prefs.GetString(PrefKeys.winAmount), room.totalWinTxt!.text);
        Assert.Equal(win, double.Parse(Prefs.GetString(PrefKeys.winAmount), CultureInfo.InvariantCulture));
    }
}
