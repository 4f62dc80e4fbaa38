namespace Spinora.Rules;

/// <summary>The table's one payout rule: it depends only on how many numbers a space covers.</summary>
public static class Payout
{
    /// <summary>The payout constant of both tables; the American wheel pays the same multiples.</summary>
    public const int TableConstant = 37;

    /// <summary>
    /// What a winning stake is multiplied by (stake included): ⌊37 / count⌋, less one for a straight.
    /// 36, 18, 12, 9, 7, 6, 3 and 2 for 1, 2, 3, 4, 5, 6, 12 and 18 numbers; 0 for an empty space.
    /// </summary>
    public static int Multiplier(int count) => Multiplier(count, TableConstant);

    /// <summary>The same rule over another constant: ⌊constant / count⌋, less one for a straight.</summary>
    public static int Multiplier(int count, int constant)
    {
        if (count <= 0) return 0;
        int m = constant / count;
        return count == 1 ? m - 1 : m;
    }

    /// <summary>What a winning stake on a space of <paramref name="count"/> numbers returns, stake included.</summary>
    public static long Return(long stake, int count) => stake * Multiplier(count);

    /// <summary>The same rule for the client's single-precision stakes.</summary>
    public static float Return(float stake, int count) => stake * Multiplier(count);
}
