/*
 * Checks the two betting tables as data: which keys exist, which numbers each key covers, and the
 * order of the pockets. Tests that hold for both tables receive a name and turn it into a layout
 * through Get; the rest compare fixed keys with literal lists. Double zero is the integer 37
 * throughout and "00" only as text.
 */
using Spinora.Rules;

namespace Spinora.Rules.Tests;

public class TableLayoutTests
{
    public static TheoryData<string> Tables => new() { "European", "American" };

    /// <summary>
    /// Any name other than "American" yields the European table, so a misspelt row would silently
    /// test the wrong one.
    /// </summary>
    private static TableLayout Get(string name) => name == "American" ? TableLayout.American : TableLayout.European;

    [Theory]
    [MemberData(nameof(Tables))]
    public void Keys_hold_no_separators_and_name_their_numbers(string name)
    {
        var table = Get(name);
        foreach (var (key, numbers) in table.Spaces)
        {
            // Colon and comma delimit entries in the bets text, as in "17:10,", so a key
            // containing either could not be read back.
            Assert.DoesNotContain(':', key);
            Assert.DoesNotContain(',', key);
            Assert.DoesNotContain(' ', key);
            Assert.NotEmpty(numbers);
            Assert.All(numbers, n => Assert.True(table.HasNumber(n), $"{key} covers {n}"));
            // Equal counts prove that no number is listed twice, which would distort a payout
            // based on the count.
            Assert.Equal(numbers.Count, numbers.Distinct().Count());
        }
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void Every_number_has_its_straight_keyed_by_its_text(string name)
    {
        var table = Get(name);
        // PocketCount is one above the highest number, so the American loop ends at 37, whose key
        // is "00".
        for (int n = 0; n < table.PocketCount; n++)
            Assert.Equal([n], table.Spaces[Numbers.ToText(n)]);
        Assert.Equal(name == "American", table.Spaces.ContainsKey("00"));
    }

    /// <summary>
    /// The last three terms are the zero bets: splits, three-number spaces, and the one larger
    /// space.
    /// </summary>
    [Theory]
    // 57 splits, 12 streets, 22 corners and 11 lines on the 1-36 grid, plus 12 outside spaces.
    [InlineData("European", 37 + 57 + 12 + 22 + 11 + 12 + 3 + 2 + 1)]
    [InlineData("American", 38 + 57 + 12 + 22 + 11 + 12 + 5 + 3 + 1)]
    public void Tables_have_every_space_once(string name, int count) => Assert.Equal(count, Get(name).Spaces.Count);

    [Theory]
    [InlineData("European", "0-1,0-2,0-3,0-1-2,0-2-3,0-1-2-3")]
    [InlineData("American", "0-00,0-1,0-2,00-2,00-3,0-1-2,0-00-2,00-2-3,0-00-1-2-3")]
    public void Zero_bets_are_the_tables_own(string name, string keys)
    {
        var table = Get(name);
        foreach (var key in keys.Split(',')) Assert.True(table.Spaces.ContainsKey(key), key);
        // Straights on 0 and 37 are left out by the count, leaving only spaces that combine a zero
        // with other numbers.
        var zeroSpaces = table.Spaces.Where(s => s.Value.Count > 1 && (s.Value.Contains(0) || s.Value.Contains(37)));
        // Both sides are sorted, so only membership matters; an extra zero space fails here
        // although the loop above would pass it.
        Assert.Equal(keys.Split(',').Order(), zeroSpaces.Select(s => s.Key).Order());
    }

    /// <summary>
    /// A hyphen does not settle the meaning of a key: "1-2" is a split of two numbers, while "1-18"
    /// covers the whole low half.
    /// </summary>
    [Theory]
    [InlineData("1-2", "1,2")]
    [InlineData("1-4", "1,4")]
    [InlineData("34-35-36", "34,35,36")]
    [InlineData("32-33-35-36", "32,33,35,36")]
    [InlineData("31-32-33-34-35-36", "31,32,33,34,35,36")]
    [InlineData("1-18", "1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16,17,18")]
    [InlineData("column1", "1,4,7,10,13,16,19,22,25,28,31,34")]
    [InlineData("3rd12", "25,26,27,28,29,30,31,32,33,34,35,36")]
    [InlineData("black", "2,4,6,8,10,11,13,15,17,20,22,24,26,28,29,31,33,35")]
    public void Spaces_cover_their_numbers(string key, string numbers) =>
        Assert.Equal(numbers.Split(',').Select(int.Parse), TableLayout.European.Spaces[key]);

    /// <summary>
    /// 3 ends one row of three and 4 starts the next, so consecutive values are not always
    /// neighbours on the grid.
    /// </summary>
    [Fact]
    public void Grid_edges_have_no_wrapping_splits()
    {
        Assert.False(TableLayout.European.Spaces.ContainsKey("3-4"));
        Assert.False(TableLayout.European.Spaces.ContainsKey("36-37"));
        Assert.False(TableLayout.European.Spaces.ContainsKey("3-4-6-7"));
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void Pocket_order_holds_every_number_once(string name)
    {
        var table = Get(name);
        // Sorted, the order must equal 0 up to PocketCount - 1, which rules out gaps and repeats
        // together.
        Assert.Equal(Enumerable.Range(0, table.PocketCount), table.PocketOrder.Order());
        Assert.Equal(name == "American" ? 37 : 0, table.PocketOrder[0]);
    }

    [Fact]
    public void Red_numbers_and_number_texts()
    {
        Assert.Equal(18, Numbers.Red.Count);
        Assert.True(Numbers.IsRed(32));
        Assert.False(Numbers.IsRed(33));
        Assert.False(Numbers.IsRed(0));
        Assert.False(Numbers.IsRed(37));
        Assert.Equal("00", Numbers.ToText(37));
        Assert.True(Numbers.TryParse("00", out int dz) && dz == 37);
        // A leading zero is refused though it would parse as 7, so each number keeps a single text
        // form.
        Assert.False(Numbers.TryParse("07", out _));
        Assert.False(Numbers.TryParse("38", out _));
        Assert.Same(TableLayout.American, TableLayout.ForGameType("3"));
        Assert.Same(TableLayout.European, TableLayout.ForGameType("2"));
    }
}
