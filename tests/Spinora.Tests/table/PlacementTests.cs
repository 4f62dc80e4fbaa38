/*
 * Plays a room as a user would, selecting chips and clicking or hovering over spaces, and checks
 * the money, the piles and the controls afterwards. Each accepted placement moves the same amount
 * from BalanceManager to the space and to ResultManager.totalBet, so the tests compare these
 * figures together. A placement has to pass the space's own limits, the balance and the table
 * limits, and a refused one changes none of the figures. Removal works by right click, or by left
 * click in erase mode, and obeys the same switch that refuses bets.
 */
using Spinora.Engine;

namespace Spinora.Tests.table;

/// <summary>Chips laid and taken back with the pointer on the real spaces of a manual room.</summary>
[Collection("Engine")]
public sealed class PlacementTests
{
    /// <summary>
    /// The limits apply to the stake a space would hold. A sixth 1000 on "17" would make 6000, so
    /// it is refused whole and 5000 stays.
    /// </summary>
    [Theory]
    // key, chip, presses, stake left on the space
    [InlineData("17", 1000, 5, 5000)]       // an inside space reaches exactly 5000
    [InlineData("17", 1000, 6, 5000)]       // and refuses a sixth
    [InlineData("1-2-4-5", 1000, 6, 5000)]
    [InlineData("0-1-2-3", 1000, 6, 5000)]  // five numbers on the double-zero table would be inside too
    [InlineData("red", 5, 1, 0)]            // red and black start at 500
    [InlineData("red", 500, 1, 500)]
    [InlineData("odd", 5, 1, 0)]            // other outside spaces at 10
    [InlineData("odd", 10, 1, 10)]
    [InlineData("1st12", 5000, 10, 50000)]  // an outside space reaches exactly 50000
    [InlineData("1st12", 5000, 11, 50000)]
    public void PerSpaceLimits(string key, int chip, int presses, float stake)
    {
        using var room = Room.Open(balance: 1_000_000);
        room.Bet(key, chip, presses);
        Assert.Equal(stake, room.Space(key).GetValue());
        Assert.Equal(stake, ResultManager.totalBet);
        Assert.Equal(1_000_000 - stake, BalanceManager.Balance);
    }

    [Fact]
    public void LimitsMeetAtTheirBoundsFromAStakeAlreadyThere()
    {
        using var room = Room.Open(balance: 1_000_000);
        room.Bet("17", 1000, 4);
        // 4000 + 5000 would pass 5000, and the chip is refused whole instead of being cut to the
        // 1000 that still fits. A chip of 1000 then reaches the bound exactly.
        room.Bet("17", 5000);
        Assert.Equal(4000, room.Space("17").GetValue());
        room.Bet("17", 1000);
        Assert.Equal(5000, room.Space("17").GetValue());

        room.Bet("red", 500);
        // The minimum is also measured on the resulting stake: 5 alone on red is refused, but 500
        // + 5 = 505 is accepted.
        room.Bet("red", 5);
        Assert.Equal(505, room.Space("red").GetValue());
    }

    [Theory]
    [InlineData(100, 100, 100)]   // the whole balance can be laid
    [InlineData(50, 100, 0)]      // a chip above the balance lays nothing
    public void TheBalanceBoundsAPlacement(long balance, int chip, float laid)
    {
        using var room = Room.Open(balance: balance);
        room.Bet("17", chip);
        Assert.Equal(laid, room.Space("17").GetValue());
        Assert.Equal(balance - laid, BalanceManager.Balance);
    }

    [Theory]
    [InlineData(0f, 0.5f, false)]
    [InlineData(0f, 1f, true)]
    [InlineData(9999999f, 1f, true)]
    [InlineData(9999999f, 2f, false)]
    public void TheTableLimitsAreInclusiveAndFlashThePlate(float total, float amount, bool allowed)
    {
        using var room = Room.Open();
        // The total is set directly, without laying chips. 9999999 + 1 is still allowed and
        // 9999999 + 2 is not; at the low end 1 passes and 0.5 does not. A float holds these whole
        // numbers exactly, so the bounds are sharp.
        ResultManager.totalBet = total;
        var plate = room.Rig.controls.plate.plate!;
        Assert.Equal(allowed, LimitBetPlate.AllowLimit(amount));
        Assert.Equal(!allowed, Tween.IsTweening(plate));
        // After a second the plate is transparent again, whether it flashed or not.
        room.Host.RunFor(1);
        Assert.Equal(0, plate.color.a, 3);
    }

