using Spinora.Engine;
using Spinora.Rules;

namespace Spinora;

/// <summary>The way back when a room has lost the server: the login screen opens and says the game went offline.</summary>
public static class Offline
{
    /// <summary>Stores the notice for the login screen, opens it, and logs <paramref name="line"/> when one is given.</summary>
    public static void ReturnToLogin(string? line = null, bool warning = false)
    {
        Prefs.SetInt(PrefKeys.DisplayOffline, 1);
        SceneManager.LoadScene(SceneIndex.Login);
        if (line == null) return;
        if (warning) Log.Warning(line);
        else Log.Info(line);
    }
}
