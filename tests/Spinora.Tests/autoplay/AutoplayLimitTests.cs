/*
 * Covers autoplay's limits first as plain values and then in play. The first class feeds panel
 * text to AutoplayLimits.Parse and sums to LossWouldPass, with no room or server. The second opens
 * a signed-in room, fixes the player's pocket with Land where the result matters, starts autoplay
 * by the panel or by Begin, and steps the host until running turns false. The stop reason and the
 * round count then tell which limit acted.
 */
using Microsoft.Extensions.DependencyInjection;
using Spinora.Engine;
using Spinora.Server.Games;
using Spinora.Tests.table;

namespace Spinora.Tests.autoplay;

public sealed class AutoplayLimitParseTests
{
    [Theory]
    [InlineData("10", "600", "", false, "")]
    [InlineData(" 100 ", "600.50", "2000", true, "")]
    [InlineData("0", "600", "", false, "Rounds: a whole number from 1 to 100")]
    [InlineData("101", "600", "", false, "Rounds: a whole number from 1 to 100")]
    [InlineData("ten", "600", "", false, "Rounds: a whole number from 1 to 100")]
    [InlineData("-3", "600", "", false, "Rounds: a whole number from 1 to 100")]
    [InlineData("10", "", "", false, "Loss limit: an amount above 0 is required")]
    [InlineData("10", "0", "", false, "Loss limit: an amount above 0 is required")]
    [InlineData("10", "-5", "", false, "Loss limit: an amount above 0 is required")]
    [InlineData("10", "1e3", "", false, "Loss limit: an amount above 0 is required")]
    [InlineData("10", "600", "0", false, "Single-win limit: an amount above 0, or empty for none")]
    [InlineData("10", "600", "lots", false, "Single-win limit: an amount above 0, or empty for none")]
    [InlineData("5001", "600", "", false, "Rounds: a whole number from 1 to 5,000", 5000)]
    public void The_panel_takes_rounds_up_to_the_operators_most_and_requires_a_loss_limit(string rounds, string loss, string win, bool anyWin, string problem, int most = 100)
    {
        // Parse answers in two ways that must agree: limits with an empty reason, or null with the
        // message for the panel. Spaces around a number are accepted, as in " 100 ", but an
        // exponent such as "1e3" is not.
        var limits = AutoplayLimits.Parse(rounds, loss, win, anyWin, most, out var why);
        Assert.Equal(problem, why);
        Assert.Equal(problem.Length == 0, limits != null);
    }

    /// <summary>
    /// What counts is the net loss so far plus the next round's cost. With 534 staked and nothing
    /// won, 534 + 534 = 1068 passes 600; with 500 won back, 534 - 500 + 534 = 568 does not.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 534, false)]
    [InlineData(0, 0, 600, false)]     // exactly at the limit is not past it
    [InlineData(534, 0, 534, true)]
    [InlineData(534, 500, 534, false)]
    public void A_round_that_could_take_the_loss_past_600_is_not_started(double staked, double won, double cost, bool stops) =>
        Assert.Equal(stops, new AutoplayLimits(5, 600).LossWouldPass(staked, won, cost));
}

/// <summary>Autoplay with its panel and limits in a real manual room on the headless host, against the test server;
/// the server's test hook decides where the player's rounds land.</summary>
[Collection("Engine")]
public sealed class AutoplayLimitTests
{
    /// <summary>A pocket that none of a fresh table's spaces covers, on either wheel.</summary>
    public const int LosingPocket = 17;
    /// <summary>
    /// A pocket on which a fresh table's round pays at least 1000, which the test of the win limits
    /// relies on.
    /// </summary>
    public const int RedPocket = 3;

    /// <summary>
    /// The pocket is stored under the player's id, so the room must have signed in first. It holds
    /// for round after round: the loss test sets it once and loses twice.
    /// </summary>
    static void Land(long id, int pocket) => TestServer.Server.Services.GetRequiredService<GameService>().FixedPockets[id] = pocket;

    static GameObject Control(GameObject panel, string name) => panel.transform.Find("Panel/" + name)!.gameObject;

    /// <summary>
    /// The click gives the field the focus so that the typing goes to it, and the old text is
    /// cleared first so that the new text replaces it.
    /// </summary>
    static void Fill(Room r, TextInput input, string text)
    {
        r.Click(input.gameObject);
        input.text = "";
        r.Input.Type(text);
        r.Flush();
    }

