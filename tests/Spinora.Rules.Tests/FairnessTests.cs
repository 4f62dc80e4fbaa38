/*
 * Holds the draw and hash-chain rules of Fairness to fixed values, so that a change in how a
 * number is derived shows up at once. The tables fix the result for a key, a message and a pocket
 * count, including the path where words are rejected and a further hash is needed. Other tests
 * cover the rejection limit, the pockets of each game type, the form of client seeds and the links
 * between chained hashes. A last test draws a million numbers per wheel and measures how evenly
 * they fall.
 */
using System.Globalization;
using Spinora.Rules;
using Xunit.Abstractions;

namespace Spinora.Rules.Tests;

public class FairnessTests(ITestOutputHelper output)
{
    // Worked out apart from this code (Python's hmac and hashlib); client and server both draw through Fairness.Number.
    [Theory]
    [InlineData("0000000000000000000000000000000000000000000000000000000000000000", "a1b2c3:0", 37, 31)]
    [InlineData("0000000000000000000000000000000000000000000000000000000000000000", "a1b2c3:0", 38, 36)]
    [InlineData("0000000000000000000000000000000000000000000000000000000000000000", "my seed:41", 37, 28)]
    [InlineData("0000000000000000000000000000000000000000000000000000000000000000", "my seed:41", 38, 15)]
    [InlineData("0000000000000000000000000000000000000000000000000000000000000000", "6:100000", 37, 26)]
    [InlineData("0000000000000000000000000000000000000000000000000000000000000000", "6:100000", 38, 16)]
    [InlineData("000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f", "a1b2c3:1", 37, 20)]
    [InlineData("000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f", "a1b2c3:1", 38, 12)]
    [InlineData("000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f", "2:1", 37, 7)]
    [InlineData("000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f", "2:1", 38, 5)]
    [InlineData("000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f", "~!@# $%:7", 37, 31)]
    [InlineData("000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f", "~!@# $%:7", 38, 2)]
    [InlineData("546047f551364ec05afae01b8b2ade4a03f4f606f140daf4377ccb857432a8ec", "a1b2c3:0", 37, 25)]
    [InlineData("546047f551364ec05afae01b8b2ade4a03f4f606f140daf4377ccb857432a8ec", "a1b2c3:0", 38, 33)]
    [InlineData("546047f551364ec05afae01b8b2ade4a03f4f606f140daf4377ccb857432a8ec", "my seed:41", 37, 13)]
    [InlineData("546047f551364ec05afae01b8b2ade4a03f4f606f140daf4377ccb857432a8ec", "my seed:41", 38, 19)]
    [InlineData("546047f551364ec05afae01b8b2ade4a03f4f606f140daf4377ccb857432a8ec", "6:100000", 37, 36)]
    [InlineData("546047f551364ec05afae01b8b2ade4a03f4f606f140daf4377ccb857432a8ec", "6:100000", 38, 37)]
    [InlineData("ffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffff", "a1b2c3:1", 37, 28)]
    [InlineData("ffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffff", "a1b2c3:1", 38, 25)]
    [InlineData("ffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffff", "2:1", 37, 13)]
    [InlineData("ffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffff", "2:1", 38, 13)]
    [InlineData("ffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffff", "~!@# $%:7", 37, 24)]
    [InlineData("ffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffff", "~!@# $%:7", 38, 12)]
    public void Number_matches_the_shared_table(string keyHex, string message, int pockets, int expected) =>
        Assert.Equal(expected, Fairness.Number(Convert.FromHexString(keyHex), message, pockets));

    // Under a limit of 2^31 half the words are dropped, so the later words and the second hash (message + ":1") are reached.
    [Theory]
    [InlineData("retry:0", 37, 31)]
    [InlineData("retry:0", 38, 0)]
    [InlineData("retry:4", 37, 10)] // the seventh word is the first below the limit
    [InlineData("retry:10", 38, 6)] // the fifth
    [InlineData("retry:188", 37, 24)] // all eight above: from HMAC(key, "retry:188:1")
    [InlineData("retry:188", 38, 30)]
    public void Words_at_or_above_the_limit_are_dropped(string message, int pockets, int expected)
    {
        // The lowered limit makes rejection common enough to test. With the normal limit for 37
        // only 7 of 2^32 words are dropped, whereas here each word has an even chance, and all
        // eight of a hash fail about once in 256 messages, hence a counter as high as 188.
        var key = Convert.FromHexString("546047f551364ec05afae01b8b2ade4a03f4f606f140daf4377ccb857432a8ec");
        Assert.Equal(expected, Fairness.Number(key, message, pockets, 1u << 31));
    }

