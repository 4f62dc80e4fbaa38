using System.Globalization;

namespace Spinora;

/// <summary>
/// The one style for amounts on the panels added beside the game's own screens: thousands separated by commas, a
/// decimal point, the same on every machine. The game's own labels keep the formats they have ("F2" and the stored
/// texts); only new panels call these.
/// </summary>
public static class Amounts
{
    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>Money with two decimals: 1234.5 reads "1,234.50", -20 reads "-20.00".</summary>
    public static string Money(double amount) => Finite(amount).ToString("#,0.00", Invariant);

    /// <summary>A whole count or amount: 1234567 reads "1,234,567"; a fraction is rounded half away from zero.</summary>
    public static string Whole(double amount) => Math.Round(Finite(amount), MidpointRounding.AwayFromZero).ToString("#,0", Invariant);

    /// <summary>A stake as chips make it: whole amounts without decimals ("1,500"), others with two ("2.50").</summary>
    public static string Stake(double amount)
    {
        var v = Finite(amount);
        return v == Math.Floor(v) ? Whole(v) : Money(v);
    }

    /// <summary>A share as a percentage with one decimal: 0.123 reads "12.3%".</summary>
    public static string Percent(double fraction) => (Finite(fraction) * 100).ToString("#,0.0", Invariant) + "%";

    /// <summary>Reads an amount the server or the store sent as text; null when it is not a finite number.</summary>
    public static double? Parse(string? text) =>
        double.TryParse(text?.Trim(), NumberStyles.Float, Invariant, out var v) && double.IsFinite(v) ? v : null;

    // NaN and the infinities show as 0 rather than as symbols a player cannot read.
    static double Finite(double v) => double.IsFinite(v) ? v : 0;
}
