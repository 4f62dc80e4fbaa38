/*
 * Checks that stakes, balance and stored bets agree in the moments between two games. A game is
 * ended by hand in a fixed order: SetResult, then BetPool.ResetStatus, then BetRecords.Reset. A
 * winning pile then shows its payout for 2.5 s while its space already counts as empty, and the
 * tests place, erase or re-bet inside that window. The rest covers when a re-bet is accepted and
 * when ReleaseBets really opens betting.
 */
using Spinora.Engine;

namespace Spinora.Tests.table;

/// <summary>Where the table would move money it does not hold: paid piles, re-bets over standing bets.</summary>
[Collection("Engine")]
public sealed class MendTests
{
    [Fact]
    public void APaidPileHoldsNoStakeUntilItsCollectionEnds()
    {
        using var room = Room.Open();
        room.Lay("17", 10);
        // The balance after the win: 10000 − 10 staked + 360 paid = 10350.
        Prefs.SetString(PrefKeys.balance, "10350");
        ResultManager.SetResult(17);
        BetPool.Instance!.ResetStatus();
        BetRecords.Reset();
        var space = room.Space("17");
        // The pile and the space answer differently here: the pile holds the payout on show, the
        // space the stake, which is already 0.
        Assert.Equal(360, space.stack!.GetValue());
        Assert.Equal(0, space.GetValue());

        // Erasing it within the 2.5 s refunds nothing and drives nothing negative.
        room.Host.RunFor(1);
        room.Click(space.gameObject, PointerButton.Secondary);
        Assert.Equal(10350, BalanceManager.Balance);
        Assert.Equal(0, ResultManager.totalBet);
        Assert.Equal(0, Prefs.GetFloat(PrefKeys.betData(17)));
        Assert.Equal(360, space.stack.GetValue());
        // Its limits see an empty space: 5000 more fits.
        room.Bet("17", 5000);
        // 5000 is the whole inside limit, so a payout or old stake still counted would have
        // refused it. The new stake also ends the collection.
        Assert.Equal(5000, space.GetValue());
        Assert.False(space.stack.isCollecting);
        // Goes past the moment the old collection would have ended; had it kept running, it would
        // have emptied the new pile.
        room.Host.RunFor(3);
        Assert.Equal(5000, space.GetValue());
        Assert.Equal(5350, BalanceManager.Balance);
    }

    [Fact]
    public void ARebetShownDuringTheCollectionStaysOnTheTable()
    {
        using var room = Room.Open();
        room.Lay("17", 10);
        Prefs.SetString(PrefKeys.balance, "10350");
        ResultManager.SetResult(17);
        BetPool.Instance!.ResetStatus();
        BetRecords.Reset();
        // At 2 s the pile is still being collected, so the re-bet lands on it. The next 2 s pass
        // the collection's end, and the stake of 10 must remain, with 10350 − 10 = 10340 in the
        // balance.
        room.Host.RunFor(2);
        room.Controller.OnButtonRebet();
        room.Host.RunFor(2);
        Assert.Equal(10, room.Space("17").GetValue());
        Assert.Equal(10, room.Space("17").stack!.GetValue());
        Assert.Equal(10340, BalanceManager.Balance);
        Assert.Equal("17:10,", Prefs.GetString(PrefKeys.bets));
    }

    [Fact]
    public void RebetActsOnlyOnAnEmptyTable()
    {
        using var room = Room.Open();
        room.Lay("17", 10);
        ResultManager.SetResult(3);
        BetPool.Instance!.ResetStatus();
        BetRecords.Reset();
        // This stake makes the table non-empty. The re-bet control is then hidden, and calling its
        // handler directly lays nothing either.
        room.Lay("odd", 10);
        room.Controller.ReleaseBets();
        Assert.False(room.Controller.rebetButton!.gameObject.activeSelf);
        room.Controller.OnButtonRebet();
        room.Host.RunFrames(3);
        Assert.Equal(10, ResultManager.totalBet);
        Assert.Equal(0, room.Space("17").GetValue());
        Assert.Equal("odd:10,", Prefs.GetString(PrefKeys.bets));

        room.Controller.OnButtonClear();
        room.Controller.ReleaseBets();
        Assert.True(room.Controller.rebetButton.gameObject.activeSelf);
    }

    [Fact]
    public void ARebetWhileBetsAreRefusedSkipsEverySpace()
    {
        using var room = Room.Open();
        room.Lay("17", 10);
        ResultManager.SetResult(3);
        BetPool.Instance!.ResetStatus();
        BetSpace.EnableBets(false);
        room.Controller.OnButtonRebet();
        room.Host.RunFrames(2);
        Assert.Equal(0, room.Space("17").GetValue());
        // A skipped space must not record the stake it failed to lay, so lastBet stays 0.
        Assert.Equal(0, room.Space("17").lastBet);
    }

    [Fact]
    public void ReleaseBetsKeepsThemRefusedWhileASpinIsUnderWay()
    {
        using var room = Room.Open(gameType: "2");
        room.Controller.BlockBets();
        Assert.Equal(RoomState.BettingClosed, room.Controller.state);
        // ReleaseBets looks at this flag and keeps bets refused while it is true. Clearing the
        // flag does not open betting by itself; ReleaseBets has to be called again.
        SceneRoulette.GameStarted = true;
        room.Controller.ReleaseBets();
        Assert.False(BetSpace.BetsEnabled);
        SceneRoulette.GameStarted = false;
        room.Controller.ReleaseBets();
        Assert.True(BetSpace.BetsEnabled);
    }
}
