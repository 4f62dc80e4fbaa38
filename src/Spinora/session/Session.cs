using System.Globalization;
using Spinora.Engine;

namespace Spinora;

/// <summary>
/// The figures of the player's session since the sign-in: how long it has run, what was staked and what came back.
/// Rounds are counted as their results are shown, with the stake that was on the table.
/// </summary>
public static class Session
{
    /// <summary>The unscaled time of the sign-in; null before the first one.</summary>
    public static double? startedAt;
    public static double staked, won;
    public static int rounds;
    /// <summary>Session seconds the last reality check counts from (0: the sign-in).</summary>
    public static double lastCheckAt;

    public static double Net => won - staked;

    /// <summary>Seconds since the sign-in (unscaled, so a slowed or paused game does not stretch it).</summary>
    public static double Seconds => startedAt is { } s ? Math.Max(0, Time.unscaledTimeAsDouble - s) : 0;

    /// <summary>A new sign-in starts a new session.</summary>
    public static void Begin()
    {
        startedAt = Time.unscaledTimeAsDouble;
        staked = won = 0;
        rounds = 0;
        lastCheckAt = 0;
    }

    /// <summary>A scene that shows the session starts one when no sign-in did (a scene opened directly).</summary>
    public static void EnsureBegun()
    {
        if (startedAt == null) Begin();
    }

    public static void AddRound(double stake, double win)
    {
        if (stake <= 0 || !double.IsFinite(stake) || !double.IsFinite(win)) return;
        staked += stake;
        won += Math.Max(0, win);
        rounds++;
    }

    internal static void ResetStatics()
    {
        startedAt = null;
        staked = won = 0;
        rounds = 0;
        lastCheckAt = 0;
    }

    public static string Clock(double seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Floor(Math.Max(0, seconds)));
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", (int)t.TotalHours, t.Minutes, t.Seconds);
    }

    public static string Money(double value) => Amounts.Money(value);

    /// <summary>A signed amount: "+1,120.00", "-40.00", "0.00".</summary>
    public static string Signed(double value) => (value > 0 ? "+" : "") + Money(value);

    /// <summary>An amount for a printed line, without separators: its fields are parted by commas.</summary>
    public static string Plain(double value) => value.ToString("F2", CultureInfo.InvariantCulture);

    /// <summary>A signed amount for a printed line: "+120.00", "-1534.00".</summary>
    public static string PlainSigned(double value) => (value > 0 ? "+" : "") + Plain(value);

    /// <summary>The line always in view: "Session 00:12:34   Net -1,040.00".</summary>
    public static string Line() => Line(false);

    /// <summary>The same line, made as one string; on two lines if asked.</summary>
    public static string Line(bool twoLines)
    {
        Span<char> line = stackalloc char[LineBuffer];
        if (TryFormatLine(line, twoLines, out var n)) return new string(line[..n]);
        var large = new char[512]; // the largest amount a double holds takes some 420 characters
        return TryFormatLine(large, twoLines, out n) ? new string(large, 0, n) : "";
    }

    /// <summary>Room for the line of any session a player can have; a larger net goes through a string.</summary>
    public const int LineBuffer = 96;

    /// <summary>Writes the line into <paramref name="destination"/> (the bar does every second, into a buffer of its
    /// own, so the line costs no allocation); false when it does not fit.</summary>
    public static bool TryFormatLine(Span<char> destination, bool twoLines, out int written)
    {
        var t = TimeSpan.FromSeconds(Math.Floor(Math.Max(0, Seconds)));
        var net = Net;
        // Piece by piece: through an interpolated string the optimised code boxes each number it formats.
        written = 0;
        var at = 0;
        if (!(Put(destination, ref at, "Session ") && Put(destination, ref at, (int)t.TotalHours, "00") && Put(destination, ref at, ":")
              && Put(destination, ref at, t.Minutes, "00") && Put(destination, ref at, ":") && Put(destination, ref at, t.Seconds, "00")
              && Put(destination, ref at, twoLines ? "\nNet " : "   Net ") && Put(destination, ref at, net > 0 ? "+" : "")
              && net.TryFormat(destination[at..], out var amount, "#,0.00", CultureInfo.InvariantCulture)))
            return false;
        written = at + amount;
        return true;
    }

    static bool Put(Span<char> destination, ref int at, string text)
    {
        if (!text.AsSpan().TryCopyTo(destination[at..])) return false;
        at += text.Length;
        return true;
    }

    static bool Put(Span<char> destination, ref int at, int value, string format)
    {
        if (!value.TryFormat(destination[at..], out var n, format, CultureInfo.InvariantCulture)) return false;
        at += n;
        return true;
    }
}
