/*
 * Sets the static session figures directly and compares the formatted line, with no server or room
 * involved. Session.ResetStatics runs before the figures are set and again at the end, because
 * they are shared with the other tests in the collection.
 */
using Spinora.Engine;

namespace Spinora.Tests.session;

/// <summary>The session line's exact text, on one line and on two, from the clock and the net position.</summary>
[Collection("Engine")]
public sealed class SessionLineTests
{
    /// <summary>
    /// 3754.9 seconds read as 1 h 2 min 34 s, the fraction being dropped, and 400000.5 as 111 h 6
    /// min 40 s, so the hours may grow past two digits.
    /// </summary>
    [Theory]
    [InlineData(0.5, 0, 0, "Session 00:00:00   Net 0.00")]
    [InlineData(3754.9, 10, 130, "Session 01:02:34   Net +120.00")]
    [InlineData(59.5, 40, 0, "Session 00:00:59   Net -40.00")]
    [InlineData(400000.5, 0.5, 0.25, "Session 111:06:40   Net -0.25")]
    [InlineData(10, 12345, 20000, "Session 00:00:10   Net +7,655.00")]
    public void The_line_reads_time_and_net_and_splits_before_the_net(double seconds, double staked, double won, string line)
    {
        Session.ResetStatics();
        Session.startedAt = Time.unscaledTimeAsDouble - seconds;
        Session.staked = staked;
        Session.won = won;
        Assert.Equal(line, Session.Line());
        Assert.Equal(line, Session.Line(false));
        Assert.Equal(line.Replace("   Net", "\nNet", StringComparison.Ordinal), Session.Line(true));
        Session.ResetStatics();
    }

    [Fact]
    public void A_net_too_long_for_the_bars_buffer_still_reads_whole()
    {
        Session.ResetStatics();
        Session.startedAt = Time.unscaledTimeAsDouble - 10;
        Session.won = 1e200;
        // 1e200 has about 200 digits, so formatting into the fixed buffer reports false, while
        // Session.Line still returns the full text.
        Span<char> small = stackalloc char[Session.LineBuffer];
        Assert.False(Session.TryFormatLine(small, false, out _));
        var line = Session.Line();
        Assert.StartsWith("Session 00:00:10   Net +100,000,000,", line);
        Assert.EndsWith(",000.00", line);
        // The number is compared with a tolerance, so the digits in the middle of the text are not
        // pinned.
        Assert.Equal(1e200, double.Parse(line["Session 00:00:10   Net +".Length..], System.Globalization.NumberStyles.Number, System.Globalization.CultureInfo.InvariantCulture), 1e190);
        Session.ResetStatics();
    }
}