    [Fact]
    public void WithNoChipAnInsideTouchFlashesThePlateAndAnOutsideOneDoesNothing()
    {
        using var room = Room.Open();
        var plate = room.Rig.controls.plate.plate!;
        // No chip has been selected, so neither click can lay anything; only the inside space
        // answers with a flash.
        room.Click(room.Space("odd").gameObject);
        Assert.False(Tween.IsTweening(plate));
        room.Click(room.Space("17").gameObject);
        Assert.True(Tween.IsTweening(plate));
        Assert.Equal(0, ResultManager.totalBet);
        Assert.Equal(10_000, BalanceManager.Balance);
    }

    [Fact]
    public void APlacementMovesMoneyRebuildsThePileAndSwitchesTheControls()
    {
        using var room = Room.Open();
        var c = room.Controller;
        Assert.False(c.clearButton!.interactable);
        Assert.False(c.rollButton!.interactable);
        room.Bet("17", 5);
        room.Bet("17", 50);
        var space = room.Space("17");
        Assert.Equal(55, space.GetValue());
        // lastBet holds the space's whole stake, 5 + 50 = 55, and not the last chip laid.
        Assert.Equal(55, space.lastBet);
        Assert.Equal("Bet: 55.00", c.textBet!.text);
        Assert.Equal("Balance:9945.00", c.textBalance!.text);
        Assert.True(c.clearButton.interactable);
        Assert.True(c.undoButton!.interactable);
        Assert.True(c.rollButton.interactable);
        Assert.False(c.rebetButton!.gameObject.activeSelf);
        // The tooltip shows the new amount at the pile.
        Assert.Same(space.stack, ToolTipManager.Target);
        Assert.Equal("55", room.Rig.controls.toolTip.toolTipText!.text);
        Assert.Contains(space, BetPool.Instance!._BetsList);

        // After a double the undo control stays off.
        c.OnButtonDoubleBet();
        // A placement normally switches undo on, as seen above; after a double it must not.
        room.Bet("17", 5);
        Assert.False(c.undoButton.interactable);
    }

    [Fact]
    public void HoverLightsTheCoveredCellsAndShowsTheTooltipAtThePile()
    {
        using var room = Room.Open();
        var dozen = room.Space("2nd12");
        room.Input.HoverObject(dozen.gameObject);
        room.Flush();
        Assert.True(dozen.mesh!.enabled);
        // The dozen covers twelve number cells, and each of their renderers lights along with the
        // space's own mesh.
        Assert.Equal(12, dozen.betSpaceRender.Count);
        Assert.All(dozen.betSpaceRender, r => Assert.True(r.enabled));
        Assert.True(room.Rig.controls.toolTip.toolTip!.activeSelf);
        Assert.Equal("0", room.Rig.controls.toolTip.toolTipText!.text);

        // Moving the pointer to another space is what ends the first hover and switches its cells
        // off again.
        room.Input.HoverObject(room.Space("0").gameObject);
        room.Flush();
        Assert.False(dozen.mesh.enabled);
        Assert.All(dozen.betSpaceRender, r => Assert.False(r.enabled));
    }

    [Fact]
    public void ErasingGivesTheWholeStakeBackAndLeavesTheSpinOffOnAnEmptyTable()
    {
        using var room = Room.Open();
        var c = room.Controller;
        room.Bet("17", 10);
        room.Bet("17", 5);
        room.Bet("1-2-4-5", 10);
        c.OnButtonAndroidErase();
        Assert.Equal(1, c.androidClearFlag);
        // In erase mode a left click removes instead of laying: both chips, 10 + 5, come back in
        // one touch. The 10 left in the total is the corner's.
        room.Click(room.Space("17").gameObject);
        Assert.Equal(0, room.Space("17").GetValue());
        Assert.Equal(10, ResultManager.totalBet);
        Assert.Equal(9990, BalanceManager.Balance);
        Assert.Equal("1-2-4-5:10,", Prefs.GetString(PrefKeys.bets));
        Assert.True(c.rollButton!.interactable);
        room.Click(room.Space("1-2-4-5").gameObject);
        // The roll control goes off only when the last stake leaves; after the first erase it was
        // still on.
        Assert.False(c.rollButton.interactable);
        // The per-number amounts are floats that have been added to and subtracted from, hence the
        // comparison to five decimals.
        foreach (var n in new[] { 1, 2, 4, 5, 17 }) Assert.Equal(0, Prefs.GetFloat(PrefKeys.betData(n)), 5);
        // Erase mode stays on; a second touch on the empty space changes nothing.
        room.Click(room.Space("17").gameObject);
        Assert.Equal(1, c.androidClearFlag);
        Assert.Equal(10_000, BalanceManager.Balance);
        Assert.False(c.rollButton.interactable);
    }

