/*
 * Checks payout arithmetic at two levels: Payout works from a bare count of covered numbers, while
 * TableLayout.Return starts from a space key and an outcome. A multiplier is the full amount
 * handed back per unit staked, stake included, so one covered number gives 36. Expected values are
 * literals, so a change in rounding shows up as a failed row.
 */
using Spinora.Rules;

namespace Spinora.Rules.Tests;

public class PayoutTests
{
    /// <summary>
    /// The result is cut to a whole number: five numbers give 36 / 5 = 7. A count of 0 must give 0,
    /// not a division error.
    /// </summary>
    [Theory]
    [InlineData(1, 36)]
    [InlineData(2, 18)]
    [InlineData(3, 12)]
    [InlineData(4, 9)]
    [InlineData(5, 7)]
    [InlineData(6, 6)]
    [InlineData(12, 3)]
    [InlineData(18, 2)]
    [InlineData(0, 0)]
    public void Multiplier_follows_the_table_constant(int count, int multiplier) =>
        Assert.Equal(multiplier, Payout.Multiplier(count));

    // The client's table reads its constant from a setting the wheel writes; the same rule holds for any.
    [Theory]
    [InlineData(1, 37, 36)]
    [InlineData(3, 37, 12)]
    [InlineData(1, 38, 37)]
    [InlineData(2, 38, 19)]
    [InlineData(18, 38, 2)]
    [InlineData(0, 38, 0)]
    public void Multiplier_follows_the_constant_it_is_given(int count, int constant, int multiplier) =>
        Assert.Equal(multiplier, Payout.Multiplier(count, constant));

    [Fact]
    public void Return_includes_the_stake()
    {
        // 10 * 36 = 360, not the 350 that would be the profit alone.
        Assert.Equal(360L, Payout.Return(10L, 1));
        Assert.Equal(180L, Payout.Return(10L, 2));
        Assert.Equal(25f, Payout.Return(12.5f, 18));
    }

    [Theory]
    [InlineData("17", 17, 10, 360)]
    [InlineData("16-17", 17, 10, 180)]
    [InlineData("0", 0, 10, 360)]
    [InlineData("red", 32, 10, 20)]
    [InlineData("red", 33, 10, 0)]
    [InlineData("column2", 35, 10, 30)]
    [InlineData("1-2-3-4-5-6", 6, 60, 360)]
    public void European_spaces_pay_by_their_count(string key, int outcome, long stake, long expected) =>
        Assert.Equal(expected, TableLayout.European.Return(key, stake, outcome));

    /// <summary>
    /// 37 is odd as an integer, yet "odd" must lose on it. The five-number space pays 7, so 10
    /// returns 70.
    /// </summary>
    [Theory]
    [InlineData("00", 37, 10, 360)]
    [InlineData("0-00-1-2-3", 37, 10, 70)]
    [InlineData("0-00-1-2-3", 3, 10, 70)]
    [InlineData("red", 37, 10, 0)]
    [InlineData("odd", 37, 10, 0)]
    [InlineData("0-00", 0, 10, 180)]
    public void American_spaces_treat_37_as_double_zero(string key, int outcome, long stake, long expected) =>
        Assert.Equal(expected, TableLayout.American.Return(key, stake, outcome));
}
