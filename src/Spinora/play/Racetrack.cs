using Spinora.Rules;

namespace Spinora;

/// <summary>The four bets called by name on a single-zero wheel, each a fixed set of inside spaces.</summary>
public enum AnnouncedBet { NeighboursOfZero, ThirdOfTheWheel, Orphans, ZeroGame }

/// <summary>
/// The racetrack's bets as spaces of the table: a number with its neighbours on the wheel, and the announced bets
/// in the units each part takes. Pure, so the tables of cases need no scene.
/// </summary>
public static class Racetrack
{
    public const int MinNeighbours = 1, MaxNeighbours = 4, DefaultNeighbours = 2;

    /// <summary>The number and <paramref name="k"/> pockets either side of it on the wheel, in wheel order.</summary>
    public static IReadOnlyList<int> Neighbours(TableLayout layout, int number, int k)
    {
        var order = layout.PocketOrder;
        var at = -1;
        for (var i = 0; i < order.Count; i++) if (order[i] == number) at = i;
        if (at < 0) return [];
        k = Math.Clamp(k, MinNeighbours, MaxNeighbours);
        var n = order.Count;
        return [.. Enumerable.Range(-k, 2 * k + 1).Select(d => order[((at + d) % n + n) % n])];
    }

    /// <summary>The spaces of an announced bet with the units each takes; a part of two units is one stake of two chips.</summary>
    public static IReadOnlyList<(string key, int units)> Parts(AnnouncedBet bet) => bet switch
    {
        AnnouncedBet.NeighboursOfZero =>
            [("0-2-3", 2), ("4-7", 1), ("12-15", 1), ("18-21", 1), ("19-22", 1), ("32-35", 1), ("25-26-28-29", 2)],
        AnnouncedBet.ThirdOfTheWheel =>
            [("5-8", 1), ("10-11", 1), ("13-16", 1), ("23-24", 1), ("27-30", 1), ("33-36", 1)],
        AnnouncedBet.Orphans =>
            [("1", 1), ("6-9", 1), ("14-17", 1), ("17-20", 1), ("31-34", 1)],
        AnnouncedBet.ZeroGame =>
            [("0-3", 1), ("12-15", 1), ("32-35", 1), ("26", 1)],
        _ => [],
    };

    public static string Name(AnnouncedBet bet) => bet switch
    {
        AnnouncedBet.NeighboursOfZero => "Neighbours of zero",
        AnnouncedBet.ThirdOfTheWheel => "Third of the wheel",
        AnnouncedBet.Orphans => "Orphans",
        AnnouncedBet.ZeroGame => "Zero game",
        _ => "",
    };
}
