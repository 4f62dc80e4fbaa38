/*
 * Compares the table built for a room with TableLayout, the layout it has to agree with. The first
 * test walks the layout's bets and checks each space's key, numbers, type and marker on both
 * wheels; the others look at the split groups and the limits plate. A change to the layout or to
 * the groups has to keep the two in step.
 */
using Spinora.Rules;

namespace Spinora.Tests.table;

/// <summary>The table as scene data: one space per bet of the shared layout, split groups in agreement with it.</summary>
[Collection("Engine")]
public sealed class TableRigTests
{
    [Theory]
    [InlineData("1", WheelKind.European)]
    [InlineData("3", WheelKind.American)]
    public void EveryBetOfTheLayoutIsASpaceWithItsNumbers(string gameType, WheelKind wheel)
    {
        using var room = Room.Open(gameType: gameType, wheel: wheel);
        var layout = TableLayout.ForGameType(gameType);
        var spaces = room.Rig.table.spaces;
        // Both sides are sorted, because only the set of keys matters and not the order they were
        // added in.
        Assert.Equal(layout.Spaces.Keys.Order(), spaces.Keys.Order());
        foreach (var (key, numbers) in layout.Spaces)
        {
            var s = spaces[key];
            // Split groups write their own lists, in their own order; as sets they are the layout's.
            Assert.True(numbers.ToHashSet().SetEquals(s.winningNumbers), key);
            Assert.Equal(key, s.key);
            Assert.Equal(key is "red" or "black", s.redOrBlack.Count > 0);
            Assert.Equal(numbers.Count == 1, s.betType == BetType.Straight);
            Assert.Equal(s.betType == BetType.Straight, s.WinBetFlag != null);
        }
        Assert.Equal(spaces.Count, ResultManager.Instance!.betSpaces.Count);
        Assert.Equal(wheel == WheelKind.American, spaces.ContainsKey("00"));
    }

    [Fact]
    public void SplitGroupsStartAtStreetsAndWriteTheirFixedOrder()
    {
        using var room = Room.Open();
        var groups = room.Rig.table.groups;
        Assert.Equal(Enumerable.Range(0, 11).Select(i => 1 + 3 * i), groups.Select(g => g.number));
        // A group covers three splits into the next street, two splits inside that street and two
        // corners beyond it. The group at 31 has 34 to 36 as its next street and none after, so
        // the two corners drop out and 5 remain.
        Assert.All(groups, g => Assert.Equal(g.number <= 28 ? 7 : 5, g.spaces.Count));
        var first = groups[0].spaces.Select(s => s.winningNumbers.ToArray()).ToArray();
        Assert.Equal([[3, 6], [2, 5], [1, 4], [6, 5], [5, 4], [5, 6, 8, 9], [4, 5, 7, 8]], first);
    }

    [Fact]
    public void ThePlateShowsItsLimits()
    {
        using var room = Room.Open();
        Assert.Equal("<color=red>Min</color> 1.0", room.Rig.controls.plate.minT!.text);
        Assert.Equal("<color=red>Max</color> 10000000.0", room.Rig.controls.plate.maxT!.text);
    }
}
