namespace Spinora.Tests.stats;

public sealed class RoomStatsTests
{
    // Newest first: 17 came three times (last in the newest round), 32 twice, 0 and 5 once each.
    static readonly int[] Seven = [17, 17, 0, 32, 17, 5, 32];

    [Fact]
    public void Hot_and_cold_rank_by_count_then_by_how_recently_each_came()
    {
        var s = new RoomStats(Seven, american: false);
        Assert.Equal([(17, 3), (32, 2), (0, 1), (5, 1), (1, 0)], s.Hot(100));
        // Never seen ties among themselves by number; the window limits what counts.
        Assert.Equal([(1, 0), (2, 0), (3, 0), (4, 0), (6, 0)], s.Cold(100));
        // Within the newest three only 17 and 0 came; the rest follow by how recently they came at all.
        Assert.Equal([(17, 2), (0, 1), (32, 0), (5, 0), (1, 0)], s.Hot(3));
        Assert.Equal([(1, 0), (2, 0), (3, 0), (4, 0), (6, 0)], s.Cold(3));
        var since = s.SinceLast();
        Assert.Equal([0, 2, 3, 5], new[] { since[17], since[0], since[32], since[5] }.Select(v => v!.Value));
        Assert.Null(since[1]);
    }

    [Theory]
    [InlineData("Red", 3 / 7.0)]      // 32, 5, 32
    [InlineData("Black", 3 / 7.0)]    // 17 three times
    [InlineData("Green", 1 / 7.0)]
    [InlineData("13-24", 3 / 7.0)]
    [InlineData("25-36", 2 / 7.0)]
    [InlineData("Column 2", 6 / 7.0)] // 17, 32 and 5 all lie in it
    [InlineData("Odd", 4 / 7.0)]
    [InlineData("1-18", 4 / 7.0)]
    public void Shares_count_every_round_the_zeros_included(string caption, double share)
    {
        var s = new RoomStats(Seven, american: false);
        var member = RoomStats.Groups.SelectMany(g => g.bars).Single(b => b.caption == caption).member;
        Assert.Equal(share, s.Share(member), 9);
    }

    [Fact]
    public void The_american_double_zero_is_green_and_a_european_37_is_dropped()
    {
        Assert.Equal(1.0, new RoomStats([37, 0], american: true).Share(RoomStats.Groups[0].bars[2].member));
        Assert.Equal(1, new RoomStats([37, 0], american: false).count);
        Assert.Empty(new RoomStats([], american: false).Hot(100));
    }
}
