using System.Globalization;
using Spinora.Rules;

namespace Spinora.Server.Games;

/// <summary>
/// A bets request checked against the table: the stakes per key, which must agree with the
/// request's total and with both per-number summaries. Refusal texts hold no ":" and are no
/// integer, since the client splits a manual room's reply at colons and reads a timed room's as a number.
/// </summary>
internal sealed class BetSlip
{
    public required TableLayout Table { get; init; }
    public required IReadOnlyDictionary<string, long> Stakes { get; init; }
    public required long Total { get; init; }

    // Worked out once, on the request's thread: the database writer that reads them serves every request in turn.
    private string? _text;
    private long? _maxReturn;

    /// <summary>The stakes as stored with a game record: "key:amount," per key.</summary>
    public string Text => _text ??= string.Concat(Stakes.Select(s => s.Key + ":" + s.Value.ToString(CultureInfo.InvariantCulture) + ","));

    /// <summary>What the bets return on an outcome, stakes included.</summary>
    public long ReturnOn(int outcome)
    {
        long sum = 0;
        foreach (var (key, stake) in Stakes) sum = checked(sum + Table.Return(key, stake, outcome));
        return sum;
    }

    /// <summary>The most the bets can return on any outcome.</summary>
    public long MaxReturn => _maxReturn ??= Enumerable.Range(0, Table.PocketCount).Max(ReturnOn);

    /// <summary>Reads and checks a bets request. Stakes are capped at <paramref name="maxStake"/> (the balance cap), so no sum of them can overflow.</summary>
    public static bool TryParse(TableLayout table, string? bets, string? totalBet, string? insideField, string? sideField, long maxStake,
        out BetSlip slip, out string refusal)
    {
        slip = null!;
        refusal = "";
        var stakes = new Dictionary<string, long>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(bets)) { refusal = "no bets"; return false; }

        var entries = bets.Split(',');
        for (int i = 0; i < entries.Length; i++)
        {
            string entry = entries[i];
            if (entry.Length == 0 && i == entries.Length - 1) break; // the record ends with a comma
            int colon = entry.IndexOf(':');
            if (colon <= 0 || colon != entry.LastIndexOf(':')) { refusal = "malformed bet entry"; return false; }
            string key = entry[..colon];
            if (!table.Spaces.ContainsKey(key)) { refusal = "unknown bet space"; return false; }
            if (!double.TryParse(entry.AsSpan(colon + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out double amount)
                || !double.IsFinite(amount)) { refusal = "amount is not a number"; return false; }
            if (amount < 0) { refusal = "negative amount"; return false; }
            if (amount != Math.Floor(amount)) { refusal = "stakes must be whole numbers"; return false; }
            if (amount > maxStake) { refusal = "amount too large"; return false; }
            long sum = stakes.GetValueOrDefault(key) + (long)amount;
            if (sum > maxStake) { refusal = "amount too large"; return false; }
            stakes[key] = sum;
        }
        if (stakes.Count == 0) { refusal = "no bets"; return false; }

        long total = 0;
        foreach (long s in stakes.Values)
        {
            // Both at most the cap, so the sum cannot overflow before it is refused.
            total += s;
            if (total > maxStake) { refusal = "amount too large"; return false; }
        }
        // A game without a stake costs nothing and still writes a game, a draw and ledger rows.
        if (total == 0) { refusal = "the bets have no stake"; return false; }
        if (!decimal.TryParse(totalBet, NumberStyles.Float, CultureInfo.InvariantCulture, out decimal sentTotal)
            || Math.Abs(sentTotal - total) >= 0.005m) { refusal = "total_bet does not match the bets"; return false; }

        if (!TryParsePerNumber(insideField, out var inside) || !TryParsePerNumber(sideField, out var side))
        { refusal = "malformed per-number field"; return false; }

        var expectedInside = new double[37];
        var expectedSide = new double[37];
        foreach (var (key, stake) in stakes)
        {
            var numbers = table.Spaces[key];
            double share = (double)stake / numbers.Count;
            var target = numbers.Count < 5 ? expectedInside : expectedSide;
            foreach (int n in numbers)
                if (n <= 36) target[n] += share; // "00" has no per-number record
        }
        for (int n = 0; n <= 36; n++)
            if (!Close(expectedInside[n], inside[n]) || !Close(expectedSide[n], side[n]))
            { refusal = "per-number stakes do not match the bets"; return false; }

        slip = new BetSlip { Table = table, Stakes = stakes, Total = total };
        _ = slip.Text;
        // A return past a long is refused where the balance is checked, as it always was.
        try { _ = slip.MaxReturn; } catch (OverflowException) { }
        return true;
    }

    // 0.01 per number, widened by the client's single-precision rounding on large sums.
    private static bool Close(double expected, double sent) => Math.Abs(expected - sent) <= 0.01 + Math.Abs(expected) * 1e-6;

    /// <summary>Reads "N:value" items for N = 0 to 36; a number sent twice or out of range spoils the field.</summary>
    private static bool TryParsePerNumber(string? field, out double[] values)
    {
        values = new double[37];
        if (field is null) return false;
        var seen = new bool[37];
        foreach (var item in field.Split(','))
        {
            int colon = item.IndexOf(':');
            if (colon <= 0) return false;
            if (!int.TryParse(item.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n > 36 || seen[n]) return false;
            if (!double.TryParse(item.AsSpan(colon + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v)) return false;
            seen[n] = true;
            values[n] = v;
        }
        return true;
    }
}
