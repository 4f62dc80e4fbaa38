using Spinora.Engine;
using Spinora.Rules;

namespace Spinora;

public sealed partial class TablePlay
{
    /// <summary>The settings key of the racetrack's neighbours either side (1 to 4).</summary>
    public const string NeighboursKey = "racetrackNeighbours";

    /// <summary>How many neighbours either side a press on the racetrack lays, as stored.</summary>
    public static int Neighbours
    {
        get
        {
            var k = Prefs.GetInt(NeighboursKey, Racetrack.DefaultNeighbours);
            return k is >= Racetrack.MinNeighbours and <= Racetrack.MaxNeighbours ? k : Racetrack.DefaultNeighbours;
        }
        set => Prefs.SetInt(NeighboursKey, Math.Clamp(value, Racetrack.MinNeighbours, Racetrack.MaxNeighbours));
    }

    TableLayout Layout => american ? TableLayout.American : TableLayout.European;

    /// <summary>The selected chip on <paramref name="number"/> and its neighbours on the wheel, as straights, whole or not at all.</summary>
    public string? LayNeighbours(int number)
    {
        var chip = ChipManager.GetSelectedValue();
        var stakes = Racetrack.Neighbours(Layout, number, Neighbours)
            .Select(n => spaces.TryGetValue(TableLayout.StraightKey(n), out var s) ? (s, chip) : (null!, chip))
            .ToList();
        return LayStakes(stakes);
    }

    /// <summary>An announced bet at the selected chip per unit, whole or not at all; single-zero wheel only.</summary>
    public string? LayAnnounced(AnnouncedBet bet)
    {
        if (american) return null;
        var chip = ChipManager.GetSelectedValue();
        var stakes = Racetrack.Parts(bet)
            .Select(p => spaces.TryGetValue(p.key, out var s) ? (s, chip * p.units) : (null!, chip * p.units))
            .ToList();
        return LayStakes(stakes);
    }

    /// <summary>One action of the play: every stake laid through the placement path, or none and the reason shown.</summary>
    public string? LayStakes(IReadOnlyList<(BetSpace space, float amount)> stakes)
    {
        if (stakes.Any(s => s.space == null)) return null;
        string? why = null;
        RecordAction(stakes.Select(s => s.space), () => (why = Placing.LayWhole(stakes)) == null);
        if (why != null) ShowReason(why);
        return why;
    }
}
