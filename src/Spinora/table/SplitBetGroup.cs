using Spinora.Engine;

namespace Spinora;

/// <summary>
/// Writes the numbers of a run of split and corner spaces from one base number n, the first number of a street:
/// the three splits to the next street, the two splits inside it and, with seven spaces, its two corners onward.
/// </summary>
public sealed class SplitBetGroup : Component
{
    public List<BetSpace> spaces = new();
    public int number = 1;

    protected override void Start() => Assign();

    public void Assign()
    {
        var lists = ListsFor(number, 7);
        var count = spaces.Count > 5 ? Math.Min(spaces.Count, 7) : Math.Min(spaces.Count, 5);
        for (var i = 0; i < count; i++) spaces[i].winningNumbers = new List<int>(lists[i]);
    }

    /// <summary>The number lists a group of <paramref name="size"/> spaces writes, for the table builder's keys.</summary>
    public static int[][] ListsFor(int n, int size)
    {
        int[][] all =
        [
            [n + 2, n + 5], [n + 1, n + 4], [n, n + 3], [n + 5, n + 4], [n + 4, n + 3],
            [n + 4, n + 5, n + 7, n + 8], [n + 3, n + 4, n + 6, n + 7],
        ];
        return all[..Math.Min(size, 7)];
    }
}
