using System.Collections;
using Spinora.Engine;

namespace Spinora;

/// <summary>
/// The desktop's stand-in for the app store's update plugin. Its check is the login screen's version check:
/// the same version ends it with nothing found; another version shows the update panel, which plays the store's
/// screen, and the check lasts until the player closes it; a failed or unanswered request ends it with nothing found.
/// </summary>
public sealed class DesktopUpdater
{
    static DesktopUpdater? _instance;

    /// <summary>There is no activity on the desktop.</summary>
    public static readonly object? currentActivity = null;

    /// <summary>The one instance, reused for every call.</summary>
    public static DesktopUpdater getInstance() => _instance ??= new DesktopUpdater();

    /// <summary>Forgets the instance, for a fresh host.</summary>
    public static void ResetStatics() => _instance = null;

    /// <summary>The login screen whose version check this runs; its scene hands it over.</summary>
    public Login? login;
    public bool checkingForUpdate;
    bool _updateFound;
    Login? _checkingOn;

    /// <summary>How many times the platform asked to resume (it has nothing to resume here).</summary>
    public int resumeCount { get; private set; }

    public void getImmediateUpdate(object? activity)
    {
        if (checkingForUpdate) return;
        var screen = login;
        if (screen == null || !screen.IsAlive || !screen.isActiveAndEnabled) return;
        checkingForUpdate = true;
        _updateFound = false;
        _checkingOn = screen;
        screen.StartCoroutine(Check(screen));
    }

    IEnumerator Check(Login screen)
    {
        // The embedded server may still be starting; its addresses are only known once it listens.
        yield return new WaitUntil(() => ServerSettings.AddressesKnown);
        yield return screen.PostUpdateVersion(Endpoints.Version, result => Ended(screen, result));
    }

    void Ended(Login screen, UpdateCheckResult result)
    {
        if (_checkingOn != screen) return;
        _updateFound = result == UpdateCheckResult.OtherVersion;
        if (!_updateFound) Finish();
    }

    /// <summary>The player closed the update screen without updating.</summary>
    public void UpdateScreenClosed(Login screen)
    {
        if (_checkingOn == screen) Finish();
    }

    /// <summary>The login screen went away: a check running on it ends.</summary>
    public void ScreenLeft(Login screen)
    {
        if (_checkingOn == screen) Finish();
        if (login == screen) login = null;
    }

    void Finish()
    {
        checkingForUpdate = false;
        _checkingOn = null;
    }

    public void OnResume(object? activity) => resumeCount++;

    public void LogNativeAndroidLogcatMessage(string s) => Log.Info(s);

    public bool getUpdateFoundStatus() => _updateFound;
}
