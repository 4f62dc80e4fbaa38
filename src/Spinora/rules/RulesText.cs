using System.Globalization;
using Spinora.Rules;

namespace Spinora;

/// <summary>
/// The rules as the table plays them: each bet kind with the numbers it covers, what it pays and its limits, the
/// wheel's return to player, how a timed room's cycle runs and what the controls do. Derived from the shared
/// layout and payout rule and from the table's limits, so the text cannot drift from the game.
/// </summary>
public static class RulesText
{
    public sealed record Kind(string name, string example, int covers, string pays, string limits);

    /// <summary>One row per bet kind of the table, in the order a player meets them, inside to outside.</summary>
    public static IReadOnlyList<Kind> Kinds(TableLayout table)
    {
        var kinds = new List<Kind>
        {
            Row("Straight up", "17"),
            Row("Split", "16-17"),
            Row("Street", "13-14-15"),
            Row("Corner", "16-17-19-20"),
        };
        if (table.IsAmerican) kinds.Add(Row("Five numbers", "0-00-1-2-3"));
        else kinds.Add(Row("Zero corner", "0-1-2-3"));
        kinds.Add(Row("Six line", "1-2-3-4-5-6"));
        kinds.Add(Row("Column", "column1", "1, 4, 7 ... 34"));
        kinds.Add(Row("Dozen", "1st12", "1-12, 13-24 or 25-36"));
        kinds.Add(Row("Red or black", "red", "the 18 red or the 18 black"));
        kinds.Add(Row("Odd or even", "odd", "the 18 odd or the 18 even"));
        kinds.Add(Row("Low or high", "1-18", "1-18 or 19-36"));
        return kinds;

        Kind Row(string name, string key, string? example = null)
        {
            var covers = table.Spaces[key].Count;
            var multiplier = Payout.Multiplier(covers);
            return new Kind(name, example ?? key, covers,
                (multiplier - 1).ToString(CultureInfo.InvariantCulture) + " to 1", Limits(key, covers));
        }
    }

    /// <summary>The stake one space takes: inside spaces up to the inside maximum, outside ones between their limits.</summary>
    static string Limits(string key, int covers)
    {
        if (covers <= 5) return "1 - " + Money(BetSpace.MaxBetValue);
        var min = key is "red" or "black" ? BetSpace.rOBMinBetValue : BetSpace.OutMinBetValue;
        return Money(min) + " - " + Money(BetSpace.OutMaxBetValue);
    }

    static string Money(float v) => Amounts.Stake(v);

    /// <summary>Return to player of a bet on <paramref name="covers"/> numbers on this wheel, in percent.</summary>
    public static double ReturnToPlayer(TableLayout table, int covers) => 100.0 * covers * Payout.Multiplier(covers) / table.PocketCount;

    public static string ReturnLine(TableLayout table)
    {
        var main = ReturnToPlayer(table, 1).ToString("F2", CultureInfo.InvariantCulture);
        return table.IsAmerican
            ? "Double-zero wheel, 38 pockets: return to player " + main + " %, and "
              + ReturnToPlayer(table, 5).ToString("F2", CultureInfo.InvariantCulture) + " % on the five-number bet."
            : "Single-zero wheel, 37 pockets: return to player " + main + " % on every bet.";
    }

    /// <summary>The table-wide bound on a round's stakes, from the limit plate's figures.</summary>
    public static string TableLimits() =>
        "All the bets of one round together: " + Money(LimitBetPlate.min) + " to " + Money(LimitBetPlate.max) + ".";

    public const string Cycle =
        "Timed rooms follow one cycle for every player, counted down by the server. Bets are open while the clock runs; "
        + "at 00:10 betting closes and the bets on the table go out, the server draws the number before 00:00, and at "
        + "00:00 every wheel spins. Confirm locks your bets early. The next cycle opens once the result is shown.";

    public const string Manual = "Manual rooms spin when you press SPIN; the server draws the number when it receives the bets.";

    public const string Controls =
        "Pick a chip in the bar, then click a space to lay it; a right click takes its stake back. Erase makes every click "
        + "a removal. Clear takes every bet back, Rebet lays the last game's bets again on an empty table, Double doubles "
        + "every bet. Auto plays rounds by itself within the rounds and loss limit you set. History lists your last games "
        + "here (click a row to see it), Stats shows the room's numbers, Home returns to the lobby. Keys: 1 to 8 pick a chip, "
        + "the arrows move a focus over the table, Return lays the chip there and Delete takes it back, Space spins (or "
        + "confirms), R rebets, D doubles, C clears, E erases, Ctrl+Z undoes, N, H and F open the neighbours, the history "
        + "and the favourites, F1 or ? the keys' help, Esc closes a panel. In the lobby Escape asks whether to quit; in the "
        + "lists, Up and Down scroll a row.";
}
