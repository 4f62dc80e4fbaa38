/*
 * Drives saved tables and the re-bet through the room's own buttons and keys, and reads the
 * outcome from the settings store, the piles, the balance and the refusal text. A favourite is
 * stored as text under a numbered key, parsed back, and laid either whole or not at all. Re-bet
 * differs: it lays what it can and holds back the spin if a bet is missing. PlayAGame supplies the
 * finished round that the re-bet tests need before there is anything to lay again.
 */
using Spinora.Engine;
using Spinora.Tests.table;

namespace Spinora.Tests.play;

/// <summary>Saved tables kept in the settings store, laid on an empty table whole through the placement; rebet and spin.</summary>
[Collection("Engine")]
public sealed class FavouritesTests
{
    [Fact]
    public void ASavedTableIsKeptAndLaidAgainWholeOnAnEmptyTable()
    {
        using var room = Room.Open(balance: 10_000);
        var rig = room.Rig.play;
        // The two bets on 17 are placed around the red one to show that a favourite stores one sum
        // for each space: 5 + 10 = 15, and 3 x 500 = 1500 on red.
        room.Bet("17", 5);
        room.Bet("red", 500, 3);
        room.Bet("17", 10);
        room.Click(rig.favouritesButton.gameObject);
        rig.favourites.name.text = "Red | and 17";
        room.Click(rig.favourites.save.gameObject);
        // Stakes stand in the order their spaces were first bet on, each closed by a comma, and
        // the name follows the first bar. That is why a name may itself contain a bar.
        Assert.Equal("17:15,red:1500,|Red | and 17", Prefs.GetString("favourite0"));
        Assert.Equal("Red | and 17  (1,515)", rig.favourites.lay[0].transform.Find("Text")!.gameObject.GetComponent<Label>()!.text);
        Assert.False(rig.favourites.lay[1].gameObject.activeSelf);

        // Only on an empty table.
        room.Click(rig.favourites.lay[0].gameObject);
        Assert.Equal(TablePlay.ClearFirst, rig.play.Reason);
        room.Click(room.Controller.clearButton!.gameObject);
        room.Click(rig.favourites.lay[0].gameObject);
        Assert.Equal("17:15 red:1500", TableState.Piles(room));
        // The bets key lists the newest placement first, so laying 17 and then red reads back
        // reversed. Each stake is laid as one entry, not as the separate chips it was built from.
        Assert.Equal("red:1500,17:15,", Prefs.GetString(PrefKeys.bets));
        // Clearing gave the first stakes back, so 1515 is charged once.
        Assert.Equal(10_000 - 1515, BalanceManager.Balance);
        Assert.True(room.Controller.rollButton!.interactable);
        // A favourite is not an undoable placement.
        Assert.Equal(0, rig.play.UndoDepth);

        room.Click(rig.favourites.delete[0].gameObject);
        Assert.Empty(Favourites.All());
        Assert.False(Prefs.HasKey("favourite0"));
    }

    /// <summary>
    /// Each case has a part that could be laid alone. With 300, the 100 on 17 fits but the total of
    /// 600 does not; in the second case 17 is fine and 400 on red is under its minimum.
    /// </summary>
    [Theory]
    // balance, what the favourite holds, the reason it is refused with
    [InlineData(300, "17:100,red:500,|big", "Not enough balance")]
    [InlineData(10_000, "17:100,red:400,|low red", "Minimum on Red is 500")]
    [InlineData(10_000, "00:100,|american", TablePlay.NotOnThisTable)]
    public void AFavouriteThatCannotBeLaidWholeLaysNothing(long balance, string stored, string reason)
    {
        using var room = Room.Open(balance: balance, beforeOpen: () => Prefs.SetString("favourite0", stored));
        // The state is captured before the attempt and compared afterwards, so a partly laid
        // favourite would show up even though the reason is right.
        var before = TableState.Capture(room);
        Assert.Equal(reason, room.Rig.play.play.LayFavourite(0));
        Assert.Equal(before, TableState.Capture(room));
    }

    /// <summary>
    /// An empty name becomes the numbered default, outer spaces are trimmed, a line break is
    /// dropped without leaving a space, and the rest is cut at 24 characters, which ends the long
    /// example at "twent".
    /// </summary>
    [Theory]
    [InlineData("", 1, "Favourite 1")]
    [InlineData("  spaced  ", 1, "spaced")]
    [InlineData("a name longer than twenty-four letters", 3, "a name longer than twent")]
    [InlineData("line\nbreak", 2, "linebreak")]
    public void NamesAreCleaned(string typed, int number, string kept) => Assert.Equal(kept, Favourites.CleanName(typed, number));

