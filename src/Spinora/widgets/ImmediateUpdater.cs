/*
 * Starts the update check and reports how a manual one ended. Requests go through the static
 * PluginInstance to DesktopUpdater, which runs the check and holds its state; the coroutine here
 * only polls checkingForUpdate and then reads the found flag. The handles are static and cached on
 * first use, so ResetStatics must go together with DesktopUpdater's own reset, or this class would
 * keep talking to the old instance.
 */
using System.Collections;
using Spinora.Engine;

namespace Spinora;

/// <summary>
/// Runs the update flow at start and on request, and after a manual check tells the player how it ended.
/// </summary>
public sealed class ImmediateUpdater : Component
{
    public bool CheckForUpdateOnStart = true;
    public Button? CheckForUpdatesButton;
    public PopupController? popup;

    /// <summary>
    /// Looked up as a full type name by Assembly.GetType, so renaming the class or its namespace
    /// without changing this text makes PluginClass null.
    /// </summary>
    public const string updaterPluginName = "Spinora.DesktopUpdater";
    public const string activityName = "Spinora.Engine.Host";

    static Type? _pluginClass;
    static DesktopUpdater? _pluginInstance;
    static Type? _activityClass;
    static object? _currentActivity;
    /// <summary>
    /// Null is a valid activity, so a null check could not tell "not read yet" from "read and
    /// null"; this flag does.
    /// </summary>
    static bool _activityRead;

    public static Type? PluginClass => _pluginClass ??= typeof(DesktopUpdater).Assembly.GetType(updaterPluginName);
    public static DesktopUpdater PluginInstance => _pluginInstance ??= DesktopUpdater.getInstance();
    public static Type? ActivityClass => _activityClass ??= typeof(Host).Assembly.GetType(activityName);

    public static object? ActivityInstance
    {
        get
        {
            if (_activityRead) return _currentActivity;
            _activityRead = true;
            return _currentActivity = DesktopUpdater.currentActivity;
        }
    }

    /// <summary>Drops the handles, for a fresh host.</summary>
    public static void ResetStatics()
    {
        _pluginClass = null;
        _pluginInstance = null;
        _activityClass = null;
        _currentActivity = null;
        _activityRead = false;
    }

    protected override void Start()
    {
        if (CheckForUpdateOnStart) GetImmediateUpdate();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus) onResume();
    }

    public static void GetImmediateUpdate() => PluginInstance.getImmediateUpdate(ActivityInstance);

    public void onResume() => PluginInstance.OnResume(ActivityInstance);

    public static void NativeLogcatMessage(string s) => PluginInstance.LogNativeAndroidLogcatMessage(s);

    public void ManualUpdate() => GetImmediateUpdate();

    public void DoManualImmediateUpdate()
    {
        if (CheckForUpdatesButton != null) CheckForUpdatesButton.interactable = false;
        // Does nothing if a check is already running; the wait started next then follows that
        // check to its end.
        GetImmediateUpdate();
        StartCoroutine(waitForUpdateCheck());
    }

    public IEnumerator waitForUpdateCheck()
    {
        // Polls once a second, so a check that ends after 2.5 s is reported at about 3 s.
        yield return new WaitForSeconds(1);
        while (PluginInstance.checkingForUpdate)
        {
            NativeLogcatMessage("UPDATER IS CHECKING FOR UPDATE");
            yield return new WaitForSeconds(1);
        }
        // A found update keeps the check running until its screen is closed or the login screen
        // leaves, and the flag stays set afterwards. Reaching this point with it set therefore
        // means the player did not update.
        if (PluginInstance.getUpdateFoundStatus())
        {
            Log.Info("Update found in manual check, but cancelled by user");
            popup?.DoPopup("UPDATE CANCELLED");
        }
        else
        {
            Log.Info("No update found in manual check");
            popup?.DoPopup("NO UPDATE AVAILABLE");
        }
        if (CheckForUpdatesButton != null) CheckForUpdatesButton.interactable = true;
    }
}
