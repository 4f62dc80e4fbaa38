using System.Globalization;
using Spinora.Rules;

namespace Spinora;

/// <summary>
/// The play's way onto the table: the same limits the pointer's placement applies, checked for a whole set of
/// stakes first, each stake then laid through the space's own <see cref="BetSpace.ApplyBet"/>. Refusals come back
/// as a short reason for the player.
/// </summary>
public static class Placing
{
    public const string NotEnoughBalance = "Not enough balance";
    public const string BettingClosed = "Betting is closed";
    public const string NoChip = "Select a chip first";

    /// <summary>What a player calls the space: "Split", "Red", "Six line".</summary>
    public static string KindOf(BetSpace space) => space.betType switch
    {
        BetType.DoubleStreet => space.winningNumbers.Count == 5 ? "Top line" : "Six line",
        BetType.Row => "Column",
        BetType.Low => "Low",
        BetType.High => "High",
        _ => space.betType.ToString(),
    };

    /// <summary>The lowest stake the space takes: the plate's minimum inside, 500 on red and black, 10 elsewhere outside.</summary>
    public static float MinimumOf(BetSpace space) =>
        space.IsInside ? LimitBetPlate.min : space.redOrBlack.Count > 0 ? BetSpace.rOBMinBetValue : BetSpace.OutMinBetValue;

    public static float MaximumOf(BetSpace space) => space.IsInside ? BetSpace.MaxBetValue : BetSpace.OutMaxBetValue;

    /// <summary>The limits card: "Split 17:1, max 5000", "Red 1:1, min 500, max 50000".</summary>
    public static string CardOf(BetSpace space)
    {
        var odds = Payout.Multiplier(space.winningNumbers.Count) - 1;
        var text = KindOf(space) + " " + odds.ToString(CultureInfo.InvariantCulture) + ":1";
        var min = MinimumOf(space);
        if (!space.IsInside || min > 1) text += ", min " + Amount(min);
        return text + ", max " + Amount(MaximumOf(space));
    }

    static string Amount(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Why <paramref name="add"/> more on the space would break its own limits; null when it would not.</summary>
    public static string? SpaceRefusal(BetSpace space, float add)
    {
        var after = space.GetValue() + add;
        if (after > MaximumOf(space)) return "Maximum on " + KindOf(space) + " is " + Amount(MaximumOf(space));
        // Inside, the table's minimum applies to the table total, which the plate checks.
        if (!space.IsInside && after < MinimumOf(space)) return "Minimum on " + KindOf(space) + " is " + Amount(MinimumOf(space));
        return null;
    }

    /// <summary>Why the set of stakes cannot be laid whole; null when every one of them can.</summary>
    public static string? Refusal(IReadOnlyList<(BetSpace space, float amount)> stakes)
    {
        if (!BetSpace.BetsEnabled) return BettingClosed;
        if (stakes.Count == 0 || stakes.Any(s => !(s.amount > 0))) return NoChip;
        foreach (var group in stakes.GroupBy(s => s.space))
            if (SpaceRefusal(group.Key, group.Sum(s => s.amount)) is { } why) return why;
        var sum = stakes.Sum(s => (double)s.amount);
        var total = ResultManager.totalBet + sum;
        if (total > LimitBetPlate.max) return "Table maximum is " + Amount(LimitBetPlate.max);
        if (total < LimitBetPlate.min) return "Table minimum is " + Amount(LimitBetPlate.min);
        if (BalanceManager.Balance - sum < 0) return NotEnoughBalance;
        return null;
    }

    /// <summary>Lays every stake, or none when any would be refused; returns the reason of a refusal.</summary>
    public static string? LayWhole(IReadOnlyList<(BetSpace space, float amount)> stakes)
    {
        if (Refusal(stakes) is { } why) return why;
        foreach (var (space, amount) in stakes) space.ApplyBet(amount);
        return null;
    }
}