    [Theory]
    [InlineData("17:5,|x", true)]
    [InlineData("|x", false)]          // nothing on it
    [InlineData("17:five,|x", false)]
    [InlineData("17:-5,|x", false)]
    [InlineData("17:5,", false)]       // no name part
    public void ADamagedFavouriteIsLeftOut(string stored, bool kept) => Assert.Equal(kept, Favourites.Parse(stored) != null);

    [Fact]
    public void TenAreKept()
    {
        using var room = Room.Open();
        room.Bet("17", 5);
        var play = room.Rig.play.play;
        // SaveFavourite returns null on success and the reason otherwise. The same bets may be
        // saved repeatedly, as nothing here changes the table between saves.
        for (var i = 0; i < 10; i++) Assert.Null(play.SaveFavourite("f" + i));
        Assert.Equal(TablePlay.FavouritesFull, play.SaveFavourite("eleventh"));
        play.DeleteFavourite(3);
        // Deleting index 3 removes f3 and the later ones keep their order.
        Assert.Equal(["f0", "f1", "f2", "f4", "f5", "f6", "f7", "f8", "f9"], Favourites.All().Select(f => f.name));
        room.Click(room.Controller.clearButton!.gameObject);
        // Nine are held now, so there is room for another and the empty table is the reason for
        // the refusal.
        Assert.Equal(TablePlay.TableEmpty, play.SaveFavourite("nothing"));
    }

    /// <summary>A game with these bets ends on 2, which none of them covers; the re-bet then offers them again.</summary>
    static void PlayAGame(Room room)
    {
        // The order matters to the callers: the re-bet lays 17 before 2nd12, which decides what is
        // left when the money runs out.
        room.Bet("17", 5);
        room.Bet("2nd12", 100);
        BetSpace.EnableBets(false);
        ResultManager.SetResult(2);
        // The re-bet button appearing marks the end of the round; the limit of 20 turns a round
        // that never ends into a failure.
        Assert.True(room.StepUntilReal(() => room.Controller.rebetButton!.gameObject.activeSelf, 20));
        room.Host.Step();
    }

    [Fact]
    public void RebetAndSpinSpinsOnceEveryBetIsLaidAgain()
    {
        using var room = Room.Open(signIn: true);
        // Before any game there is nothing to lay again.
        room.Host.Step();
        Assert.False(room.Rig.play.play.rebetAndSpinButton!.interactable);
        PlayAGame(room);
        var button = room.Rig.play.play.rebetAndSpinButton!;
        Assert.True(button.IsInteractable());
        // Shift with R is the key for re-bet and spin, so this goes through the keyboard while the
        // next test clicks the button.
        room.Input.PressKey(Key.R, Key.LeftShift);
        room.Flush();
        Assert.True(room.Host.RunUntil(() => SceneRoulette.GameStarted, 2));
        Assert.Equal("17:5 2nd12:100", TableState.Piles(room));
        Assert.False(button.interactable);
    }

    [Fact]
    public void RebetAndSpinDoesNotSpinWhenABetCouldNotBeLaid()
    {
        using var room = Room.Open(signIn: true);
        PlayAGame(room);
        // 50 covers the 5 on 17 and leaves 45, too little for the 100 on 2nd12, so the re-bet
        // stops short.
        BalanceManager.SetBalance(50);
        room.Click(room.Rig.play.play.rebetAndSpinButton!.gameObject);
        // Time passes before the check, so a spin that started late would still be caught.
        room.Host.RunFor(1);
        Assert.False(SceneRoulette.GameStarted);
        Assert.Equal("17:5", TableState.Piles(room));
        Assert.Equal(TablePlay.RebetIncomplete, room.Rig.play.play.Reason);
    }

    [Fact]
    public void TimedRoomsHaveNoRebetAndSpin()
    {
        using var room = Room.Open("2");
        // The button is not built at all in such a room, and calling the action directly is
        // refused as well.
        Assert.Null(room.Rig.play.play.rebetAndSpinButton);
        Assert.False(room.Rig.play.play.RebetAndSpin());
    }
}
