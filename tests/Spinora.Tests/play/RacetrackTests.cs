/*
 * Checks how racetrack presses and announced bets turn into stakes, from the pure wheel arithmetic
 * up to clicks in a headless room. A click on the board goes through the same placement as other
 * stakes, so the tests compare the piles, the stored bets text, the totals and the undo depth. The
 * refusal cases compare a full capture of the table before and after. Hovering is tested apart
 * from pressing: it lights pockets and fills the limits card. The board is opened with the
 * neighbours button before its controls are clicked.
 */
using Spinora.Engine;
using Spinora.Rules;
using Spinora.Tests.table;

namespace Spinora.Tests.play;

/// <summary>The racetrack's neighbours and the announced bets, laid whole through the table's placement or not at all.</summary>
[Collection("Engine")]
public sealed class RacetrackTests
{
    /// <summary>
    /// A count of k gives 2k+1 numbers in wheel order with the pressed one in the middle. In
    /// American cases 37 stands for the double zero. A k of 9 is cut to 4, so the last case lists
    /// nine numbers, four on each side of 5.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 2, "3 26 0 32 15")]
    [InlineData(false, 26, 4, "28 12 35 3 26 0 32 15 19")]
    [InlineData(false, 17, 1, "25 17 34")]
    [InlineData(true, 0, 1, "2 0 28")]
    [InlineData(true, 37, 2, "13 1 00 27 10")]   // the double zero wraps round the start of the wheel's order
    [InlineData(false, 5, 9, "30 8 23 10 5 24 16 33 1")] // more than four is four
    public void NeighboursFollowTheWheel(bool american, int number, int k, string expected)
    {
        var layout = american ? TableLayout.American : TableLayout.European;
        Assert.Equal(expected, string.Join(' ', Racetrack.Neighbours(layout, number, k).Select(Numbers.ToText)));
    }

    /// <summary>
    /// Some spaces take two units. Neighbours of zero with a chip of 5 puts 10 on 0-2-3 and on
    /// 25-26-28-29 and 5 on each of five splits: 9 units, 45 in all, leaving 9955 of the balance.
    /// Piles are listed in ordinal key order and the bets text by time, so the two strings differ
    /// in order.
    /// </summary>
    [Theory]
    // announced bet, chip per unit, piles laid, the "bets" text (newest first)
    [InlineData(AnnouncedBet.NeighboursOfZero, 5, "0-2-3:10 12-15:5 18-21:5 19-22:5 25-26-28-29:10 32-35:5 4-7:5",
        "25-26-28-29:10,32-35:5,19-22:5,18-21:5,12-15:5,4-7:5,0-2-3:10,")]
    [InlineData(AnnouncedBet.ThirdOfTheWheel, 10, "10-11:10 13-16:10 23-24:10 27-30:10 33-36:10 5-8:10",
        "33-36:10,27-30:10,23-24:10,13-16:10,10-11:10,5-8:10,")]
    [InlineData(AnnouncedBet.Orphans, 1, "1:1 14-17:1 17-20:1 31-34:1 6-9:1", "31-34:1,17-20:1,14-17:1,6-9:1,1:1,")]
    [InlineData(AnnouncedBet.ZeroGame, 50, "0-3:50 12-15:50 26:50 32-35:50", "26:50,32-35:50,12-15:50,0-3:50,")]
    public void AnnouncedBetsLayTheirSpacesInUnitsOfTheChip(AnnouncedBet bet, int chip, string piles, string bets)
    {
        using var room = Room.Open(balance: 10_000);
        var board = room.Rig.play.racetrack!;
        room.Select(chip);
        room.Click(room.Controller.neighboursButton!.gameObject);
        room.Click(board.announced[bet].gameObject);
        Assert.Equal(piles, TableState.Piles(room));
        Assert.Equal(bets, Prefs.GetString(PrefKeys.bets));
        // The units come from the same table the bet is laid from; the literal piles above are
        // what pins the shares of the single spaces.
        var units = Racetrack.Parts(bet).Sum(p => p.units);
        Assert.Equal(units * chip, ResultManager.totalBet);
        Assert.Equal(10_000 - units * chip, BalanceManager.Balance);
        // One action: one undo takes the whole bet back.
        Assert.Equal(1, room.Rig.play.play.UndoDepth);
    }

