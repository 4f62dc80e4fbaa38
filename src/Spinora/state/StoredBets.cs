using Spinora.Engine;

namespace Spinora;

/// <summary>The reset of the bet keys that the scene start-up, the clear control and the win sequence share.</summary>
public static class StoredBets
{
    /// <summary>"bets" to "" and the 74 per-number records of 0 to 36 to 0.</summary>
    public static void Reset()
    {
        Prefs.SetString(PrefKeys.bets, "");
        for (var n = 0; n < PrefKeys.NumberRecordCount; n++)
        {
            Prefs.SetFloat(PrefKeys.betData(n), 0f);
            Prefs.SetFloat(PrefKeys.betDataSidebets(n), 0f);
        }
    }
}
