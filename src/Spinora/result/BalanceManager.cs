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
}
