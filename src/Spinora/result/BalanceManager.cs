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

    /// <summary>A balance text from the store or the server, invariant; false (nothing set) when it is not a number.</summary>
    public static bool TryParse(string? text, out double balance) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out balance) && double.IsFinite(balance);

    internal static void ResetStatics() => Balance = 0;
}
