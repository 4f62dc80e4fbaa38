using System.Globalization;
using Spinora.Engine;

namespace Spinora.Tests.game;

/// <summary>Whole games against the test process's server: on the clock they share, and a few in real time.</summary>
[Collection("Engine")]
public sealed class WholeGameTests
{
    [Theory]
    [InlineData(3, false)] // "2"
    [InlineData(3, true)]
    [InlineData(5, false)] // "4"
    [InlineData(6, false)] // "5"
    [InlineData(7, false)] // "6"
    public async Task A_timed_room_plays_a_whole_cycle(int scene, bool realTime)
    {
        using var g = GameRig.Open(scene, realTime: realTime);
        var timer = g.Timer!;
        var label = timer.timeText!;
        var frames = 0;
        var mismatches = new List<string>();
        bool Watch()
        {
            // Every frame, the label shows the counter the timer read in that frame.
            frames++;
            if (label.text != GameRig.Shown(timer.displayedCounter)) mismatches.Add(label.text + " for " + timer.displayedCounter);
            return false;
        }
        bool Until(Func<bool> c, double s) => g.RunUntil(() => Watch() || c(), s);

        // Waits under the overlay until betting opens with a counter of 26 or more.
        Assert.True(Until(() => timer.waitflag == 0 && timer.timeServerCounter >= 30 && timer.timeServerCounter < 85, 40), "betting opened");
        Assert.False(timer.wait!.activeSelf);
        Assert.True(BetSpace.BetsEnabled);
        g.Bet("17", 10);
        g.Bet("1st12", 10);
        Assert.Equal(20, ResultManager.totalBet);
        Assert.Equal(9980, BalanceManager.Balance);

        // Closed from 25: the spinning state refuses a bet.
        Assert.True(Until(() => timer.timeServerCounter <= 25, 30));
        Assert.True(Until(() => !ChipManager.ChipsEnabled, 5));
        g.Click(g.Space("18").gameObject);
        Assert.Equal(0, g.Space("18").GetValue());

        // The bets went out 2 s later; the outcome and the balance-and-win came before the 15 mark.
        Assert.True(Until(() => Prefs.GetString(PrefKeys.GameplayHistoryId) != "", 20), "the bets request was answered");
        var gameId = Prefs.GetString(PrefKeys.GameplayHistoryId);
        Assert.True(long.TryParse(gameId, NumberStyles.None, CultureInfo.InvariantCulture, out _));
        Assert.True(Until(() => timer.timeServerCounter <= 15, 20));
        var broadcast = int.Parse(timer.newout!, CultureInfo.InvariantCulture);
        var announced = timer.balanceWinningNumber!.Split(':');

        // The ball lands on the broadcast number; the room shows it and applies the announced balance.
        // A ball still running when the next cycle opens keeps betting closed until its result.
        var triedDuringRun = false;
        Assert.True(Until(() =>
        {
            if (!triedDuringRun && g.Results.Count == 0 && timer.timeServerCounter is >= 30 and < 85 && SceneRoulette.GameStarted)
            {
                triedDuringRun = true;
                g.Click(g.Space("18").gameObject);
                Assert.Equal(0, g.Space("18").GetValue());
            }
            return g.Results.Count == 1;
        }, 60), "the ball landed");
        var r = g.Results[0];
        Assert.Equal(broadcast, r.result);
        Assert.Equal(broadcast.ToString(CultureInfo.InvariantCulture), g.Controller.resultText!.text);
        var chip = g.Controller.sceneHistoryContent!.GetChild(0);
        Assert.Contains(chip.children, c => c.gameObject.GetComponent<Label>()!.text == g.Controller.resultText.text);
        var balance = double.Parse(announced[0], CultureInfo.InvariantCulture);
        Assert.Equal(balance, BalanceManager.Balance);
        Assert.Equal((int)balance, r.reported);
        Assert.Equal("", Prefs.GetString(PrefKeys.balanceBack));
        Assert.Equal((double)await TestServer.BalanceAsync(g.Id), balance);
        var win = broadcast == 17 ? 360 : broadcast is >= 1 and <= 12 ? 30 : 0;
        Assert.Equal(win, r.win);
        Assert.Equal(win.ToString(CultureInfo.InvariantCulture), Prefs.GetString(PrefKeys.winAmount));

        // Still refused while the display is red, then a bet is taken once the next cycle is open.
        if (timer.timeServerCounter <= 25)
        {
            g.Click(g.Space("18").gameObject);
            Assert.Equal(0, g.Space("18").GetValue());
        }
        Assert.True(Until(() => timer.timeServerCounter >= 26 && timer.timeServerCounter < 85 && BetSpace.BetsEnabled, 40), "the next cycle opened");
        g.Bet("18", 10);
        Assert.Equal(10, g.Space("18").GetValue());

        // The history panel's first row is this game.
        g.Controller.OnButtonHistory();
        Assert.True(Until(() => g.Controller.btnHistoryContent!.childCount > 0, 20));
        Assert.Equal(gameId, g.Controller.btnHistoryContent!.GetChild(0).GetChild(0).gameObject.GetComponent<Label>()!.text);
        Assert.True(frames > 100);
        Assert.Empty(mismatches);
    }

