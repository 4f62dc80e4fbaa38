namespace Spinora;

/// <summary>Every key of the settings store, spelled once. Field names are the key texts.</summary>
public static class PrefKeys
{
    // Login record and connection.
    public const string id = "id";
    public const string name = "name";
    public const string balance = "balance";
    public const string version = "version";
    public const string DisplayOffline = "DisplayOffline";

    // Room and game.
    public const string gameType = "gameType";
    public const string timerTypeSocket = "timerTypeSocket";
    public const string outcome = "outcome";
    public const string GameplayHistoryId = "GameplayHistoryId";
    public const string winAmount = "winAmount";
    public const string winAmountTemporary = "winAmountTemporary";
    public const string balanceBack = "balanceBack";

    // Bets.
    public const string bets = "bets";

    /// <summary>The per-number records run over the numbers 0 to 36; the American "00" has none.</summary>
    public const int NumberRecordCount = 37;

    static readonly string[] BetDataKeys = Enumerable.Range(0, NumberRecordCount).Select(n => "betData" + n).ToArray();
    static readonly string[] BetDataSidebetsKeys = Enumerable.Range(0, NumberRecordCount).Select(n => "betDataSidebets" + n).ToArray();

    /// <summary>"betData" + n: the stakes on spaces of 1 to 4 numbers that cover number n.</summary>
    public static string betData(int n) => (uint)n < NumberRecordCount ? BetDataKeys[n] : "betData" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>"betDataSidebets" + n: the stakes on spaces of 5 or more numbers that cover number n.</summary>
    public static string betDataSidebets(int n) => (uint)n < NumberRecordCount ? BetDataSidebetsKeys[n] : "betDataSidebets" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
