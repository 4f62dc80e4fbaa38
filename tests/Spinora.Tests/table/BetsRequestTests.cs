/*
 * Follows a bets request from the form built out of the laid chips, through the server's reply, to
 * the stored outcome, balance and win. Some tests spin a real room against the test server and
 * step frames in real time until the reply lands; others hand a reply text straight to
 * TakeBetsReply. An outcome of -1 means that none is stored, and a reply that cannot be used sends
 * the player back to scene 0 with the offline flag set.
 */
using System.Globalization;
using Spinora.Engine;

namespace Spinora.Tests.table;

/// <summary>The bets request against the real server, and the handling of every kind of reply.</summary>
[Collection("Engine")]
public sealed class BetsRequestTests
{
    [Fact]
    public void TheFormCarriesSixFieldsInOrder()
    {
        using var room = Room.Open();
        room.Lay("17", 10);
        room.Lay("17-18", 5);
        room.Lay("odd", 10);
        var f = SceneRoulette.BetsForm("1").Fields;
        Assert.Equal(["customer_id", "total_bet", "game_type", "bets", "bets_key_values", "bets_key_values_sidebets"], f.Select(x => x.Key));
        Assert.Equal(room.Id.ToString(CultureInfo.InvariantCulture), f[0].Value);
        Assert.Equal("25.00", f[1].Value);
        Assert.Equal("1", f[2].Value);
        // The bets text lists the latest placement first, the reverse of the order they were laid
        // in.
        Assert.Equal("odd:10,17-18:5,17:10,", f[3].Value);
        // The split's 5 is shared by its two numbers, 2.5 each, so 17 holds 10 + 2.5 = 12.5 and 18
        // holds 2.5.
        Assert.Contains(",17:12.5,18:2.5,", f[4].Value);
        // Odd's 10 is spread over 18 numbers, 0.5555556 each; 0 and 2 get nothing.
        Assert.StartsWith("0:0,1:0.5555556,2:0,", f[5].Value);
    }

    [Fact]
    public async Task TheSpinSendsTheBetsAndStoresTheServersOutcomeBalanceAndWin()
    {
        using var room = Room.Open(signIn: true);
        room.Lay("17", 10);
        room.Lay("17-18", 5);
        room.Click(room.Controller.rollButton!.gameObject);
        // The spin starts in the same frame the request leaves.
        Assert.Equal(RoomState.Spinning, room.Controller.state);
        // The stored outcome stays below 0 until the reply is taken, so a number from 0 up marks
        // its arrival.
        Assert.True(room.StepUntilReal(() => Prefs.GetInt(PrefKeys.outcome) >= 0), "an outcome arrived");
        var outcome = Prefs.GetInt(PrefKeys.outcome);
        Assert.InRange(outcome, 0, 36);
        // The win includes the returned stake: 17 pays 10 × 36 + 5 × 18 = 450, 18 pays the split's
        // 90 alone. The whole stake of 15 is therefore taken off the balance below.
        var win = outcome == 17 ? 450 : outcome == 18 ? 90 : 0;
        var serverBalance = await TestServer.BalanceAsync(room.Id);
        Assert.Equal(10_000 - 15 + win, serverBalance);
        Assert.Equal(serverBalance, double.Parse(Prefs.GetString(PrefKeys.balance), CultureInfo.InvariantCulture));
        Assert.Equal(win, double.Parse(Prefs.GetString(PrefKeys.winAmount), CultureInfo.InvariantCulture));
        Assert.Equal(Prefs.GetString(PrefKeys.winAmount), Prefs.GetString(PrefKeys.winAmountTemporary));
        // A usable reply leaves the player in the room.
        Assert.True(room.SceneIs(Room.Index));
        Assert.Contains(room.Lines, l => l.StartsWith("Received: " + outcome + ":", StringComparison.Ordinal));

        // The ball's stop resolves against the stored figures.
        ResultManager.SetResult(outcome);
        Assert.Equal(serverBalance, BalanceManager.Balance);
    }

