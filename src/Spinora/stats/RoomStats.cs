using Spinora.Rules;

namespace Spinora;

/// <summary>
/// Figures of a room's drawn numbers, newest first (37 for "00"): hot and cold numbers over a window, the shares of
/// the even-money and dozen-like groups, and for each number the rounds since it last came.
/// </summary>
public sealed class RoomStats
{
    public const int ShortWindow = 100, LongWindow = 500, HotCount = 5;

    public IReadOnlyList<int> numbers { get; }
    public int pockets { get; }

    public RoomStats(IReadOnlyList<int> newestFirst, bool american)
    {
        pockets = american ? 38 : 37;
        numbers = newestFirst.Where(n => n >= 0 && n < pockets).ToList();
    }

    public int count => numbers.Count;

    /// <summary>How often each number came among the newest <paramref name="window"/>.</summary>
    public int[] Frequencies(int window)
    {
        var f = new int[pockets];
        for (var i = 0; i < Math.Min(window, numbers.Count); i++) f[numbers[i]]++;
        return f;
    }

    /// <summary>Rounds since each number last came (0: in the newest round), null when not within the numbers.</summary>
    public int?[] SinceLast()
    {
        var since = new int?[pockets];
        for (var i = numbers.Count - 1; i >= 0; i--) since[numbers[i]] = i;
        return since;
    }

    /// <summary>The 5 most frequent numbers of the window, ties to the one that came last most recently.</summary>
    public IReadOnlyList<(int number, int times)> Hot(int window) => Ranked(window, hot: true);

    /// <summary>The 5 least frequent numbers of the window, ties to the one absent longest.</summary>
    public IReadOnlyList<(int number, int times)> Cold(int window) => Ranked(window, hot: false);

    IReadOnlyList<(int, int)> Ranked(int window, bool hot)
    {
        if (numbers.Count == 0) return [];
        var f = Frequencies(window);
        var since = SinceLast();
        var absent = int.MaxValue;
        var order = Enumerable.Range(0, pockets);
        var ranked = hot
            ? order.OrderByDescending(n => f[n]).ThenBy(n => since[n] ?? absent).ThenBy(n => n)
            : order.OrderBy(n => f[n]).ThenByDescending(n => since[n] ?? absent).ThenBy(n => n);
        return ranked.Take(HotCount).Select(n => (n, f[n])).ToList();
    }

    /// <summary>The share of all the numbers that fall in a group, 0 to 1.</summary>
    public double Share(Func<int, bool> inGroup) => numbers.Count == 0 ? 0 : numbers.Count(inGroup) / (double)numbers.Count;

    /// <summary>The groups the panel charts, each with its bars: a caption and who belongs.</summary>
    public static readonly (string title, (string caption, Func<int, bool> member)[] bars)[] Groups =
    [
        ("Colour", [("Red", Numbers.IsRed), ("Black", Numbers.IsBlack), ("Green", n => n is 0 or Numbers.DoubleZero)]),
        ("Dozens", [("1-12", n => n is >= 1 and <= 12), ("13-24", n => n is >= 13 and <= 24), ("25-36", n => n is >= 25 and <= 36)]),
        ("Columns", [("Column 1", n => n is >= 1 and <= 36 && n % 3 == 1), ("Column 2", n => n is >= 1 and <= 36 && n % 3 == 2), ("Column 3", n => n is >= 1 and <= 36 && n % 3 == 0)]),
        ("Odd and even", [("Odd", n => n is >= 1 and <= 36 && n % 2 == 1), ("Even", n => n is >= 1 and <= 36 && n % 2 == 0)]),
        ("Low and high", [("1-18", n => n is >= 1 and <= 18), ("19-36", n => n is >= 19 and <= 36)]),
    ];
}
