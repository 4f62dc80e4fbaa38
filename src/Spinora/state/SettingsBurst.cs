using Spinora.Engine;

namespace Spinora;

/// <summary>What one bet placement writes to the store at most: 19 per-number records and the bets text.</summary>
public static class SettingsBurst
{
    /// <summary>One burst; <paramref name="round"/> changes the values so every write is a real change.
    /// It only marks the store dirty: the file is written at the end of the frame.</summary>
    public static void Run(int round)
    {
        for (var n = 0; n < 19; n++) Prefs.SetFloat(PrefKeys.betData(n), round + n * 0.5f);
        Prefs.SetString(PrefKeys.bets, "17," + round + ",10;");
    }
}