    [Fact]
    public void TheRightButtonOverASpaceRemovesItsStake()
    {
        using var room = Room.Open();
        room.Bet("red", 500);
        // The right button removes a stake without erase mode being on.
        room.Click(room.Space("red").gameObject, PointerButton.Secondary);
        Assert.Equal(0, room.Space("red").GetValue());
        Assert.Equal(10_000, BalanceManager.Balance);
        Assert.Equal("", Prefs.GetString(PrefKeys.bets));
    }

    [Fact]
    public void RemovalIsRefusedWhileBetsAreRefused()
    {
        // A stake already sent with a spin would otherwise come back to the balance.
        using var room = Room.Open();
        room.Bet("17", 10);
        room.Controller.ChangeUI();
        room.Click(room.Space("17").gameObject, PointerButton.Secondary);
        // Set by hand, and after ChangeUI, because ChangeUI resets this flag to 0. Both ways of
        // removal are thus tried while bets are refused.
        room.Controller.androidClearFlag = 1;
        room.Click(room.Space("17").gameObject);
        Assert.Equal(10, room.Space("17").GetValue());
        Assert.Equal(9990, BalanceManager.Balance);
        Assert.Equal("17:10,", Prefs.GetString(PrefKeys.bets));
    }

    [Fact]
    public void InATimedRoomRemovingTheLastStakeLeavesTheControlsAlone()
    {
        using var room = Room.Open(gameType: "2");
        // A timed room needs its betting phase opened before a stake can be laid.
        room.OpenCycle();
        room.Bet("17", 10);
        Assert.Equal(10, ResultManager.totalBet);
        room.Click(room.Space("17").gameObject, PointerButton.Secondary);
        // This room has no roll control, so removing the last stake must not try to switch one
        // off.
        Assert.Null(room.Controller.rollButton);
        Assert.Equal(0, ResultManager.totalBet);
    }

    [Fact]
    public void ChipSelectionRingsShakesAndIsRefusedWhileBetsAre()
    {
        using var room = Room.Open();
        room.Select(5);
        Assert.Equal(5, ChipManager.GetSelectedValue());
        Assert.True(room.Chip(5).ring!.activeSelf);
        room.Select(100);
        Assert.False(room.Chip(5).ring!.activeSelf);
        Assert.True(room.Chip(100).ring!.activeSelf);
        room.Controller.androidClearFlag = 1;
        // Choosing the chip that is already selected still ends erase mode.
        room.Select(100);
        Assert.Equal(0, room.Controller.androidClearFlag);

        BetSpace.EnableBets(false);
        // Calls the handler directly while bets are refused; the earlier choice of 100 stays.
        room.Chip(10).OnClick();
        Assert.Equal(100, ChipManager.GetSelectedValue());
    }

    [Fact]
    public void HoveringAChipGrowsItOnlyWhileBetsAreAllowed()
    {
        using var room = Room.Open();
        var fifty = room.Chip(50).transform;
        room.Input.HoverObject(fifty.gameObject);
        room.Flush();
        room.Host.RunFor(0.4);
        Assert.Equal(1.2f, fifty.localScale.X, 3);
        // Moving to another chip starts both tweens: the first shrinks back to 1 and the new one
        // grows to 1.2, each done within 0.3 s.
        room.Input.HoverObject(room.Chip(5).gameObject);
        room.Flush();
        room.Host.RunFor(0.3);
        Assert.Equal(1f, fifty.localScale.X, 3);
        Assert.Equal(1.2f, room.Chip(5).transform.localScale.X, 3);

        BetSpace.EnableBets(false);
        room.Input.HoverObject(room.Chip(500).gameObject);
        room.Flush();
        room.Host.RunFor(0.4);
        Assert.Equal(1f, room.Chip(500).transform.localScale.X, 3);
        // With bets refused, leaving a chip does not shrink it either, so this one stays at 1.2.
        Assert.Equal(1.2f, room.Chip(5).transform.localScale.X, 3);
    }

    [Fact]
    public void AChipOfARoomThatWasLeftIsNoSelection()
    {
        using var room = Room.Open();
        room.Select(50);
        // The selection, the pool instance and the tooltip target are reached through statics,
        // which outlive a scene. Once the room is gone they must read as 0 or null and not hand
        // out its objects.
        SceneManager.LoadScene(9);
        room.Host.Step();
        Assert.Equal(0, ChipManager.GetSelectedValue());
        Assert.Null(BetPool.Instance);
        Assert.Null(ToolTipManager.Target);
    }
}
