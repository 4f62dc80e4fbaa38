/*
 * Pins how Amounts writes and reads numbers: three amount formats compared on the same values,
 * then percentages and parsing, with the output independent of the machine's culture.
 */
namespace Spinora.Tests.look;

public sealed class AmountsTests
{
    /// <summary>
    /// Whole rounds halves up here, 2.5 to 3, where banker's rounding would give 2. Stake drops the
    /// decimals only for whole values, so 0.004 still reads "0.00". NaN and infinity read as zero.
    /// </summary>
    [Theory]
    [InlineData(0, "0.00", "0", "0")]
    [InlineData(1234.5, "1,234.50", "1,235", "1,234.50")]
    [InlineData(1500, "1,500.00", "1,500", "1,500")]
    [InlineData(10000000, "10,000,000.00", "10,000,000", "10,000,000")]
    [InlineData(-20, "-20.00", "-20", "-20")]
    [InlineData(2.5, "2.50", "3", "2.50")]
    [InlineData(0.004, "0.00", "0", "0.00")]
    [InlineData(double.NaN, "0.00", "0", "0")]
    [InlineData(double.PositiveInfinity, "0.00", "0", "0")]
    public void Amounts_read_alike_everywhere(double value, string money, string whole, string stake)
    {
        Assert.Equal(money, Amounts.Money(value));
        Assert.Equal(whole, Amounts.Whole(value));
        Assert.Equal(stake, Amounts.Stake(value));
    }

    [Fact]
    public void The_format_does_not_follow_the_machines_culture()
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German swaps the comma and the point, so any formatting that followed the culture
            // would show.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal("1,234.50", Amounts.Money(1234.5));
            Assert.Equal(1234.5, Amounts.Parse(" 1234.5 "));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = before; }
        Assert.Equal("25.0%", Amounts.Percent(0.25));
        Assert.Equal("12.3%", Amounts.Percent(0.123));
        // A decimal comma gives null rather than 125 or an exception.
        Assert.Null(Amounts.Parse("12,5"));
        Assert.Null(Amounts.Parse("NaN"));
        Assert.Null(Amounts.Parse(null));
    }
}
