/*
 * Follows the reality check from falling due to being answered, in rooms 1 and 2. A test opens a
 * signed-in room, makes the check due through Session.startedAt or opens it by hand, steps the
 * host and then reads the panel, the session line or the printed report. The state in play is
 * static: Session holds the times and totals, Features the operator's interval and Prefs the
 * player's own choice. The shorter of the two intervals counts, and answering a check moves the
 * next due time on by one interval.
 */
using Spinora.Engine;
using Spinora.Tests.table;

namespace Spinora.Tests.session;

/// <summary>The session line and the reality check in real rooms on the headless host, against the test server.
/// A check falls due by moving the session's start back, instead of playing out its minutes.</summary>
[Collection("Engine")]
public sealed class RealityCheckTests
{
    /// <summary>
    /// The controls sit below a child named "Panel", and a name that is not there ends the test
    /// with a null reference.
    /// </summary>
    static GameObject Control(GameObject panel, string name) => panel.transform.Find("Panel/" + name)!.gameObject;

    /// <summary>
    /// The order matters: the bet is sent before the start is moved back, so the check falls due
    /// while the game is under way and has to stay hidden until the result is in.
    /// </summary>
    [Fact]
    public void A_check_due_during_a_spin_waits_for_the_result_then_shows_the_session()
    {
        using var r = Room.Open("1", signIn: true);
        var check = r.Rig.panels.realityCheck;
        Assert.True(r.StepUntilReal(() => Features.Answered));
        Assert.Equal(60, Features.RealityCheckMinutes);
        // The player's own shorter interval.
        Prefs.SetInt(RealityCheck.ChoiceKey, 5);
        Assert.Equal(5, RealityCheck.IntervalMinutes);

        r.Bet("17", 10);
        r.Controller.SendServerData();
        Assert.True(SceneRoulette.GameStarted);
        // 300 seconds are the chosen 5 minutes, so the check is due on the very next step.
        Session.startedAt -= 300;
        r.Host.Step();
        Assert.False(check.panel!.activeSelf);
        Assert.True(r.StepUntilReal(() => check.panel.activeSelf, 60), "shown after the result");
        Assert.False(SceneRoulette.GameStarted);
        Assert.True(RealityCheck.Showing);

        Assert.Equal(1, Session.rounds);
        Assert.Equal(10, Session.staked);
        // The test does not fix the drawn number, so the expected net is worked out from what the
        // session recorded as won, less the 10 staked.
        var net = Session.Signed(Session.won - 10);
        Assert.Contains("Staked   10.00", check.figures!.text);
        Assert.Contains("Net   " + net, check.figures.text);
        Assert.Contains("Net " + net, r.Rig.panels.session.label!.text);
        Assert.StartsWith("Session 00:05:", r.Rig.panels.session.label.text);

        // This check was due at 300, so the next is due at 300 + 300 = 600, however long the panel
        // stood open.
        r.Click(Control(check.panel, "Continue"));
        Assert.False(check.panel.activeSelf);
        Assert.False(RealityCheck.Showing);
        // The next one counts from this one's due time.
        Assert.Equal(600, RealityCheck.DueAt);
    }

    [Fact]
    public void In_a_timed_room_the_cycle_runs_on_under_the_check_and_no_bet_is_laid()
    {
        using var r = Room.Open("2", signIn: true);
        r.OpenCycle(40);
        var check = r.Rig.panels.realityCheck;
        Prefs.SetInt(RealityCheck.ChoiceKey, 5);
        Session.startedAt -= 301;
        Assert.True(r.StepUntilReal(() => check.panel!.activeSelf));

        var timer = r.Rig.flow.timer!;
        // The message is handed to the timer directly; the counter moving to 39 shows that server
        // messages still get through while the panel is up.
        timer.OnMessage("normal-timer,39");
        r.Host.Step();
        Assert.Equal(39, timer.timeServerCounter);
        // With betting still enabled, the click below can only fail to lay a bet because the panel
        // is in the way.
        Assert.True(BetSpace.BetsEnabled);
        r.Click(r.Space("17").gameObject);
        Assert.Equal(0, r.Space("17").GetValue());
        Assert.Equal(0, ResultManager.totalBet);
        // Nor do the table's keys act under it.
        var chip = ChipManager.GetSelectedValue();
        r.Input.PressKey(Key.Digit3);
        r.Flush();
        Assert.Equal(chip, ChipManager.GetSelectedValue());

        // The same key and the same bet work once the panel is gone, which shows that it was the
        // panel holding them back. Digit 3 selects the chip of 10.
        r.Click(Control(check.panel!, "Continue"));
        r.Input.PressKey(Key.Digit3);
        r.Flush();
        Assert.Equal(10, ChipManager.GetSelectedValue());
        r.Bet("17", 10);
        Assert.Equal(10, r.Space("17").GetValue());
    }

