using System.Globalization;

namespace Spinora;

/// <summary>The player's balance as the client knows it; every change refreshes the room's labels.</summary>
public static class BalanceManager
{
    public static double Balance { get; private set; }

    public static void SetBalance(double balance)
    {
        Balance = balance;
        SceneRoulette.UpdateLocalPlayerText();
    }

    public static void ChangeBalance(double value)
    {
        Balance += value;
        SceneRoulette.UpdateLocalPlayerText();
    }

    /// <summary>A balance text from the store or the server, invariant, in any floating form (spaces around and an
    /// exponent allowed); false (nothing set) when it is not a finite number.</summary>
    public static bool TryParse(string? text, out double balance) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out balance) && double.IsFinite(balance);

    /// <summary>
    /// A figure of the balance-and-win message, as it is checked before anything is stored, and as read back from the
    /// store: stricter than <see cref="TryParse"/>, a sign and a decimal point at most, with nothing around it.
    /// </summary>
    public static bool TryParseAnnounced(string? text, out double figure) =>
        double.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out figure)
        && double.IsFinite(figure);

    internal static void ResetStatics() => Balance = 0;
}
