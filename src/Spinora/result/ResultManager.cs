using Spinora.Engine;
using Spinora.Rules;

namespace Spinora;

/// <summary>Resolves every bet space against the winning number and closes the game's bookkeeping.</summary>
public sealed class ResultManager : Component
{
    public static ResultManager? Instance;
    public static float totalBet;

    public List<BetSpace> betSpaces = new();
    public WinSequence? winSequience;

    protected override void Awake()
    {
        Instance = this;
        betSpaces = new List<BetSpace>();
    }

    public static void RegisterBetSpace(BetSpace betSpace) => Instance?.betSpaces.Add(betSpace);

    /// <summary>Pays every space for <paramref name="result"/> (37 is "00"), takes the server's balance in a manual room, shows the result.</summary>
    public static void SetResult(int result)
    {
        var stored = Prefs.GetString(PrefKeys.balance);
        float win = 0;
        var rm = Instance;
        if (rm != null)
            foreach (var s in rm.betSpaces) win += s.ResolveBet(result);
        // The server's figure, never the local sum; a figure that doesn't parse leaves the last one standing.
        if (GameTypes.IsManual(Prefs.GetString(PrefKeys.gameType)) && BalanceManager.TryParse(stored, out var balance))
            BalanceManager.SetBalance(balance);
        rm?.winSequience?.ShowResult(result, win);
        totalBet = 0;
        SceneRoulette.UpdateLocalPlayerText();
        ChipManager.EnableChips(true);
    }

    internal static void ResetStatics()
    {
        Instance = null;
        totalBet = 0;
    }
}