    /// <summary>
    /// The two wheels differ in their neighbours and in the announced bets, which only the European
    /// board offers. The piles are sorted as text, which is why 10 stands before 3 or 27 and not in
    /// wheel order.
    /// </summary>
    [Theory]
    [InlineData("1", WheelKind.European, "0", "0:5 15:5 26:5 3:5 32:5")]
    [InlineData("3", WheelKind.American, "00", "00:5 1:5 10:5 13:5 27:5")]
    public void APressOnTheTrackLaysTheNumberAndItsNeighbours(string gameType, WheelKind wheel, string number, string piles)
    {
        using var room = Room.Open(gameType, wheel);
        var board = room.Rig.play.racetrack!;
        Assert.Equal(wheel == WheelKind.European ? 4 : 0, board.announced.Count);
        room.Select(5);
        room.Click(room.Controller.neighboursButton!.gameObject);
        // TryParse turns "00" into the number the board is keyed by, so both cases can use the
        // same lookup.
        Assert.True(Numbers.TryParse(number, out var n));
        room.Click(board.numbers[n].gameObject);
        Assert.Equal(piles, TableState.Piles(room));
        Assert.Equal("Neighbours: 2", room.Rig.play.play.neighboursText!.text);
    }

    /// <summary>
    /// From the starting 2, four presses on more give 3, 4, 4, 4, and five on fewer give 3, 2, 1,
    /// 1, 1. The last press then shows that the count is really used: 17 with one neighbour on each
    /// side is three piles.
    /// </summary>
    [Fact]
    public void TheNeighboursCountIsKeptWithinOneToFour()
    {
        using var room = Room.Open();
        var board = room.Rig.play.racetrack!;
        room.Click(room.Controller.neighboursButton!.gameObject);
        for (var i = 0; i < 4; i++) room.Click(board.more.gameObject);
        Assert.Equal(4, Prefs.GetInt(TablePlay.NeighboursKey));
        Assert.Equal("Neighbours: 4", room.Rig.play.play.neighboursText!.text);
        for (var i = 0; i < 5; i++) room.Click(board.fewer.gameObject);
        Assert.Equal(1, TablePlay.Neighbours);
        room.Select(10);
        room.Click(board.numbers[17].gameObject);
        Assert.Equal("17:10 25:10 34:10", TableState.Piles(room));
    }

    /// <summary>
    /// Each value but None prepares the table so that exactly one rule refuses the bet.
    /// </summary>
    public enum Setup { None, LowBalance, StreetNearMax, StraightAtMax, NoChip, Closed }

    /// <summary>
    /// The bet has several spaces, and most of them could be taken alone. The refusal must come
    /// before the first one is laid, or the table would be left with part of a bet.
    /// </summary>
    [Theory]
    [InlineData(Setup.LowBalance, AnnouncedBet.NeighboursOfZero, "Not enough balance")]     // 45 asked, 44 held
    [InlineData(Setup.StreetNearMax, AnnouncedBet.NeighboursOfZero, "Maximum on Street is 5000")] // 4995 + 10
    [InlineData(Setup.StraightAtMax, AnnouncedBet.ZeroGame, "Maximum on Straight is 5000")]
    [InlineData(Setup.NoChip, AnnouncedBet.Orphans, "Select a chip first")]
    [InlineData(Setup.Closed, AnnouncedBet.ThirdOfTheWheel, "Betting is closed")]
    public void ABetThatCannotBeLaidWholeLaysNothingAndSaysWhy(Setup setup, AnnouncedBet bet, string reason)
    {
        // Neighbours of zero costs 9 units of 5, that is 45, so a balance of 44 is one short.
        using var room = Room.Open(balance: setup == Setup.LowBalance ? 44 : 100_000);
        var play = room.Rig.play.play;
        if (setup == Setup.StreetNearMax) room.Lay("0-2-3", 4995);
        // The zero game puts one unit on 26, so a pile already at 5000 would go to 5005.
        if (setup == Setup.StraightAtMax) room.Lay("26", 5000);
        if (setup != Setup.NoChip) room.Select(5);
        if (setup == Setup.Closed) BetSpace.EnableBets(false);
        // Taken after the setup, so that the stakes laid to reach a limit are part of the state
        // that must stay unchanged.
        var before = TableState.Capture(room);
        var depth = play.UndoDepth;
        Assert.Equal(reason, play.LayAnnounced(bet));
        Assert.Equal(before, TableState.Capture(room));
        Assert.Equal(depth, play.UndoDepth);
        Assert.Equal(reason, play.Reason);
        // The reason is still shown after 1 second and gone after 2.2, which leaves the exact time
        // open between the two.
        room.Host.RunFor(1);
        Assert.Equal(reason, play.Reason);
        room.Host.RunFor(1.2);
        Assert.Null(play.Reason);
    }