    [Fact]
    public void ASpinWithNothingStoredSendsNothing()
    {
        using var room = Room.Open();
        room.Controller.SendServerData();
        // Gives a request, had one been sent, time to be answered and logged.
        room.Host.RunFor(1);
        Assert.DoesNotContain(room.Lines, l => l.StartsWith("Received: ", StringComparison.Ordinal));
        Assert.Equal(RoomState.Spinning, room.Controller.state);
    }

    [Fact]
    public void ASpinOfAPlayerNotSignedInIsRefusedAndTakesTheOfflineReturn()
    {
        // The room is opened without signIn, so the server turns the bets down and no outcome is
        // stored.
        using var room = Room.Open();
        room.Lay("17", 10);
        room.Controller.SendServerData();
        Assert.True(room.StepUntilReal(() => room.SceneIs(0)));
        Assert.Equal(1, Prefs.GetInt(PrefKeys.DisplayOffline));
        Assert.Equal(-1, Prefs.GetInt(PrefKeys.outcome));
    }

    /// <summary>
    /// A text with three parts stores its balance and win even when the outcome is -1 or no number,
    /// and still goes offline. With fewer parts nothing is stored. For game type 2 the bare reply
    /// is kept as the history id.
    /// </summary>
    [Theory]
    // game type, body, stored outcome, balance, win, GameplayHistoryId, offline
    [InlineData("1", "17:1500:35", 17, "1500", "35", "", false)]
    [InlineData("3", "0:20:0", 0, "20", "0", "", false)]
    [InlineData("1", "-1:1500:0", -1, "1500", "0", "", true)]
    [InlineData("1", "x:1500:0", -1, "1500", "0", "", true)]
    [InlineData("1", "not enough money", -1, "start", "start", "", true)]
    [InlineData("1", "", -1, "start", "start", "", true)]
    [InlineData("1", "17:1500", -1, "start", "start", "", true)]
    [InlineData("2", "48213", -1, "start", "start", "48213", false)]
    [InlineData("5", "ok", -1, "start", "start", "", true)]
    [InlineData("6", "", -1, "start", "start", "", true)]
    public void EveryReplyIsStoredOrDroppedAsItShouldBe(string gameType, string body, int outcome, string balance, string win, string historyId, bool offline)
    {
        using var room = Room.Open(gameType: "2");
        // Preset marks that no reply here carries as balance or win, so a value left alone can be
        // told from one that was written.
        Prefs.SetInt(PrefKeys.outcome, -1);
        Prefs.SetString(PrefKeys.balance, "start");
        Prefs.SetString(PrefKeys.winAmount, "start");
        Prefs.SetString(PrefKeys.winAmountTemporary, "start");
        SceneRoulette.TakeBetsReply(gameType, body);
        // The return to scene 0 shows only after a frame has run.
        room.Host.Step();
        Assert.Equal(outcome, Prefs.GetInt(PrefKeys.outcome));
        Assert.Equal(balance, Prefs.GetString(PrefKeys.balance));
        Assert.Equal(win, Prefs.GetString(PrefKeys.winAmount));
        Assert.Equal(win, Prefs.GetString(PrefKeys.winAmountTemporary));
        Assert.Equal(historyId, Prefs.GetString(PrefKeys.GameplayHistoryId));
        Assert.Equal(offline, room.SceneIs(0));
        Assert.Equal(offline ? 1 : 0, Prefs.GetInt(PrefKeys.DisplayOffline));
    }

    [Fact]
    public void SetOutcomeStoresTheNumberAndSpinsTheControls()
    {
        using var room = Room.Open();
        // No bets and no request are needed here: the number is stored and the room spins at once.
        room.Controller.SetOutcome(23);
        Assert.Equal(23, Prefs.GetInt(PrefKeys.outcome));
        Assert.Equal(RoomState.Spinning, room.Controller.state);
    }
}
