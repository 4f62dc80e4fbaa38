/*
 * Presses keys on a headless room and checks that each does what its control would do, including
 * nothing when that control is off. The Keys helper queues presses and flushes them to the room,
 * after which the tests read the focus, piles, balance, flags and refusal text. Placement by key
 * depends on a focus, which the first arrow press sets from the pointer, so tests that bet by key
 * hover a space beforehand. The later tests cover spinning, confirming and the order in which Esc
 * closes panels.
 */
using Spinora.Engine;
using Spinora.Tests.table;

namespace Spinora.Tests.play;

/// <summary>Keyboard play on a real room: every key acts through its control, and only when the control would.</summary>
[Collection("Engine")]
public sealed class KeyboardTests
{
    /// <summary>
    /// The presses are queued in the order given and flushed together; a test that must see the
    /// state between two keys calls this twice.
    /// </summary>
    static void Keys(Room room, params Key[] keys)
    {
        foreach (var k in keys) room.Input.PressKey(k);
        room.Flush();
    }

    /// <summary>
    /// One step can land on the line between two numbers: Right from 17 reaches the split 17-20,
    /// and a second Right reaches 20.
    /// </summary>
    [Theory]
    // the arrows pressed after the focus starts on 17 (the space under the pointer), the space focused
    [InlineData("", "17")]
    [InlineData("Right", "17-20")]
    [InlineData("Right Right", "20")]
    [InlineData("Up Up", "18")]
    [InlineData("Down Down", "16")]
    [InlineData("Left Left", "14")]
    [InlineData("Down Down Down Down", "2nd12")]
    public void TheArrowsMoveTheFocusOverTheSpacesOnScreen(string arrows, string focused)
    {
        using var room = Room.Open();
        room.Input.HoverObject(room.Space("17").gameObject);
        room.Flush();
        // This press only puts the focus on the space under the pointer and does not move it,
        // which is why the case with no arrows expects 17.
        Keys(room, Key.Up);
        foreach (var a in arrows.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Keys(room, Enum.Parse<Key>(a));
        var play = room.Rig.play.play;
        Assert.Equal(focused, play.Focus!.key);
        Assert.True(play.focusMark!.activeSelf);
        // The tooltip follows the focus as it would follow a hover.
        Assert.Equal(room.Space(focused).stack, ToolTipManager.Target);
    }

    [Fact]
    public void WithNothingUnderThePointerTheFocusStartsOnZero()
    {
        using var room = Room.Open();
        // The corner lies off the table, so there is no hovered space to start from; the arrow
        // then sets the focus on 0 without stepping right of it.
        room.Input.MovePointer(new System.Numerics.Vector2(2, 2));
        Keys(room, Key.Right);
        Assert.Equal("0", room.Rig.play.play.Focus!.key);
    }

    [Fact]
    public void ChipKeysReturnAndDeleteLayAndTakeBackOnTheFocusedSpace()
    {
        using var room = Room.Open(balance: 10_000);
        var play = room.Rig.play.play;
        room.Input.HoverObject(room.Space("17").gameObject);
        room.Flush();
        // Digit3 picks the 10 chip, Up sets the focus on 17, and each Return lays one chip, giving
        // a pile of 20 from two entries and two undo steps.
        Keys(room, Key.Digit3, Key.Up, Key.Return, Key.Return);
        Assert.Equal(10, ChipManager.GetSelectedValue());
        Assert.Equal("17:20", TableState.Piles(room));
        Assert.Equal("17:10,17:10,", Prefs.GetString(PrefKeys.bets));
        Assert.Equal(2, play.UndoDepth);
        Keys(room, Key.Digit8);
        Assert.Equal(5000, ChipManager.GetSelectedValue());
        Keys(room, Key.Return);
        // The pile would reach 20 + 5000 = 5020, above the limit of 5000. The balance of 9980
        // would have covered the chip, so the limit is what refuses it.
        Assert.Equal("Maximum on Straight is 5000", play.Reason);
        Assert.Equal("17:20", TableState.Piles(room));
        // Delete takes the whole pile, not one chip: the 20 returns to the balance and both undo
        // steps go with it.
        Keys(room, Key.Delete);
        Assert.Equal("", TableState.Piles(room));
        Assert.Equal(10_000, BalanceManager.Balance);
        Assert.Equal(0, play.UndoDepth);
    }

    /// <summary>
    /// The first two chips are under their space's minimum. The third is exactly the maximum on a
    /// straight bet, so only the balance of 1000 stands in its way.
    /// </summary>
    [Theory]
    [InlineData("red", 5, "Minimum on Red is 500")]
    [InlineData("odd", 5, "Minimum on Odd is 10")]
    [InlineData("17", 5000, "Not enough balance")]
    public void ARefusedKeyPlacementSaysWhy(string key, int chip, string reason)
    {
        using var room = Room.Open(balance: 1000);
        var play = room.Rig.play.play;
        room.Select(chip);
        room.Input.HoverObject(room.Space(key).gameObject);
        room.Flush();
        // Captured after the hover and chip choice, so the comparison covers just the refused key
        // presses.
        var before = TableState.Capture(room);
        Keys(room, Key.Up, Key.Return);
        Assert.Equal(key, play.Focus!.key);
        Assert.Equal(reason, play.Reason);
        Assert.Equal(before, TableState.Capture(room));
    }

    [Fact]
    public void AKeyOfADisabledControlDoesNothing()
    {
        using var room = Room.Open();
        var c = room.Controller;
        var before = TableState.Capture(room);
        // Nothing on the table: spin, clear and undo are off; R and D press controls that are hidden or find nothing.
        Keys(room, Key.Space, Key.C, Key.D);
        room.Input.PressKey(Key.Z, Key.LeftControl);
        room.Flush();
        Assert.False(SceneRoulette.GameStarted);
        Assert.Equal(before, TableState.Capture(room));
        // Chips are off while a spin is under way: a chip key picks nothing.
        ChipManager.EnableChips(false);
        Keys(room, Key.Digit4);
        // Zero means no chip is selected.
        Assert.Equal(0, ChipManager.GetSelectedValue());
        ChipManager.EnableChips(true);
        // Erase: E switches it on through its control, and off again.
        Keys(room, Key.E);
        Assert.Equal(1, c.androidClearFlag);
        Keys(room, Key.E);
        Assert.Equal(0, c.androidClearFlag);
        // The flag was already back at 0, so a key that bypassed the disabled control would show
        // as 1.
        c.androidEraseButton!.interactable = false;
        Keys(room, Key.E);
        Assert.Equal(0, c.androidClearFlag);
    }

    [Fact]
    public void SpaceSpinsAManualRoomWithBetsOn()
    {
        using var room = Room.Open(signIn: true);
        room.Bet("17", 5);
        Keys(room, Key.Space);
        Assert.True(SceneRoulette.GameStarted);
        Assert.Equal(RoomState.Spinning, room.Controller.state);
    }

    [Fact]
    public void SpaceConfirmsInATimedRoom()
    {
        using var room = Room.Open("2");
        // Betting has to be open before space can confirm anything.
        room.OpenCycle();
        Keys(room, Key.Space);
        // The same key is pressed with and without a bet, which shows that the bet is what makes
        // the confirmation possible.
        Assert.Equal(RoomState.BettingOpen, room.Controller.state);  // nothing on the table: no confirm
        room.Bet("17", 5);
        Keys(room, Key.Space);
        Assert.Equal(RoomState.BetsConfirmed, room.Controller.state);
    }

    [Fact]
    public void EscClosesTheTopPanelFirstThenGoesHome()
    {
        using var room = Room.Open();
        var play = room.Rig.play.play;
        Keys(room, Key.F1);
        Assert.True(play.helpPanel!.activeSelf);
        // Help, neighbours and favourites are opened in that order but close as help, favourites,
        // neighbours, so Esc follows neither the opening order nor its reverse.
        Keys(room, Key.N, Key.F);
        Assert.True(room.Controller.NeighboursBoard!.activeSelf);
        Assert.True(play.favouritesPanel!.activeSelf);
        Keys(room, Key.Escape);
        Assert.False(play.helpPanel.activeSelf);
        Keys(room, Key.Escape);
        Assert.False(play.favouritesPanel.activeSelf);
        Keys(room, Key.Escape);
        Assert.False(room.Controller.NeighboursBoard.activeSelf);
        // The panel's flag must be reset along with the panel, or the room would still count it as
        // open.
        Assert.Equal(0, room.Controller.neighFlag);
        // The history and any other panel with its own close control close the same way.
        Keys(room, Key.H);
        Assert.True(room.Controller.historyObj!.activeSelf);
        Keys(room, Key.Escape);
        Assert.False(room.Controller.historyObj.activeSelf);
        Assert.Equal(0, room.Controller.historyFlag);
        room.Rig.fairness.toggle.onClick.Invoke();
        room.Host.Step();
        var fair = room.Rig.fairness.panel;
        Assert.True(fair.activeSelf);
        Keys(room, Key.Escape);
        Assert.False(fair.activeSelf);
        // Closing the last panel must not leave the room as well; the next Esc, with nothing open,
        // loads scene 0.
        Assert.True(room.SceneIs(Room.Index));
        Keys(room, Key.Escape);
        Assert.True(room.SceneIs(0));
    }

    [Fact]
    public void TheQuestionMarkShowsTheHelp()
    {
        using var room = Room.Open();
        // Sent as a typed character, not as a key press, unlike F1 above.
        room.Input.Type("?");
        room.Flush();
        Assert.True(room.Rig.play.play.helpPanel!.activeSelf);
    }
}
