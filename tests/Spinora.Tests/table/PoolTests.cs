/*
 * Lays stakes in a room and then works the pool through the clear, re-bet and double controls.
 * Ending a game turns the stakes on the table into the list for the next re-bet, so the re-bet
 * tests lay, end the game and only then press the control. Clear and double act within the call,
 * while a re-bet spreads over frames. Throughout, what the spaces gain has to leave the balance.
 */
using Spinora.Engine;

namespace Spinora.Tests.table;

/// <summary>Clear, re-bet and double through the room's controls.</summary>
[Collection("Engine")]
public sealed class PoolTests
{
    /// <summary>What the win sequence does with the pool once a result is shown.</summary>
    static void EndGame(Driver room, int result)
    {
        // The result must be set before ResetStatus, which settles the piles by it. The 3 s at the
        // end outlast the 2.5 s collection of a paid pile, so the table is empty when this
        // returns.
        ResultManager.SetResult(result);
        BetPool.Instance!.ResetStatus();
        BetRecords.Reset();
        room.Host.RunFor(3);
    }

    [Fact]
    public void ClearGivesEverythingBackAtOnceAndSwitchesTheControlsOff()
    {
        using var room = Room.Open();
        room.Lay("17", 15);
        room.Lay("2nd12", 100);
        var c = room.Controller;
        c.OnButtonClear();
        Assert.Equal(10_000, BalanceManager.Balance);
        Assert.Equal(0, ResultManager.totalBet);
        Assert.Null(room.Space("17").stack!.chips);
        Assert.Null(room.Space("2nd12").stack!.chips);
        Assert.False(c.clearButton!.interactable);
        Assert.False(c.undoButton!.interactable);
        Assert.False(c.rollButton!.interactable);
        Assert.Equal("", Prefs.GetString(PrefKeys.bets));
        Assert.Equal(0, Prefs.GetFloat(PrefKeys.betData(17)));
        Assert.Empty(BetPool.Instance!._BetsList);
    }

    [Fact]
    public void RebetLaysThePreviousGameOneSpacePerFrame()
    {
        using var room = Room.Open();
        room.Lay("17", 5);
        room.Lay("2nd12", 100);
        // A result of 0 makes both "17" and "2nd12" lose, so no payout is involved.
        EndGame(room, 0);
        var balance = BalanceManager.Balance;
        room.Controller.OnButtonRebet();
        Assert.False(room.Controller.rebetButton!.gameObject.activeSelf);
        // The first space is laid within the call itself and the second only after the next frame.
        Assert.Equal(5, room.Space("17").GetValue());
        Assert.Equal(0, room.Space("2nd12").GetValue());
        room.Host.Step();
        Assert.Equal(100, room.Space("2nd12").GetValue());
        Assert.Equal(balance - 105, BalanceManager.Balance);
        Assert.Equal(105, ResultManager.totalBet);
        // The stored bets list the newest first, so the space laid second leads.
        Assert.Equal("2nd12:100,17:5,", Prefs.GetString(PrefKeys.bets));
    }

    [Fact]
    public void RebetSkipsWhatTheBalanceNoLongerCovers()
    {
        using var room = Room.Open(balance: 150);
        room.Lay("17", 100);
        room.Lay("2nd12", 50);
        EndGame(room, 0);
        // The server's figure after a lost game.
        BalanceManager.SetBalance(120);
        // From 120 the first space takes 100 and leaves 20, which is less than the 50 the dozen
        // needs. That space is skipped whole, and its lastBet stays 0.
        room.Controller.OnButtonRebet();
        room.Host.RunFrames(3);
        Assert.Equal(100, room.Space("17").GetValue());
        Assert.Equal(0, room.Space("2nd12").GetValue());
        Assert.Equal(0, room.Space("2nd12").lastBet);
        Assert.Equal(20, BalanceManager.Balance);
    }

    [Fact]
    public void AGameWithoutBetsKeepsThePreviousRebetList()
    {
        using var room = Room.Open();
        room.Lay("17", 5);
        EndGame(room, 0);
        // This game ends with nothing on the table and must not replace the saved list, so "17"
        // still comes back with 5.
        EndGame(room, 3);
        room.Controller.OnButtonRebet();
        Assert.Equal(5, room.Space("17").GetValue());
    }

    /// <summary>
    /// Doubling adds the current stake again, so 20 becomes 40 and then 80. With a balance of 50,
    /// laying 20 leaves 30 and the first double leaves 10, too little for another 40. For an inside
    /// space the bound is strict here, unlike a placement by chip, which may reach exactly 5000.
    /// </summary>
    [Theory]
    // key, stake, balance, stake after one double, after a second
    [InlineData("17", 20, 10_000, 40, 80)]
    [InlineData("17", 2500, 10_000, 2500, 2500)]     // inside: 2 × 2500 is not below 5000
    [InlineData("red", 25000, 100_000, 50000, 50000)] // outside: exactly 50000 is allowed
    [InlineData("17", 20, 50, 40, 40)]               // the second double finds a balance below the stake
    public void DoubleLaysEachStakeAgainWithinItsLimits(string key, int stake, long balance, float once, float twice)
    {
        using var room = Room.Open(balance: balance);
        room.Lay(key, stake);
        room.Controller.OnButtonDoubleBet();
        Assert.Equal(once, room.Space(key).GetValue());
        Assert.Equal(balance - once, BalanceManager.Balance);
        Assert.Equal(once, ResultManager.totalBet);
        room.Controller.OnButtonDoubleBet();
        Assert.Equal(twice, room.Space(key).GetValue());
        Assert.Equal(balance - twice, BalanceManager.Balance);
        // The flag is 1 and undo is off even in the rows where no double was laid.
        Assert.Equal(1, room.Controller.doubleFlag);
        Assert.False(room.Controller.undoButton!.interactable);
    }

    [Fact]
    public void ABalanceBelowTheStakeLeavesTheSpaceAndItsLastBet()
    {
        using var room = Room.Open(balance: 100);
        room.Lay("17", 60);
        // Laying 60 left 40, less than the stake to repeat, so the space is passed over and
        // nothing is laid in part.
        room.Controller.OnButtonDoubleBet();
        Assert.Equal(60, room.Space("17").GetValue());
        Assert.Equal(60, room.Space("17").lastBet);
    }
}
