/*
 * Checks how stakes end up in the stored preferences: one float per number in either of two
 * families, and one text that lists the placements. Each test opens a Room, puts chips down
 * through it and reads the outcome back with Prefs or BetRecords.Summary. A stake is divided by
 * the count of its numbers, so the expected floats are such quotients, added up where bets
 * overlap. The preferences are static state, which is why the class sits in the shared collection
 * and each test starts from a room of its own.
 */
using Spinora.Engine;

namespace Spinora.Tests.table;

/// <summary>The stored per-number records and the "bets" text, as placements, removals and doubles leave them.</summary>
[Collection("Engine")]
public sealed class RecordsTests
{
    /// <summary>
    /// The share is the chip over the full count of the bet's numbers, of which a row may list only
    /// some: red names three here, yet 500 / 18 = 27.77778. The six-number bet lands in the
    /// side-bet family with odd and red, while three and four numbers stay in the other.
    /// </summary>
    [Theory]
    // key, chip, numbers expected to hold the share, share, side-bet family
    [InlineData("1-2-4-5", 10, new[] { 1, 2, 4, 5 }, 2.5f, false)]
    [InlineData("16-17-18", 10, new[] { 16, 17, 18 }, 3.333333f, false)]
    [InlineData("odd", 18, new[] { 1, 3, 5, 33, 35 }, 1f, true)]
    [InlineData("1-2-3-4-5-6", 60, new[] { 1, 2, 3, 4, 5, 6 }, 10f, true)]
    [InlineData("red", 500, new[] { 1, 3, 36 }, 27.77778f, true)]
    public void AStakeIsSharedOverItsNumbersInOneFamily(string key, int chip, int[] numbers, float share, bool side)
    {
        using var room = Room.Open();
        room.Lay(key, chip);
        foreach (var n in numbers)
        {
            Assert.Equal(share, Prefs.GetFloat(side ? PrefKeys.betDataSidebets(n) : PrefKeys.betData(n)), 4);
            Assert.Equal(0, Prefs.GetFloat(side ? PrefKeys.betData(n) : PrefKeys.betDataSidebets(n)));
        }
    }

    [Fact]
    public void TheBetsTextListsPlacementsNewestFirstAndRemovalKeepsOtherKeysWhole()
    {
        using var room = Room.Open();
        room.Bet("17", 5);
        room.Bet("red", 500);
        room.Bet("17", 10);
        room.Bet("1", 10);
        room.Bet("21", 100);
        room.Bet("1", 1);
        Assert.Equal("1:1,21:100,1:10,17:10,red:500,17:5,", Prefs.GetString(PrefKeys.bets));
        room.Click(room.Space("1").gameObject, PointerButton.Secondary);
        // Both entries of 1 go, but 21:100 stays although it contains the text 1:100, so a removal
        // has to match whole keys.
        Assert.Equal("21:100,17:10,red:500,17:5,", Prefs.GetString(PrefKeys.bets));
    }

    [Fact]
    public void ADoubleAddsAnEntryAndARemovalDeletesBoth()
    {
        using var room = Room.Open();
        room.Bet("17", 10, 2);
        room.Controller.OnButtonDoubleBet();
        // The double adds the whole pile as one entry, 10 + 10 = 20, which brings the record to
        // 40.
        Assert.Equal("17:20,17:10,17:10,", Prefs.GetString(PrefKeys.bets));
        Assert.Equal(40, Prefs.GetFloat(PrefKeys.betData(17)));
        room.Click(room.Space("17").gameObject, PointerButton.Secondary);
        Assert.Equal("", Prefs.GetString(PrefKeys.bets));
        Assert.Equal(0, Prefs.GetFloat(PrefKeys.betData(17)));
    }

    [Fact]
    public void ThreeThirdsOffAStreetLeaveAtMostARoundingBehind()
    {
        using var room = Room.Open();
        room.Bet("16-17-18", 10, 3);
        room.Click(room.Space("16-17-18").gameObject, PointerButton.Secondary);
        // 10 / 3 has no exact float, so zero is checked to five decimals only.
        foreach (var n in new[] { 16, 17, 18 }) Assert.Equal(0, Prefs.GetFloat(PrefKeys.betData(n)), 5);
    }

    [Fact]
    public void TheSummariesAre37ItemsInG7()
    {
        using var room = Room.Open();
        Assert.Equal(string.Join(",", Enumerable.Range(0, 37).Select(n => n + ":0")), BetRecords.Summary(false));
        room.Bet("17", 10);
        room.Bet("17-18", 5);
        room.Bet("odd", 10);
        var inside = BetRecords.Summary(false).Split(',');
        Assert.Equal(37, inside.Length);
        // The straight gives 10 and the split 5 / 2, so 17 holds 12.5 and 18 only 2.5.
        Assert.Equal("17:12.5", inside[17]);
        Assert.Equal("18:2.5", inside[18]);
        Assert.Equal("16:0", inside[16]);
        var side = BetRecords.Summary(true).Split(',');
        // 10 / 18 rounded to seven significant digits.
        Assert.Equal("1:0.5555556", side[1]);
        Assert.Equal("2:0", side[2]);
    }

    [Fact]
    public void OnTheDoubleZeroTableTheShareOf00IsKeptUnder37AndNeverSent()
    {
        using var room = Room.Open(gameType: "3", wheel: WheelKind.American);
        room.Bet("0-00", 10);
        // The stake of 10 splits into 5 and 5. The summary stops at 36, and the reset leaves the
        // record under 37 at 5.
        Assert.Equal(5, Prefs.GetFloat(PrefKeys.betData(37)));
        Assert.Equal(5, Prefs.GetFloat(PrefKeys.betData(0)));
        Assert.DoesNotContain("37:", BetRecords.Summary(false));
        BetRecords.Reset();
        Assert.Equal(5, Prefs.GetFloat(PrefKeys.betData(37)));
    }
}