    [Theory]
    [InlineData(2, false)] // "1", European
    [InlineData(2, true)]
    [InlineData(4, false)] // "3", American
    public async Task A_manual_room_plays_a_whole_game(int scene, bool realTime)
    {
        using var g = GameRig.Open(scene, realTime: realTime);
        g.Bet("17", 10);
        g.Bet("red", 500);
        g.Click(g.Controller.rollButton!.gameObject);
        Assert.True(SceneRoulette.GameStarted);
        Assert.True(g.RunUntil(() => g.Results.Count == 1, 60), "the ball landed");
        var r = g.Results[0];
        var serverBalance = await TestServer.BalanceAsync(g.Id);
        Assert.Equal(serverBalance, BalanceManager.Balance);

        // Sounds: the spin once, stopped at the hop; two bounces; the win only when won; a chip per placement and
        // per chip picked over another; all at the sound volume.
        Assert.Equal(1, g.Sound("spin"));
        Assert.False(g.Rig.flow.audio.auxiliarAS!.isPlaying);
        // The bounce task may still run at the stop.
        g.RunUntil(() => g.Sound("bounce") >= 2, 3);
        Assert.Equal(2, g.Sound("bounce"));
        Assert.Equal(r.win > 0 ? 1 : 0, g.Sound("win"));
        Assert.Equal(2 + g.ChipSelectionsAfterAnother, g.Sound("chip"));
        Assert.All(g.Sounds, s => Assert.Equal(AudioManager.SoundVolume, s.volume));
        Assert.Equal((int)serverBalance, r.reported);
        Assert.Equal(510, r.stake);
        var label = r.result == 37 ? "00" : r.result.ToString(CultureInfo.InvariantCulture);
        Assert.Equal(label, g.Controller.resultText!.text);
        Assert.Equal(1, g.Controller.sceneHistoryContent!.childCount);
        Assert.Equal("", Prefs.GetString(PrefKeys.bets));
        Assert.Equal(0f, Prefs.GetFloat(PrefKeys.betData(17)));
        Assert.Equal(-1, Prefs.GetInt(PrefKeys.outcome));
        Assert.Equal(0, ResultManager.totalBet);

        // The rebet control comes after 2 s; the history's first row is this game.
        Assert.False(g.Controller.rebetButton!.gameObject.activeSelf);
        Assert.True(g.RunUntil(() => g.Controller.rebetButton.gameObject.activeSelf, 10));
        g.Controller.OnButtonHistory();
        Assert.True(g.RunUntil(() => g.Controller.btnHistoryContent!.childCount > 0, 20));
        Assert.Equal(label, g.Controller.btnHistoryContent!.GetChild(0).GetChild(3).gameObject.GetComponent<Label>()!.text);
    }

    [Fact]
    public async Task After_a_logout_status_update_the_spin_returns_offline_with_nothing_stored()
    {
        using var g = GameRig.Open(2);
        var before = await TestServer.BalanceAsync(g.Id);
        using (var http = new HttpClient())
        {
            using var reply = await http.PostAsync(Endpoints.StatusUpdateOnLogout,
                new FormUrlEncodedContent([new("id", g.Id.ToString(CultureInfo.InvariantCulture)), new("counter", "0")]));
        }
        g.Host.Step();
        g.Bet("17", 10);
        g.Click(g.Controller.rollButton!.gameObject);
        Assert.True(g.RunUntil(() => SceneManager.GetActiveScene().buildIndex == 0, 30), "the offline return");
        Assert.Equal(1, Prefs.GetInt(PrefKeys.DisplayOffline));
        Assert.Equal(-1, Prefs.GetInt(PrefKeys.outcome));
        Assert.Equal(before, await TestServer.BalanceAsync(g.Id));
        Assert.Empty(g.Results);
    }
}