    [Fact]
    public void The_auto_control_asks_first_and_a_loss_limit_below_one_round_stops_before_it()
    {
        using var r = Room.Open("1", signIn: true);
        var autoplay = r.Rig.flow.autoplay;
        var panel = r.Rig.panels.autoplay!;
        r.Click(autoplay.autoButton!.gameObject);
        Assert.True(panel.IsOpen);
        Assert.False(autoplay.running);

        Fill(r, panel.roundsInput!, "5");
        r.Click(panel.startButton!.gameObject);
        Assert.True(panel.IsOpen);
        Assert.Equal("Loss limit: an amount above 0 is required", panel.problem!.text);

        // A round costs 534, so a limit of 100 is passed before the first one. Autoplay starts,
        // closes the panel and stops with no round played and nothing bet.
        Fill(r, panel.lossInput!, "100");
        r.Click(panel.startButton.gameObject);
        Assert.False(panel.IsOpen);
        Assert.True(r.StepUntilReal(() => !autoplay.running));
        Assert.Equal(AutoplayLimits.LossLimit, autoplay.stopReason);
        Assert.Equal("Autoplay stopped: the loss limit would be passed", autoplay.stateLabel!.text);
        Assert.Equal(0, autoplay.roundsPlayed);
        Assert.Equal(0, ResultManager.totalBet);
    }

    [Fact]
    public void Against_a_player_who_loses_it_stops_before_the_round_that_would_pass_the_limit()
    {
        // The balance covers all ten rounds (10 x 534 = 5340), so only the loss limit can end the
        // play early.
        using var r = Room.Open("1", signIn: true, balance: 20_000);
        Land(r.Id, LosingPocket);
        var autoplay = r.Rig.flow.autoplay;
        autoplay.Begin(10, new AutoplayLimits(10, 1100));
        Assert.True(r.StepUntilReal(() => !autoplay.running, 120), "stopped");
        // 534 and 1068 lost stay within 1100; a third round could lose 1602.
        Assert.Equal(2, autoplay.roundsPlayed);
        Assert.Equal(1068, autoplay.staked);
        Assert.Equal(0, autoplay.won);
        Assert.Equal(AutoplayLimits.LossLimit, autoplay.stopReason);
    }

    /// <summary>
    /// Each case turns on one of the two win stops: the first stops on any win, the second on a
    /// single win that reaches 1000.
    /// </summary>
    [Theory]
    [InlineData(true, 0, AutoplayLimits.AnyWin)]
    [InlineData(false, 1000, AutoplayLimits.WinLimit)]
    public void A_win_stops_it_after_its_round_when_asked(bool anyWin, double winLimit, string reason)
    {
        using var r = Room.Open("1", signIn: true, balance: 20_000);
        Land(r.Id, RedPocket);
        var autoplay = r.Rig.flow.autoplay;
        autoplay.Begin(10, new AutoplayLimits(10, 5000, winLimit, anyWin));
        Assert.True(r.StepUntilReal(() => !autoplay.running, 120), "stopped");
        // The winning round is played to its end and counted, and no second one starts.
        Assert.Equal(1, autoplay.roundsPlayed);
        Assert.True(autoplay.won >= 1000);
        Assert.Equal(reason, autoplay.stopReason);
    }

    [Fact]
    public void A_reality_check_on_screen_holds_it_until_answered()
    {
        using var r = Room.Open("1", signIn: true, balance: 20_000);
        Land(r.Id, LosingPocket);
        var autoplay = r.Rig.flow.autoplay;
        var check = r.Rig.panels.realityCheck;
        // Opened before Begin, so that the very first round is the one held back.
        check.Open();
        autoplay.Begin(1, new AutoplayLimits(1, 5000));
        // False is the wanted answer here: half a second passed without a bet. Autoplay still
        // counts as running, so it is waiting and has not stopped.
        Assert.False(r.StepUntilReal(() => ResultManager.totalBet > 0, 0.5), "no bet under the check");
        Assert.True(autoplay.running);
        check.Continue();
        Assert.True(r.StepUntilReal(() => !autoplay.running, 60));
        Assert.Equal(1, autoplay.roundsPlayed);
        Assert.Equal("done", autoplay.stopReason);
    }

    [Fact]
    public void Switched_off_by_the_operator_the_control_is_hidden_and_a_play_ends()
    {
        using var r = Room.Open("1", signIn: true);
        var autoplay = r.Rig.flow.autoplay;
        // The operator's answer is awaited first, so that it cannot arrive later and replace the
        // value set below.
        Assert.True(r.StepUntilReal(() => Features.Answered));
        Assert.True(autoplay.autoButton!.gameObject.activeSelf);
        autoplay.Begin(0);
        Features.AutoplayAllowed = false;
        // One frame has to be enough both to hide the control and to end the play under way.
        r.Host.Step();
        Assert.False(autoplay.autoButton.gameObject.activeSelf);
        Assert.False(autoplay.running);
    }
}
