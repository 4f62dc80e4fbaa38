using System.Diagnostics;

namespace Spinora.Engine;

// Web addresses open in the desktop's browser through its opener program.
public sealed partial class RaylibBackend
{
    /// <summary>The program that opens a web address: xdg-open on Linux, open on macOS.</summary>
    public string UrlOpener { get; set; } = OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>
    /// Opens an http or https address. The address goes to the opener as one argument with no shell between, and
    /// nothing else is handed over: a file or desktop-entry address would let the opener run a program.
    /// </summary>
    public void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning("Not opened, not a web address: " + url);
            return;
        }
        try
        {
            var psi = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(UrlOpener) { UseShellExecute = false, ArgumentList = { uri.AbsoluteUri } };
            using var p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning("The web address could not be opened (" + e.Message + "): " + url);
        }
    }
}
