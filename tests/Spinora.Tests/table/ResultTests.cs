/*
 * Checks what a result number does to a table: what a space returns, which marker rises and where
 * the balance comes from. ResolveBet is called directly for the amounts, while
 * ResultManager.SetResult runs the whole resolution over the room's spaces. Balance, bet total and
 * stored preferences are static, so each test opens its own Room first, and the stakes and the
 * stored balance must be in place before SetResult is called.
 */
using Spinora.Engine;

namespace Spinora.Tests.table;

/// <summary>Resolution: the multiples by number count, the win marker, and the balance in manual and timed rooms.</summary>
[Collection("Engine")]
public sealed class ResultTests
{
    /// <summary>
    /// The win is the amount times 36 over the count of numbers, stake included: a split returns 10
    /// * 18 = 180, a dozen 10 * 3 = 30, a colour 500 * 2 = 1000. 19-36 does not hold 17 and returns
    /// 0.
    /// </summary>
    [Theory]
    // key, amount, result, total win
    [InlineData("17", 10, 17, 360)]
    [InlineData("0", 10, 0, 360)]
    [InlineData("16-17", 10, 17, 180)]
    [InlineData("16-17-18", 10, 17, 120)]
    [InlineData("16-17-19-20", 10, 17, 90)]
    [InlineData("0-1-2-3", 10, 2, 90)]
    [InlineData("13-14-15-16-17-18", 10, 17, 60)]
    [InlineData("column2", 10, 17, 30)]
    [InlineData("2nd12", 10, 17, 30)]
    [InlineData("odd", 10, 17, 20)]
    [InlineData("black", 500, 17, 1000)]
    [InlineData("19-36", 10, 17, 0)]
    public void AWinningSpaceReturnsItsStakeTimesTheMultipleOfItsCount(string key, int amount, int result, float win)
    {
        using var room = Room.Open();
        room.Lay(key, amount);
        Assert.Equal(win, room.Space(key).ResolveBet(result));
    }

    [Fact]
    public void OnTheDoubleZeroTableAStraightStillPays36()
    {
        using var room = Room.Open(gameType: "3", wheel: WheelKind.American);
        room.Lay("00", 10);
        room.Lay("0-00", 10);
        // 37 stands for 00 as a result. The extra pocket does not change the multiples: 36 / 1 for
        // the straight and 36 / 2 for the pair.
        Assert.Equal(360, room.Space("00").ResolveBet(37));
        Assert.Equal(180, room.Space("0-00").ResolveBet(37));
    }

    [Fact]
    public void OnlyTheStraightOfTheNumberRaisesItsMarkerWithOrWithoutAStake()
    {
        using var room = Room.Open();
        room.Lay("16-17", 10);
        ResultManager.SetResult(17);
        Assert.True(room.Space("17").WinBetFlag!.activeSelf);
        // Spaces that are not straights have no marker, hence the null filter before the check.
        Assert.All(room.Rig.table.spaces.Values.Where(s => s.WinBetFlag != null && s.name != "17"), s => Assert.False(s.WinBetFlag!.activeSelf));
        Assert.All(room.Rig.table.spaces.Values, s => Assert.Equal(1, s.FlagWBFlag));
        // A losing pile vanishes at once, a winning one stays for its collection.
        room.Lay("odd", 10);
        room.Lay("even", 10);
        ResultManager.SetResult(17);
        Assert.Null(room.Space("even").stack!.chips);
        Assert.NotNull(room.Space("odd").stack!.chips);
    }

    [Fact]
    public void AManualRoomTakesTheStoredServerBalanceNotTheLocalSum()
    {
        using var room = Room.Open();
        room.Lay("17", 10);
        Prefs.SetString(PrefKeys.balance, "12345");
        ResultManager.SetResult(17);
        // The stake leaves 9990, and adding the win of 360 locally would give 10350, so 12345 can
        // only come from the stored text.
        Assert.Equal(12345, BalanceManager.Balance);
        Assert.Equal(0, ResultManager.totalBet);
        Assert.Equal("Bet: 0.00", room.Controller.textBet!.text);
        Assert.Equal("Balance:12345.00", room.Controller.textBalance!.text);
        Assert.True(ChipManager.ChipsEnabled);
    }

    [Theory]
    [InlineData("")]
    [InlineData("lots")]
    public void AStoredBalanceThatDoesNotParseLeavesTheLastOne(string stored)
    {
        using var room = Room.Open();
        room.Lay("17", 10);
        Prefs.SetString(PrefKeys.balance, stored);
        ResultManager.SetResult(3);
        // 3 loses, so 9990 is simply 10000 less the stake. The unreadable text does not stop the
        // resolution: the bet total is still cleared.
        Assert.Equal(9990, BalanceManager.Balance);
        Assert.Equal(0, ResultManager.totalBet);
    }

    [Fact]
    public void ATimedRoomLeavesTheBalanceToTheWinSequence()
    {
        using var room = Room.Open(gameType: "2");
        room.Lay("17", 10);
        Prefs.SetString(PrefKeys.balance, "12345");
        ResultManager.SetResult(17);
        // When SetResult returns, neither the stored 12345 nor the win of 360 has reached the
        // balance; only the stake is gone.
        Assert.Equal(9990, BalanceManager.Balance);
    }

    [Fact]
    public void ChangeBalanceRefreshesTheLabels()
    {
        using var room = Room.Open(balance: 100);
        BalanceManager.ChangeBalance(-5);
        Assert.Equal(95, BalanceManager.Balance);
        Assert.Equal("Balance:95.00", room.Controller.textBalance!.text);
    }
}
