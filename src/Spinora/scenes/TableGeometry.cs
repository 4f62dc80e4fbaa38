using System.Numerics;
using Spinora.Rules;

namespace Spinora;

/// <summary>
/// Where every bet space of a table lies on the felt, in the table's own frame (y up, +X to the player's right,
/// +Z away from the player). Numbers run in twelve columns of three, 1 at the near left; the zero column is at the
/// left, the column bets at the right, the dozens and the even-money boxes nearer the player.
/// </summary>
public static class TableGeometry
{
    public const float Cell = 0.5f;
    public const float GridLeft = -3f;
    public const float GridNear = -0.5f;
    public const float BoxDepth = 0.42f;
    public const float Line = 0.17f;

    public static float GridRight => GridLeft + 12 * Cell;
    public static float GridFar => GridNear + 3 * Cell;
    public static float ZeroLeft => GridLeft - Cell;
    public static float DozenNear => GridNear - BoxDepth;
    public static float EvenNear => DozenNear - BoxDepth;

    /// <summary>Where a space sits and the footprint (x, z) of its touch area; inside spaces on lines stand higher.</summary>
    public readonly record struct Spot(Vector2 centre, Vector2 size, int level);

    public static Vector2 CellCentre(int n) =>
        new(GridLeft + ((n - 1) / 3 + 0.5f) * Cell, GridNear + ((n - 1) % 3 + 0.5f) * Cell);

    static int Col(int n) => (n - 1) / 3;
    static int Row(int n) => (n - 1) % 3;

    /// <summary>The zero pockets' cells: the whole zero column, or 0 near and 00 far on the double-zero table.</summary>
    public static (Vector2 centre, Vector2 size) ZeroCell(int n, bool american)
    {
        var x = ZeroLeft + Cell / 2;
        if (!american) return (new Vector2(x, GridNear + 1.5f * Cell), new Vector2(Cell, 3 * Cell));
        var half = 1.5f * Cell;
        return n == 0
            ? (new Vector2(x, GridNear + half / 2), new Vector2(Cell, half))
            : (new Vector2(x, GridNear + half * 1.5f), new Vector2(Cell, half));
    }

    public static Spot SpotOf(string key, IReadOnlyList<int> numbers, bool american)
    {
        var small = new Vector2(Line, Line);
        switch (key)
        {
            case "red": return Even(2);
            case "black": return Even(3);
            case "1-18": return Even(0);
            case "even": return Even(1);
            case "odd": return Even(4);
            case "19-36": return Even(5);
            case "1st12": return Dozen(0);
            case "2nd12": return Dozen(1);
            case "3rd12": return Dozen(2);
            case "column1": case "column2": case "column3":
                var row = key[^1] - '1';
                return new Spot(new Vector2(GridRight + Cell / 2, GridNear + (row + 0.5f) * Cell), new Vector2(Cell, Cell), 0);
        }
        if (numbers.Any(n => n == 0 || n == Numbers.DoubleZero)) return ZeroSpot(numbers, american);
        var sorted = numbers.OrderBy(n => n).ToArray();
        switch (sorted.Length)
        {
            case 1:
                return new Spot(CellCentre(sorted[0]), new Vector2(Cell, Cell), 0);
            case 2:
                var a = CellCentre(sorted[0]);
                var b = CellCentre(sorted[1]);
                var mid = (a + b) / 2;
                // Across two streets: a line between columns; inside a street: a line between rows.
                return Col(sorted[0]) != Col(sorted[1])
                    ? new Spot(mid, new Vector2(Line, Cell * 0.6f), 1)
                    : new Spot(mid, new Vector2(Cell * 0.6f, Line), 1);
            case 3:
                return new Spot(new Vector2(CellCentre(sorted[0]).X, GridNear), new Vector2(Cell * 0.6f, Line), 1);
            case 4:
                return new Spot((CellCentre(sorted[0]) + CellCentre(sorted[3])) / 2, small, 2);
            default:
                return new Spot(new Vector2(GridLeft + (Col(sorted[0]) + 1) * Cell, GridNear), small, 2);
        }
    }

    static Spot Even(int i) =>
        new(new Vector2(GridLeft + (i + 0.5f) * 2 * Cell, EvenNear + BoxDepth / 2), new Vector2(2 * Cell, BoxDepth), 0);

    static Spot Dozen(int i) =>
        new(new Vector2(GridLeft + (i + 0.5f) * 4 * Cell, DozenNear + BoxDepth / 2), new Vector2(4 * Cell, BoxDepth), 0);

    static Spot ZeroSpot(IReadOnlyList<int> numbers, bool american)
    {
        const int dz = Numbers.DoubleZero;
        var small = new Vector2(Line, Line);
        var vertical = new Vector2(Line, Cell * 0.6f);
        var edge = GridLeft;
        if (numbers.Count == 1)
        {
            var (c, s) = ZeroCell(numbers[0], american);
            return new Spot(c, s, 0);
        }
        var set = new HashSet<int>(numbers);
        float RowZ(float r) => GridNear + r * Cell;
        if (set.SetEquals([0, dz])) return new Spot(new Vector2(ZeroLeft + Cell / 2, RowZ(1.5f)), new Vector2(Cell * 0.6f, Line), 1);
        if (set.Count == 5 || (set.Count == 4 && !american)) return new Spot(new Vector2(edge, GridNear), small, 2);
        if (set.Count == 2)
        {
            var other = set.First(n => n != 0 && n != dz);
            var z = RowZ(Row(other) + 0.5f);
            // On the double-zero table the middle row meets both zeros: 0 on its near half, 00 on its far half.
            if (american && other == 2) z = set.Contains(0) ? RowZ(1.25f) : RowZ(1.75f);
            return new Spot(new Vector2(edge, z), vertical with { Y = american && other == 2 ? Cell * 0.35f : Cell * 0.6f }, 1);
        }
        // Three numbers: a zero (or both) with two neighbours, or both zeros with 2, at the meeting point.
        var rows = set.Where(n => n != 0 && n != dz).Select(n => (float)Row(n)).ToArray();
        var zr = rows.Length == 2 ? (rows[0] + rows[1]) / 2 + 0.5f : 1.5f;
        return new Spot(new Vector2(edge, RowZ(zr)), small, 2);
    }
}
