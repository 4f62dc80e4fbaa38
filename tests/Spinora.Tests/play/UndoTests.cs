/*
 * Checks that undo restores a table exactly and that its history ends when it should. The tests
 * lay bets through the room, capture the table as text before each one, and compare that capture
 * after undoing. The history holds only placements: taking chips off, doubling, closing the
 * betting or a re-bet leaves nothing to undo. Because a capture includes stored records bit for
 * bit, an undo that subtracts amounts and leaves a rounding error would fail.
 */
using Spinora.Engine;
using Spinora.Tests.table;

namespace Spinora.Tests.play;

/// <summary>Undo takes placement actions back one by one, leaving the table and every stored key as before them.</summary>
[Collection("Engine")]
public sealed class UndoTests
{
    /// <summary>
    /// Captures before each bet, so states[i] is the table as it stood before bet i, and the list's
    /// length is the number of actions laid.
    /// </summary>
    static void LayAll(Room room, string bets, List<string> states)
    {
        foreach (var bet in bets.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Splits at the last colon: "1-2-3:10" gives the space 1-2-3 and the chip 10.
            var (key, chip) = (bet[..bet.LastIndexOf(':')], int.Parse(bet[(bet.LastIndexOf(':') + 1)..]));
            states.Add(TableState.Capture(room));
            room.Bet(key, chip);
        }
    }

    [Theory]
    // pointer placements (space:chip), undo presses, piles left, "bets" left
    [InlineData("17:5 17:10", 1, "17:5", "17:5,")]
    [InlineData("17:5 1-2-3:10 red:500", 2, "17:5", "17:5,")]
    [InlineData("17:5 1-2-3:10 red:500", 3, "", "")]
    [InlineData("17:5 1-2-3:10 red:500", 5, "", "")]                           // the presses past the start do nothing
    [InlineData("1-2-3:10 1-2-3:10 1-2-3:10 19-36:50", 2, "1-2-3:20", "1-2-3:10,1-2-3:10,")] // thirds come back bit for bit
    [InlineData("0-1-2-3:5 odd:10 odd:5", 1, "0-1-2-3:5 odd:10", "odd:10,0-1-2-3:5,")]
    public void UndoRestoresTheTableAsBeforeEachAction(string bets, int undos, string piles, string betsText)
    {
        using var room = Room.Open(balance: 10_000);
        var states = new List<string>();
        LayAll(room, bets, states);
        for (var i = 0; i < undos; i++) room.Click(room.Controller.undoButton!.gameObject);
        Assert.Equal(piles, TableState.Piles(room));
        Assert.Equal(betsText, Prefs.GetString(PrefKeys.bets));
        // With three bets and five presses, back is 3: the table must equal states[0] and the
        // depth must be 0. With two presses it is 2, so the table equals states[1] and one action
        // remains.
        var back = Math.Min(undos, states.Count);
        Assert.Equal(states[^back], TableState.Capture(room));
        Assert.Equal(states.Count - back, room.Rig.play.play.UndoDepth);
    }

    /// <summary>
    /// The shortcut has to leave the same state as the button, and an empty table must also switch
    /// off undo, clear and roll.
    /// </summary>
    [Fact]
    public void CtrlZUndoesAndTheUndoControlFollowsTheHistory()
    {
        using var room = Room.Open();
        var empty = TableState.Capture(room);
        room.Bet("17", 5);
        Assert.True(room.Controller.undoButton!.interactable);
        room.Input.PressKey(Key.Z, Key.LeftControl);
        room.Flush();
        Assert.Equal(empty, TableState.Capture(room));
        Assert.False(room.Controller.undoButton.interactable);
        Assert.False(room.Controller.clearButton!.interactable);
        Assert.False(room.Controller.rollButton!.interactable);
        // Z alone is no undo.
        room.Bet("17", 5);
        room.Input.PressKey(Key.Z);
        room.Flush();
        Assert.Equal("17:5", TableState.Piles(room));
    }

