namespace Spinora.Engine;

/// <summary>Application-wide facts and events: data folder, frame rate, quit, focus, URLs.</summary>
public static class Application
{
    internal static int _targetFrameRate = -1;

    /// <summary>The per-user folder for the settings store and log files.</summary>
    public static string persistentDataPath { get; internal set; } = DefaultDataPath();

    public static string version { get; set; } = "3.4";
    public static bool isPlaying => Host.CurrentOrNull?.IsRunning ?? false;
    public static bool isFocused { get; internal set; } = true;

    /// <summary>The frame rate a scene asks for; the command line's --fps wins over it.</summary>
    public static int targetFrameRate
    {
        get => Host.CurrentOrNull?.Options.FpsOverride ?? _targetFrameRate;
        set => _targetFrameRate = value;
    }

    public static event Action? quitting;
    public static event Action<bool>? focusChanged;

    /// <summary>URLs the application was asked to open, in order.</summary>
    public static List<string> OpenedUrls { get; } = new();

    /// <summary>Ends the run after the current frame.</summary>
    public static void Quit() => Host.CurrentOrNull?.RequestQuit();

    /// <summary>Records the URL; in a window the desktop's opener shows it (headless it is only recorded).</summary>
    public static void OpenURL(string url)
    {
        OpenedUrls.Add(url);
        Log.Info("Open URL: " + url);
        Host.CurrentOrNull?.Backend.OpenUrl(url);
    }

    internal static void RaiseQuitting() { try { quitting?.Invoke(); } catch (Exception e) { Log.Exception(e, "quitting"); } }
    internal static void RaiseFocus(bool f) { isFocused = f; try { focusChanged?.Invoke(f); } catch (Exception e) { Log.Exception(e, "focusChanged"); } }

    internal static void Reset()
    {
        _targetFrameRate = -1;
        isFocused = true;
        quitting = null;
        focusChanged = null;
        OpenedUrls.Clear();
        persistentDataPath = DefaultDataPath();
    }

    static string DefaultDataPath()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Path.GetTempPath(), "spinora-user");
        return Path.Combine(baseDir, "Spinora");
    }
}
