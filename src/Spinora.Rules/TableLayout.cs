using System.Collections.Frozen;

namespace Spinora.Rules;

/// <summary>
/// One table: every bet space by key with the numbers it covers, and its wheel's pocket order.
/// Keys hold neither ":" nor "," (the stored bet record uses both as separators).
/// Inside spaces are keyed by their numbers in ascending order joined with "-", "00" following "0":
/// "17", "0-00", "1-2", "1-4", "1-2-3", "0-1-2", "1-2-4-5", "0-1-2-3", "0-00-1-2-3", "1-2-3-4-5-6".
/// Outside spaces: "red", "black", "even", "odd", "1-18", "19-36", "1st12", "2nd12", "3rd12",
/// "column1" (1, 4, …, 34), "column2" (2, 5, …, 35), "column3" (3, 6, …, 36).
/// </summary>
public sealed class TableLayout
{
    // Declared before the instances below: static fields initialise in text order.
    private static readonly int[] EuropeanOrder =
        [0, 32, 15, 19, 4, 21, 2, 25, 17, 34, 6, 27, 13, 36, 11, 30, 8, 23, 10, 5, 24, 16, 33, 1, 20, 14, 31, 9, 22, 18, 29, 7, 28, 12, 35, 3, 26];

    private static readonly int[] AmericanOrder =
        [37, 27, 10, 25, 29, 12, 8, 19, 31, 18, 6, 21, 33, 16, 4, 23, 35, 14, 2, 0, 28, 9, 26, 30, 11, 7, 20, 32, 17, 5, 22, 34, 15, 3, 24, 36, 13, 1];

    /// <summary>The single-zero table of the European wheel: numbers 0 to 36.</summary>
    public static TableLayout European { get; } = new(american: false);

    /// <summary>The double-zero table of the American wheel: numbers 0 to 37, 37 being "00".</summary>
    public static TableLayout American { get; } = new(american: true);

    /// <summary>The layout of a room's game type: the American table for "3", the European one otherwise.</summary>
    public static TableLayout ForGameType(string? gameType) => gameType == GameTypes.American ? American : European;

    /// <summary>True for the double-zero table.</summary>
    public bool IsAmerican { get; }

    /// <summary>How many pockets the wheel has: 37 or 38.</summary>
    public int PocketCount => IsAmerican ? 38 : 37;

    /// <summary>Every bet space of the table: key → covered numbers (37 standing for "00").</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<int>> Spaces { get; }

    /// <summary>The numbers in the order their pockets follow one another around the wheel.</summary>
    public IReadOnlyList<int> PocketOrder { get; }

    private TableLayout(bool american)
    {
        IsAmerican = american;
        PocketOrder = american ? AmericanOrder : EuropeanOrder;
        var spaces = new Dictionary<string, IReadOnlyList<int>>(StringComparer.Ordinal);
        void Add(params int[] numbers) => spaces.Add(KeyOf(numbers), numbers);

        for (int n = 0; n <= 36; n++) Add(n);
        if (american) Add(Numbers.DoubleZero);

        // Splits, streets, corners and lines of the 1-36 grid; street k holds 3k+1, 3k+2, 3k+3.
        for (int n = 1; n <= 36; n++)
        {
            if (n % 3 != 0) Add(n, n + 1);
            if (n <= 33) Add(n, n + 3);
        }
        for (int s = 1; s <= 34; s += 3) Add(s, s + 1, s + 2);
        for (int n = 1; n <= 32; n++)
            if (n % 3 != 0) Add(n, n + 1, n + 3, n + 4);
        for (int s = 1; s <= 31; s += 3) Add(s, s + 1, s + 2, s + 3, s + 4, s + 5);

        const int dz = Numbers.DoubleZero;
        if (american)
        {
            Add(0, dz); Add(0, 1); Add(0, 2); Add(dz, 2); Add(dz, 3);
            Add(0, 1, 2); Add(0, dz, 2); Add(dz, 2, 3);
            Add(0, dz, 1, 2, 3);
        }
        else
        {
            Add(0, 1); Add(0, 2); Add(0, 3);
            Add(0, 1, 2); Add(0, 2, 3);
            Add(0, 1, 2, 3);
        }

        spaces.Add("red", [.. Numbers.Red]);
        spaces.Add("black", [.. Enumerable.Range(1, 36).Where(Numbers.IsBlack)]);
        spaces.Add("even", [.. Enumerable.Range(1, 36).Where(n => n % 2 == 0)]);
        spaces.Add("odd", [.. Enumerable.Range(1, 36).Where(n => n % 2 == 1)]);
        spaces.Add("1-18", [.. Enumerable.Range(1, 18)]);
        spaces.Add("19-36", [.. Enumerable.Range(19, 18)]);
        spaces.Add("1st12", [.. Enumerable.Range(1, 12)]);
        spaces.Add("2nd12", [.. Enumerable.Range(13, 12)]);
        spaces.Add("3rd12", [.. Enumerable.Range(25, 12)]);
        for (int c = 1; c <= 3; c++)
        {
            int first = c;
            spaces.Add("column" + c, [.. Enumerable.Range(0, 12).Select(i => first + 3 * i)]);
        }
        Spaces = spaces.ToFrozenDictionary(StringComparer.Ordinal);
    }

    /// <summary>The key of an inside space: its numbers ascending ("00" right after "0"), joined with "-".</summary>
    public static string KeyOf(params int[] numbers) =>
        string.Join('-', numbers.OrderBy(SortRank).Select(Numbers.ToText));

    private static int SortRank(int n) => n == 0 ? -2 : n == Numbers.DoubleZero ? -1 : n;

    /// <summary>The key of the straight-up space of <paramref name="number"/>: "0" to "36", "00".</summary>
    public static string StraightKey(int number) => Numbers.ToText(number);

    /// <summary>Whether a number is on this table's wheel.</summary>
    public bool HasNumber(int number) => number >= 0 && number < PocketCount;

    /// <summary>The numbers of a space, or false for a key this table does not have.</summary>
    public bool TryGetSpace(string key, out IReadOnlyList<int> numbers)
    {
        if (Spaces.TryGetValue(key, out var found)) { numbers = found; return true; }
        numbers = [];
        return false;
    }

    /// <summary>Whether the space <paramref name="key"/> wins on <paramref name="outcome"/>.</summary>
    public bool Wins(string key, int outcome) => Spaces.TryGetValue(key, out var n) && n.Contains(outcome);

    /// <summary>
    /// What a stake on a space returns for an outcome, stake included; 0 when it loses or the key is unknown.
    /// </summary>
    public long Return(string key, long stake, int outcome) =>
        Spaces.TryGetValue(key, out var n) && n.Contains(outcome) ? Payout.Return(stake, n.Count) : 0;
}
