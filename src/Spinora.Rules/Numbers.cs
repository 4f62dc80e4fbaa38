namespace Spinora.Rules;

/// <summary>Winning numbers as the game passes them around: 0 to 36, and 37 for the American "00".</summary>
public static class Numbers
{
    /// <summary>The number that stands for the American "00" pocket.</summary>
    public const int DoubleZero = 37;

    /// <summary>The red numbers of both wheels.</summary>
    public static IReadOnlyList<int> Red { get; } =
        [1, 3, 5, 7, 9, 12, 14, 16, 18, 19, 21, 23, 25, 27, 30, 32, 34, 36];

    private static readonly bool[] IsRedTable = BuildRedTable();

    private static bool[] BuildRedTable()
    {
        var table = new bool[38];
        foreach (int n in Red) table[n] = true;
        return table;
    }

    /// <summary>Whether <paramref name="number"/> is red; the zeros and anything out of range are not.</summary>
    public static bool IsRed(int number) => number is >= 0 and <= 37 && IsRedTable[number];

    /// <summary>Whether <paramref name="number"/> is black: 1 to 36 and not red.</summary>
    public static bool IsBlack(int number) => number is >= 1 and <= 36 && !IsRedTable[number];

    /// <summary>The number's text on the wire and on labels: "00" for 37, the decimal number otherwise.</summary>
    public static string ToText(int number) =>
        number == DoubleZero ? "00" : number.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Reads "0" to "36" and "00" (as 37).</summary>
    public static bool TryParse(string? text, out int number)
    {
        number = -1;
        if (text == "00") { number = DoubleZero; return true; }
        if (text is null || text.Length is 0 or > 2) return false;
        foreach (char c in text) if (c is < '0' or > '9') return false;
        if (text.Length == 2 && text[0] == '0') return false;
        int n = int.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
        if (n > 36) return false;
        number = n;
        return true;
    }
}