    [Fact]
    public void A_command_line_play_prints_the_check_and_goes_on()
    {
        using var r = Room.Open("1", signIn: true);
        var check = r.Rig.panels.realityCheck;
        Assert.True(r.StepUntilReal(() => Features.Answered));
        // A count of command-line rounds makes the due check print its line and be marked as
        // answered at 3600, with no panel waiting for a click nobody would make.
        Autoplay.CommandLineRounds = 3;
        var printed = new StringWriter();
        var console = Console.Out;
        // Console output is shared by the whole process, so it is put back in the finally block
        // even if the step throws.
        Console.SetOut(printed);
        try
        {
            Session.startedAt -= 3601;
            r.Host.Step();
        }
        finally { Console.SetOut(console); }
        Assert.False(check.panel!.activeSelf);
        Assert.Equal(3600, Session.lastCheckAt);
        // The seconds may be 00 to 09 because time can pass between moving the start and printing,
        // and the line ending may be that of either platform.
        Assert.Matches(@"^reality check: session 01:00:0\d, staked 0\.00, won 0\.00, net 0\.00\r?\n$", printed.ToString());
    }

    // The panel and the session line part thousands; the printed line keeps bare figures, its fields parted by commas.
    [Theory]
    [InlineData(12_345, 20_000, "12,345.00", "20,000.00", "+7,655.00", "staked 12345.00, won 20000.00, net +7655.00")]
    [InlineData(1_534, 0, "1,534.00", "0.00", "-1,534.00", "staked 1534.00, won 0.00, net -1534.00")]
    public void Large_session_figures_read_with_thousands_on_the_panel_and_bare_in_the_printed_line(
        double staked, double won, string stakedText, string wonText, string netText, string printed)
    {
        using var r = Room.Open("1", signIn: true);
        var check = r.Rig.panels.realityCheck;
        // The totals are set directly, with no round played: 20,000 - 12,345 gives +7,655.00 and 0
        // - 1,534 gives -1,534.00. A gain carries a plus sign.
        Session.staked = staked;
        Session.won = won;
        check.Open();
        r.Host.Step();
        Assert.Contains("Staked   " + stakedText + "\nWon   " + wonText + "\nNet   " + netText, check.figures!.text);
        Assert.EndsWith("Net " + netText, r.Rig.panels.session.label!.text);
        Assert.EndsWith(printed, RealityCheck.ReportLine());
    }

    [Fact]
    public void Log_out_from_a_room_goes_through_the_lobby_to_the_login_screen()
    {
        // The real lobby has to be registered as scene 1 before the room opens, because the
        // log-out passes through it on its way to scene 0.
        using var r = Room.Open("1", signIn: true, beforeOpen: () => SceneManager.Register(1, "Lobby", s => LobbyScene.Build(s)));
        var check = r.Rig.panels.realityCheck;
        Assert.True(Control(check.panel!, "Lobby").activeSelf);
        check.Open();
        r.Click(Control(check.panel!, "LogOut"));
        Assert.True(r.StepUntilReal(() => r.SceneIs(0)), "at the login screen");
        // The stored player id is cleared, and the request to log out in the lobby must not
        // outlast the log-out itself.
        Assert.Equal(0, Prefs.GetInt(PrefKeys.id));
        Assert.False(RealityCheck.LogoutOnLobby);
    }

    [Fact]
    public void The_operator_turning_it_off_leaves_only_the_players_own_choice()
    {
        using var r = Room.Open("1", signIn: true);
        Assert.True(r.StepUntilReal(() => Features.Answered));
        // Zero minutes stand for off. With no choice by the player either, there is no due time,
        // hence null and not 0.
        Features.RealityCheckMinutes = 0;
        Assert.Null(RealityCheck.DueAt);
        Assert.Equal("Reality check: off", RealityCheck.ChoiceText());
        RealityCheck.NextChoice();
        Assert.Equal(5, RealityCheck.IntervalMinutes);
        Features.RealityCheckMinutes = 30;
        // Only intervals shorter than the operator's are the player's to choose; past them it is the operator's again.
        foreach (var expected in new[] { 10, 15, 30 })
        {
            RealityCheck.NextChoice();
            Assert.Equal(expected, RealityCheck.IntervalMinutes);
        }
        Assert.Equal("Reality check: every 30 min", RealityCheck.ChoiceText());
    }
}
