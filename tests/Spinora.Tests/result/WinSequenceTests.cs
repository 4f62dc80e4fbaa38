/*
 * Runs the win sequence on a headless host and checks what one ShowResult call leaves behind in
 * labels, strip, sound, stored preferences, timers and balance. Make builds the sequence and the
 * objects it reaches, and a test then sets its preferences and stake before calling ShowResult
 * with a number and a win. The stake is not an argument: it travels through the static
 * ResultManager.totalBet, and the room through SceneRoulette._Instance. Rig.Dispose resets both,
 * so each test holds its rig in a using declaration.
 */
using Spinora.Engine;

namespace Spinora.Tests.result;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which the static room, stake and
/// preferences depend on.
/// </summary>
[Collection("Engine")]
public sealed class WinSequenceTests
{
    /// <summary>
    /// The order of the children matters: the tests find Black at index 0 and Red at index 1. Green
    /// zeros and white numbers are expected in child 0, red numbers in child 1.
    /// </summary>
    static readonly Template Chip = new("Chip", parent =>
    {
        var go = new GameObject("Chip", parent);
        new GameObject("Black", go.transform).AddComponent<Label>();
        new GameObject("Red", go.transform).AddComponent<Label>().color = WinSequence.Red;
        return go;
    });

    /// <summary>
    /// Holds what a test needs to reach and owns the host. Dispose clears the static room and stake
    /// as well, or the next test would start with them.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public required Host Host;
        public required WinSequence Seq;
        public required SceneRoulette Room;
        public required AudioManager Audio;
        public void Dispose()
        {
            SceneRoulette._Instance = null;
            ResultManager.totalBet = 0;
            Host.Dispose();
        }
    }

    /// <summary>A win sequence with its labels, strip and controls, in a room of the given game type.</summary>
    static Rig Make(string gameType, bool withTimers = true)
    {
        // Each frame moves the clock by 0.05 seconds, so a wait of 2 seconds takes about 40 frames
        // whatever the machine's speed.
        var host = Host.CreateHeadless(new HostOptions { VirtualStep = 0.05f });
        Prefs.SetString(PrefKeys.gameType, gameType);
        // This id comes back as customer_id in the balance report.
        Prefs.SetInt(PrefKeys.id, 9);
        // The controller's object stays inactive: the sequence only reaches its controls.
        var roomGo = new GameObject("Room");
        roomGo.SetActive(false);
        var room = roomGo.AddComponent<SceneRoulette>();
        SceneRoulette._Instance = room;
        Button Control(string n) => new GameObject(n).AddComponent<Button>();
        room.historyButton = Control("History");
        room.rebetButton = Control("Rebet");
        room.androidEraseButton = Control("Erase");
        room.confirmButton = Control("Confirm");
        // The controls start hidden or disabled, the opposite of what the sequence leaves, so a
        // later check can only pass if the sequence changed them.
        room.rebetButton.gameObject.SetActive(false);
        room.historyButton.interactable = room.androidEraseButton.interactable = room.confirmButton.interactable = false;

        new GameObject("Popup").AddComponent<WinningPopup>();
        var audio = new GameObject("Audio").AddComponent<AudioManager>();
        audio.audioEvent = GameSounds.Events();

        var go = new GameObject("WinSequence");
        var seq = go.AddComponent<WinSequence>();
        seq.winPanel = new GameObject("WinPanel");
        seq.winPanel.SetActive(false);
        seq.winText = new GameObject("WinText", seq.winPanel.transform).AddComponent<Label>();
        seq.resultText = new GameObject("Result").AddComponent<Label>();
        seq.historyPrefab = Chip;
        seq.historyContent = new GameObject("Strip").transform;
        seq.homeButton = Control("Home");
        seq.doubleBetButton = Control("Double");
        seq.homeButton.interactable = seq.doubleBetButton.interactable = false;
        // The report is aimed at a free port on the loopback address, so no outside server is
        // involved; the tests read the fields from lastReport instead of receiving them.
        seq.reportUrl = "http://127.0.0.1:" + Spinora.Engine.Tests.Net.LoopbackServer.FreePort() + "/report";
        // Without this block both timer references stay null, which is the case the logging test
        // needs.
        if (withTimers)
        {
            var timerGo = new GameObject("Timer");
            timerGo.SetActive(false);
            seq.timer = timerGo.AddComponent<Timer>();
            seq.glTimerRed = new GameObject("Globe").AddComponent<GlobeTimerRed>();
            // These two, 5 and 3, are the values the timers must hold again after a sequence.
            seq.glTimerValue = 5;
            seq.TimerValue = 3;
        }
        host.Step();
        return new Rig { Host = host, Seq = seq, Room = room, Audio = audio };
    }


    /// <summary>
    /// Both 37 and -1 stand for the double zero, shown as "00" in green. The label index says which
    /// child of the chip carries the text; the other child must be empty.
    /// </summary>
    [Theory]
    [InlineData(37, "00", 0, "green")]
    [InlineData(-1, "00", 0, "green")]
    [InlineData(0, "0", 0, "green")]
    [InlineData(32, "32", 1, "red")]
    [InlineData(33, "33", 0, "white")]
    [InlineData(1, "1", 1, "red")]
    [InlineData(36, "36", 1, "red")]
    public void The_number_shows_in_the_result_label_and_first_in_the_strip(int result, string text, int labelIndex, string colour)
    {
        using var r = Make("1");
        var colours = new Dictionary<string, Color> { ["green"] = WinSequence.Green, ["red"] = WinSequence.Red, ["white"] = Color.white };
        // An earlier result, 2 or 3, fills the strip first. Finding the tested number at child 0
        // with two children present then proves that new entries go in front.
        r.Seq.ShowResult(32 == result ? 3 : 2, 0);
        r.Seq.ShowResult(result, 0);
        Assert.Equal(text, r.Seq.resultText!.text);
        Assert.Equal(colours[colour], r.Seq.resultText.color);
        var entry = r.Seq.historyContent!.GetChild(0);
        var label = entry.GetChild(labelIndex).gameObject.GetComponent<Label>()!;
        Assert.Equal(text, label.text);
        Assert.Equal(40, label.fontSize);
        Assert.Equal(colours[colour], label.color);
        Assert.Equal("", entry.GetChild(1 - labelIndex).gameObject.GetComponent<Label>()!.text);
        Assert.Equal(2, r.Seq.historyContent.childCount);
    }

    [Fact]
    public void The_strip_keeps_the_fifteen_newest()
    {
        using var r = Make("1");
        for (var n = 1; n <= 16; n++) r.Seq.ShowResult(n, 0);
        // Only one of a chip's two labels has text, so the first non-empty one is its number.
        var texts = r.Seq.historyContent!.children.Select(c => c.children.Select(l => l.gameObject.GetComponent<Label>()!.text).First(t => t != "")).ToArray();
        // After 1 to 16 the strip must read 16, 15 and so on down to 2: the newest leads and the 1
        // has dropped off the end.
        Assert.Equal(Enumerable.Range(2, 15).Reverse().Select(n => n.ToString()), texts);
    }

    /// <summary>
    /// Both the win and the stake must be above zero. A win of 5 with no stake leaves the banner
    /// text as it was and plays no win sound, just like a stake with no win.
    /// </summary>
    [Theory]
    [InlineData(5f, 2f, true)]
    [InlineData(0f, 2f, false)]
    [InlineData(5f, 0f, false)]
    public void A_win_with_a_stake_sets_the_banner_and_plays_the_win_sound(float totalWin, float stake, bool won)
    {
        using var r = Make("1");
        r.Seq.winText!.text = "before";
        ResultManager.totalBet = stake;
        var wins = 0;
        // Other clips may start during the sequence, so only those named "win" are counted.
        r.Host.Audio.SoundStarted += (_, clip) => { if (clip.name == "win") wins++; };
        r.Seq.ShowResult(17, totalWin);
        Assert.Equal(won ? "<color=#yellow>WIN</color> 5.00" : "before", r.Seq.winText.text);
        Assert.Equal(won ? 1 : 0, wins);
        // The popup's show starts with the win sound.
        Assert.Equal(won, WinningPopup._Instance?.showing ?? false);
        // The reopening in the same call hides the banner again.
        Assert.False(r.Seq.winPanel!.activeSelf);
    }

    [Fact]
    public void After_the_sequence_the_stored_game_is_reset_and_betting_is_open()
    {
        using var r = Make("2");
        // Everything the sequence should reset is first given a different value: a bet text, 37
        // slots for each of the two bet tables, an outcome, closed betting, a started game and
        // running timer flags.
        Prefs.SetString(PrefKeys.bets, "17:10");
        for (var n = 0; n < 37; n++) { Prefs.SetFloat(PrefKeys.betData(n), 1); Prefs.SetFloat(PrefKeys.betDataSidebets(n), 2); }
        Prefs.SetInt(PrefKeys.outcome, 17);
        BetSpace.EnableBets(false);
        SceneRoulette.GameStarted = true;
        r.Seq.timer!.timerCheck = 4;
        r.Seq.timer.serverResponse = 1;
        r.Seq.timer.timerFlag = 1;
        r.Seq.glTimerRed!.glTimerCheck = 1;
        r.Seq.glTimerRed.glTimerFlag = 1;

        r.Seq.ShowResult(17, 0);

        // No frame runs between ShowResult and these checks, so the reset has to happen inside the
        // call itself.
        Assert.Equal("", Prefs.GetString(PrefKeys.bets));
        Assert.All(Enumerable.Range(0, 37), n => { Assert.Equal(0, Prefs.GetFloat(PrefKeys.betData(n))); Assert.Equal(0, Prefs.GetFloat(PrefKeys.betDataSidebets(n))); });
        Assert.Equal(-1, Prefs.GetInt(PrefKeys.outcome));
        Assert.True(BetSpace.BetsEnabled);
        Assert.False(SceneRoulette.GameStarted);
        Assert.True(r.Room.historyButton!.interactable && r.Room.androidEraseButton!.interactable && r.Room.confirmButton!.interactable);
        Assert.True(r.Seq.homeButton!.interactable && r.Seq.doubleBetButton!.interactable);
        // The timer values come from the sequence's own settings, TimerValue 3 and glTimerValue 5,
        // while the checks and flags go to zero.
        Assert.Equal((0, 3f, 0, 0), (r.Seq.timer.timerCheck, r.Seq.timer.timerValue, r.Seq.timer.serverResponse, r.Seq.timer.timerFlag));
        Assert.Equal((0, 5f, 0), (r.Seq.glTimerRed.glTimerCheck, r.Seq.glTimerRed.glTimerValue, r.Seq.glTimerRed.glTimerFlag));

        // The rebet control comes 2 seconds later, not at once.
        var t0 = Time.timeAsDouble;
        Assert.False(r.Room.rebetButton!.gameObject.activeSelf);
        Assert.True(r.Host.RunUntil(() => r.Room.rebetButton.gameObject.activeSelf, 10));
        // Both sides are rounded to one decimal, which absorbs the small error of adding up
        // 0.05-second steps.
        Assert.Equal(2, Time.timeAsDouble - t0, 1);
    }

    [Fact]
    public void Without_timers_the_sequence_logs_and_goes_on()
    {
        using var r = Make("1", withTimers: false);
        var lines = new List<string>();
        Log.MessageLogged += (m, _, _) => lines.Add(m);
        r.Seq.ShowResult(5, 0);
        // A missing timer is reported and skipped. The outcome still going to -1 shows that the
        // reset was not cut short.
        Assert.Contains("Timer Null", lines);
        Assert.Contains("GL Timer Null", lines);
        Assert.Equal(-1, Prefs.GetInt(PrefKeys.outcome));
    }

    // game type, stored "balanceBack", stake, holder before → stored "balance", holder after, reported balance
    [Theory]
    [InlineData("2", "250", 10f, 1000.0, "250", 250.0, 250)]
    [InlineData("4", "250", 0f, 1000.0, "250", 1000.0, 250)]
    [InlineData("2", "", 10f, 1000.0, "900", 900.0, 1000)]
    [InlineData("6", "abc", 10f, 990.5, "abc", 990.5, 990)]
    [InlineData("1", "250", 10f, 1000.0, "900", 900.0, 1000)]
    [InlineData("3", "250", 0f, 12.75, "900", 12.75, 12)]
    [InlineData("1", "", 10f, 12.75, "900", 900.0, 12)]
    public void The_announced_balance_is_applied_in_timed_rooms_only(string gameType, string back, float stake, double holder,
        string storedAfter, double holderAfter, int reported)
    {
        // Types 2, 4 and 6 take over balanceBack when it is not empty; types 1 and 3 ignore it.
        // With a stake the holder then follows the stored balance, without one it keeps its value.
        // In the first case "250" replaces "900" and the holder goes from 1000 to 250. With "abc"
        // the text is stored, but the holder stays at 990.5 because it is no number.
        using var r = Make(gameType);
        Prefs.SetString(PrefKeys.balance, "900");
        Prefs.SetString(PrefKeys.balanceBack, back);
        BalanceManager.SetBalance(holder);
        ResultManager.totalBet = stake;

        r.Seq.ShowResult(8, 0);

        Assert.Equal(storedAfter, Prefs.GetString(PrefKeys.balance));
        Assert.Equal(holderAfter, BalanceManager.Balance);
        // Timed rooms use the announced balance up, even an unreadable one, so it cannot be
        // applied again for the next result.
        Assert.Equal(gameType is "1" or "3" ? back : "", Prefs.GetString(PrefKeys.balanceBack));
        // The report carries the announced balance if it was applied as a number, otherwise the
        // whole part of what the holder had before the call: 12.75 gives 12, even where the holder
        // itself moves on to 900.
        Assert.Equal(reported, r.Seq.totalBC);
        Assert.Equal([new("customer_id", "9"), new("balance", reported.ToString())], r.Seq.lastReport!.Fields);
    }
}
