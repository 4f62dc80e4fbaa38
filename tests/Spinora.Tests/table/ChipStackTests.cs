/*
 * Drives a space's chip pile directly through SetValue, Win and Clear in an opened room and reads
 * back its chips, value and position. SetValue rebuilds the pile at once, while Win starts a timed
 * collection, so those tests advance the host clock and look at the pile at chosen moments. A pile
 * without chips has a null chip list, which the helper turns into an empty array.
 */
using System.Numerics;
using Spinora.Engine;

namespace Spinora.Tests.table;

/// <summary>Piles: greedy decomposition, chip heights, labels, the error for fractions and the paid pile's collection.</summary>
[Collection("Engine")]
public sealed class ChipStackTests
{
    /// <summary>
    /// Takes each denomination from the object's name, so "Chip 100" gives 100. The names must keep
    /// that prefix, or the parse fails.
    /// </summary>
    static int[] Chips(ChipStack s) => s.chips?.Select(c => int.Parse(c.name["Chip ".Length..])).ToArray() ?? [];

    [Theory]
    [InlineData(9f, new[] { 5, 1, 1, 1, 1 })]
    [InlineData(180f, new[] { 100, 50, 10, 10, 10 })]
    [InlineData(5f, new[] { 5 })]
    [InlineData(5000f, new[] { 5000 })]
    [InlineData(5555f, new[] { 5000, 500, 50, 5 })]
    [InlineData(0f, new int[0])]
    [InlineData(-10f, new int[0])]
    public void APileIsBuiltLargestFirstOneStepAboveTheOther(float value, int[] chips)
    {
        using var room = Room.Open();
        var stack = room.Space("17").stack!;
        var home = stack.initialPosition;
        stack.SetValue(value);
        Assert.Equal(chips, Chips(stack));
        Assert.Equal(value > 0 ? value : 0, stack.GetValue());
        for (var k = 0; k < chips.Length; k++)
        {
            // Chip k sits at (k + 1) × 0.01, so the first is already one step up. Its first child
            // carries the label, which shows the value of the whole pile and not the chip's own.
            var chip = stack.chips![k].transform;
            Assert.Equal((k + 1) * 0.01f, chip.localPosition.Y, 5);
            Assert.Equal(value.ToString(System.Globalization.CultureInfo.InvariantCulture), chip.GetChild(0).gameObject.GetComponent<TextMesh>()!.text);
        }
        Assert.Equal(home, stack.transform.position);
    }

    [Fact]
    public void AFractionIsAnImpossibleValueAfterItsWholePart()
    {
        using var room = Room.Open();
        var stack = room.Space("17").stack!;
        // 7.5 gives 5 + 1 + 1 and leaves 0.5, which no chip covers. The throw comes after the
        // chips are laid and the value is stored, so both can still be read.
        var e = Assert.Throws<InvalidOperationException>(() => stack.SetValue(7.5f));
        Assert.Equal("Impossible value", e.Message);
        Assert.Equal([5, 1, 1], Chips(stack));
        Assert.Equal(7.5f, stack.GetValue());
    }

    [Fact]
    public void APaidPileShowsItsAmountThenSlidesOffAndEmpties()
    {
        using var room = Room.Open();
        var stack = room.Space("17").stack!;
        var home = stack.initialPosition;
        stack.SetValue(10);
        // The pile of 10 is rebuilt as 10 × 36 = 360, the amount Win returns.
        Assert.Equal(360, stack.Win(36));
        Assert.Equal([100, 100, 100, 50, 10], Chips(stack));
        // The amount rests at home through 1.4 s; by 2.0 s the slide has begun.
        room.Host.RunFor(1.4);
        Assert.Equal(home, stack.transform.position);
        Assert.Equal(360, stack.GetValue());
        room.Host.RunFor(0.6);
        Assert.NotEqual(home, stack.transform.position);
        Assert.True(room.Host.RunUntil(() => stack.GetValue() == 0, 2));
        Assert.Equal(home, stack.transform.position);
        Assert.Null(stack.chips);
        Assert.False(stack.isCollecting);
    }

    [Fact]
    public void AnEmptyPileWinsNothingAndAClearReturnsWhatItHeld()
    {
        using var room = Room.Open();
        var stack = room.Space("17").stack!;
        Assert.Equal(0, stack.Win(36));
        Assert.False(stack.isCollecting);
        Assert.Equal(0, stack.Clear());
        stack.SetValue(15);
        Assert.Equal(15, stack.Clear());
        Assert.Null(stack.chips);
    }

    [Fact]
    public void CollectionSlidesToTheCollectPoint()
    {
        using var room = Room.Open();
        var stack = room.Space("17").stack!;
        stack.SetValue(10);
        stack.Win(2);
        // The collection ends at 2.5 s, when the pile jumps home, so 2.45 s catches it almost at
        // the collect point.
        room.Host.RunFor(2.45);
        Assert.True(Vector3.Distance(ChipStack.CollectPosition, stack.transform.position) < 0.5f);
    }
}