    /// <summary>
    /// 2^32 is 4,294,967,296, which leaves 7 when divided by 37 and 6 when divided by 38; taking
    /// that remainder off gives these limits. Below them each pocket owns equally many words, so no
    /// pocket is favoured.
    /// </summary>
    [Theory]
    [InlineData(37, 4_294_967_289u)]
    [InlineData(38, 4_294_967_290u)]
    public void The_limit_is_the_largest_multiple_that_fits(int pockets, uint limit) => Assert.Equal(limit, Fairness.Limit(pockets));

    /// <summary>
    /// The pocket count is an input of the draw itself: the same key and message can give 31 on 37
    /// pockets and 36 on 38, so a wrong count changes results as well as the range.
    /// </summary>
    [Theory]
    [InlineData("1", 37)]
    [InlineData("2", 37)]
    [InlineData("3", 38)]
    [InlineData("6", 37)]
    public void Pockets_by_room(string gameType, int pockets) => Assert.Equal(pockets, Fairness.Pockets(gameType));

    /// <summary>
    /// The length limit lies between the 64 characters accepted and the 65 refused. A colon
    /// separates seed and counter in messages such as "a1b2c3:0", so a seed may not contain one.
    /// The trailing newline guards against a pattern ending in $, which in .NET also matches just
    /// before a final newline.
    /// </summary>
    [Theory]
    [InlineData("a", true)]
    [InlineData("my lucky seed ~!", true)]
    [InlineData("0123456789012345678901234567890123456789012345678901234567890123", true)]
    [InlineData("01234567890123456789012345678901234567890123456789012345678901234", false)] // 65
    [InlineData("", false)]
    [InlineData("a:b", false)]
    [InlineData("tab\there", false)]
    [InlineData("caf\u00e9", false)]
    [InlineData("line\n", false)]
    public void Client_seeds_are_short_printable_ascii_without_colons(string seed, bool valid) =>
        Assert.Equal(valid, Fairness.IsValidClientSeed(seed));

    [Fact]
    public void A_chain_links_by_hashing_bytes_not_hex()
    {
        var top = Convert.FromHexString("000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f");
        var below = Fairness.Hash(top);
        // This is the digest of the 32 raw bytes; hashing the 64 hex characters would give another
        // value.
        Assert.Equal("630dcd2966c4336691125448bbb25b4ff412a49c732db2c8abc1b8581bd710dd", Fairness.Hex(below));
        Assert.Equal(Fairness.Hex(below), Fairness.Commitment(top));
        // A commitment is matched whatever the case of its hex digits.
        Assert.True(Fairness.Commits(top, Fairness.Hex(below).ToUpperInvariant()));
        Assert.True(Fairness.Links(top, below, 1));
        // The last argument is the exact number of hashes from the first value to the second: two
        // hashes link over 2 steps, but not over 1.
        Assert.True(Fairness.Links(top, Fairness.Hash(below), 2));
        Assert.False(Fairness.Links(top, Fairness.Hash(below), 1));
        // Zero steps are refused even though both values are equal, so a value cannot vouch for
        // itself.
        Assert.False(Fairness.Links(top, top, 0));
        // Malformed hex gives false, not an exception.
        Assert.False(Fairness.Commits(top, "not hex"));
    }

    /// <summary>One million draws per wheel into a chi-square of uniformity (a fixed key, so the figure is the same every run).</summary>
    [Theory]
    [InlineData(37)]
    [InlineData(38)]
    public void A_million_draws_are_uniform(int pockets)
    {
        const int draws = 1_000_000;
        var key = Fairness.Hash("chi-square"u8);
        var counts = new long[pockets];
        // Only the counter changes between draws. Invariant formatting keeps the messages, and so
        // the result, the same under any culture.
        for (int i = 0; i < draws; i++) counts[Fairness.Number(key, "seed:" + i.ToString(CultureInfo.InvariantCulture), pockets)]++;
        double expected = (double)draws / pockets;
        // Sums the squared deviation of each pocket over its expected count, about 27,027 for 37
        // pockets and 26,316 for 38. Even wheels give a sum near the degrees of freedom.
        double chi = counts.Sum(c => (c - expected) * (c - expected) / expected);
        // The 0.1 % critical values: 67.98 for 36 degrees of freedom, 69.35 for 37.
        double critical = pockets == 37 ? 67.98 : 69.35;
        string line = string.Create(CultureInfo.InvariantCulture, $"chi-square of {draws} draws on {pockets} pockets: {chi:F2} ({pockets - 1} degrees of freedom, 0.1% critical value {critical})");
        output.WriteLine(line);
        Console.WriteLine(line);
        // Key and messages are fixed, so this cannot fail by chance from run to run; a failure
        // means the derivation changed.
        Assert.True(chi < critical, line);
        Assert.All(counts, c => Assert.True(c > 0));
    }
}