    /// <summary>
    /// The minimum is named only for some kinds: inside bets up to the corner and the top line show
    /// just a maximum. The European 0-1-2-3 counts as a corner at 8:1, while the American
    /// five-number space has a kind of its own at 6:1.
    /// </summary>
    [Theory]
    [InlineData("1", WheelKind.European, "17", "Straight 35:1, max 5000")]
    [InlineData("1", WheelKind.European, "17-20", "Split 17:1, max 5000")]
    [InlineData("1", WheelKind.European, "0-1-2-3", "Corner 8:1, max 5000")]
    [InlineData("1", WheelKind.European, "red", "Red 1:1, min 500, max 50000")]
    [InlineData("1", WheelKind.European, "odd", "Odd 1:1, min 10, max 50000")]
    [InlineData("1", WheelKind.European, "column1", "Column 2:1, min 10, max 50000")]
    [InlineData("1", WheelKind.European, "1-2-3-4-5-6", "Six line 5:1, min 10, max 50000")]
    [InlineData("3", WheelKind.American, "0-00-1-2-3", "Top line 6:1, max 5000")]
    public void TheCardBesideTheTooltipShowsKindPayoutAndLimits(string gameType, WheelKind wheel, string key, string card)
    {
        using var room = Room.Open(gameType, wheel);
        room.Input.HoverObject(room.Space(key).gameObject);
        // The hover is only queued until the flush runs it through the host; the texts are not up
        // to date before that.
        room.Flush();
        Assert.Equal("0", room.Rig.controls.toolTip.toolTipText!.text);
        Assert.Equal(card, room.Rig.play.play.cardText!.text);
        Assert.True(room.Rig.play.play.card!.activeInHierarchy);
    }

    /// <summary>
    /// The lit numbers are the union of what the press would stake on, so an announced bet lights
    /// each number of its splits, streets and corners once.
    /// </summary>
    [Theory]
    [InlineData("17", "25 17 34", 1)]
    [InlineData("0", "3 26 0 32 15", 2)]
    [InlineData("Neighbours of zero", "0 2 3 4 7 12 15 18 21 19 22 32 35 25 26 28 29", 2)]
    [InlineData("Orphans", "1 6 9 14 17 20 31 34", 2)]
    public void HoveringTheTrackLightsWhatAPressWouldCover(string control, string lit, int k)
    {
        using var room = Room.Open();
        TablePlay.Neighbours = k;
        var board = room.Rig.play.racetrack!;
        room.Click(room.Controller.neighboursButton!.gameObject);
        // A control that reads as a number is looked up among the pockets, anything else among the
        // announced bets by display name.
        var target = Numbers.TryParse(control, out var n) ? board.numbers[n] : board.announced.First(a => Racetrack.Name(a.Key) == control).Value;
        room.Input.HoverObject(target.gameObject);
        room.Flush();
        Assert.Equal(lit.Split(' ').Select(int.Parse).Order(), board.lit.Order());
        // The set in memory and the markers in the scene are checked separately, since either
        // could be updated without the other.
        Assert.Equal(lit.Split(' ').Length, board.numbers.Keys.Count(p => room.Controller.NeighboursBoard!.transform.Find("Lit " + Numbers.ToText(p))!.gameObject.activeSelf));
        // Moving to a control outside the track has to clear the lights, or they would stay on
        // after the pointer has gone.
        room.Input.HoverObject(room.Controller.neighboursButton.gameObject);
        room.Flush();
        Assert.Empty(board.lit);
    }
}
