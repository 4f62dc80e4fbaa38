using System.Globalization;
using Spinora.Engine;
using Spinora.Tests.table;

namespace Spinora.Tests.play;

/// <summary>Everything a placement can touch, read off a room as text, so two moments of a table compare whole.</summary>
public static class TableState
{
    /// <summary>The piles that hold something, as "key:amount" in key order, blank-separated.</summary>
    public static string Piles(Room room) =>
        string.Join(' ', room.Rig.table.spaces.Where(p => p.Value.GetValue() != 0).OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + ":" + F(p.Value.GetValue())));

    /// <summary>Piles, last stakes, pool, totals, every record bit for bit, "bets" and the controls a placement switches.</summary>
    public static string Capture(Room room)
    {
        var parts = new List<string>
        {
            Piles(room),
            "last " + string.Join(' ', room.Rig.table.spaces.Where(p => p.Value.lastBet != 0).OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + ":" + F(p.Value.lastBet))),
            "pool " + string.Join(' ', BetPool.Instance!._BetsList.Select(s => s.key)),
            "total " + BitConverter.SingleToInt32Bits(ResultManager.totalBet),
            "balance " + BitConverter.DoubleToInt64Bits(BalanceManager.Balance),
            "bets " + Prefs.GetString(PrefKeys.bets),
        };
        for (var n = 0; n <= 37; n++)
            parts.Add(n + " " + Bits(PrefKeys.betData(n)) + " " + Bits(PrefKeys.betDataSidebets(n)));
        var c = room.Controller;
        parts.Add($"clear {c.clearButton!.interactable} undo {c.undoButton!.interactable} roll {c.rollButton?.interactable} rebet {c.rebetButton!.gameObject.activeSelf}");
        parts.Add(c.textBet!.text + " " + c.textBalance!.text);
        return string.Join('\n', parts);
    }

    static string Bits(string key) => Prefs.HasKey(key) ? BitConverter.SingleToInt32Bits(Prefs.GetFloat(key)).ToString(CultureInfo.InvariantCulture) : "-";

    static string F(float v) => v.ToString(CultureInfo.InvariantCulture);
}
