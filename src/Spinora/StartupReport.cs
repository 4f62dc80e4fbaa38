using System.Diagnostics;
using System.Globalization;
using Spinora.Engine;

namespace Spinora;

/// <summary>The start-up figure: process start to the first drawn frame with the user-name input focused.</summary>
public static class StartupReport
{
    /// <summary>True after a frame was drawn with the login screen's user-name input holding the focus.</summary>
    public static bool FirstFrameReady()
    {
        var focused = Host.CurrentOrNull?.UI.focusedInput;
        return focused != null && Login.Current is { } login && login.InputUsername == focused;
    }

    public static double MillisecondsSinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    public static string Line() =>
        "startup-ms " + MillisecondsSinceProcessStart().ToString("0", CultureInfo.InvariantCulture);
}