    /// <summary>
    /// The ways to change the stakes that are not placements of a chip.
    /// </summary>
    public enum OtherWay { SecondaryButton, Erase, Clear, Double }

    /// <summary>
    /// An older placement could no longer be taken back correctly once the piles have changed in
    /// another way, so the whole history goes, including the entry for 17 that erasing 8 did not
    /// touch.
    /// </summary>
    [Theory]
    [InlineData(OtherWay.SecondaryButton)]
    [InlineData(OtherWay.Erase)]
    [InlineData(OtherWay.Clear)]
    [InlineData(OtherWay.Double)]
    public void TakingOffAnotherWayEmptiesTheHistory(OtherWay way)
    {
        using var room = Room.Open();
        room.Bet("17", 5);
        room.Bet("8", 10);
        var c = room.Controller;
        switch (way)
        {
            case OtherWay.SecondaryButton:
                room.Input.HoverObject(room.Space("8").gameObject);
                room.Input.PointerDown(HeadlessBackend.ScreenPointOf(room.Space("8").gameObject), PointerButton.Secondary);
                room.Input.PointerUp(HeadlessBackend.ScreenPointOf(room.Space("8").gameObject), PointerButton.Secondary);
                room.Flush();
                break;
            // Erasing takes two clicks: the button switches the mode on, and the click on the
            // space then takes off its chips.
            case OtherWay.Erase:
                room.Click(c.androidEraseButton!.gameObject);
                room.Click(room.Space("8").gameObject);
                break;
            case OtherWay.Clear: room.Click(c.clearButton!.gameObject); break;
            case OtherWay.Double: room.Click(c.doubleBetButton!.gameObject); break;
        }
        // Captured after the change, to show that the refused undo leaves the table alone as well
        // as returning false.
        var after = TableState.Capture(room);
        Assert.Equal(0, room.Rig.play.play.UndoDepth);
        Assert.False(room.Rig.play.play.Undo());
        Assert.Equal(after, TableState.Capture(room));
    }

    /// <summary>
    /// Follows one round from the closing through the result to the re-bet; each stage depends on
    /// the state left by the one before.
    /// </summary>
    [Fact]
    public void UndoIsRefusedOnceBettingClosesAndWhileARebetIsLaid()
    {
        using var room = Room.Open(balance: 10_000, signIn: true);
        room.Bet("17", 5);
        room.Bet("2nd12", 100);
        room.Bet("red", 500);
        var play = room.Rig.play.play;
        // The spin closes betting, and what was laid before it stays.
        BetSpace.EnableBets(false);
        // The step lets the play notice that betting has closed and drop its history. Opening the
        // bets again does not bring it back.
        room.Host.Step();
        Assert.Equal(0, play.UndoDepth);
        BetSpace.EnableBets(true);
        Assert.False(play.Undo());
        // The game ends on a number none of them covers; the re-bet control comes back.
        ResultManager.SetResult(2);
        Assert.True(room.StepUntilReal(() => room.Controller.rebetButton!.gameObject.activeSelf, 20));

        room.Click(room.Controller.rebetButton!.gameObject);
        // The re-bet is laid over several frames. An undo in the middle would work on a half-laid
        // table, so it is refused until the laying ends.
        Assert.True(play.RebetLaying);
        Assert.False(play.Undo());
        Assert.True(room.Host.RunUntil(() => !play.RebetLaying, 5));
        Assert.Equal("17:5 2nd12:100 red:500", TableState.Piles(room));
        // The finished re-bet is not an action of the history either. Only the 10 on 8, laid after
        // it, can be undone, and the undo after that is refused again.
        Assert.False(play.Undo());
        room.Bet("8", 10);
        Assert.True(play.Undo());
        Assert.Equal("17:5 2nd12:100 red:500", TableState.Piles(room));
        Assert.False(play.Undo());
    }
}
