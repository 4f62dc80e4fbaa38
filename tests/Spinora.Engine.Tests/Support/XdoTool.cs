using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Spinora.Engine.Tests;

/// <summary>Synthetic keyboard and mouse input through the X server (xdotool), as a user's would arrive.</summary>
static class XdoTool
{
    /// <summary>The root-window point of a point in the window, for <c>xdotool mousemove</c>.</summary>
    public static string At(Vector2 windowPoint)
    {
        var w = Raylib.GetWindowPosition();
        return (int)MathF.Round(w.X + windowPoint.X) + " " + (int)MathF.Round(w.Y + windowPoint.Y);
    }

    /// <summary>Runs a shell script of xdotool commands beside the frame loop; the caller runs frames until it ends.</summary>
    public static Process Start(string script)
    {
        var psi = new ProcessStartInfo("sh") { RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add("command -v xdotool >/dev/null || { echo 'xdotool is not installed' >&2; exit 127; }\n" + script);
        return Process.Start(psi) ?? throw new InvalidOperationException("sh did not start");
    }

    /// <summary>Runs frames until the script has ended and every press it sent has been delivered to a frame
    /// (presses that came faster than the frames are delivered one a frame); fails on the script's error.</summary>
    public static void RunWhile(Host host, Process script, double maxSeconds = 30)
    {
        Assert.True(host.RunUntil(() => script.HasExited, maxSeconds), "the xdotool script did not end");
        var err = script.StandardError.ReadToEnd();
        Assert.True(script.ExitCode == 0, "xdotool failed: " + err);
        // What the X server still holds reaches the next polls.
        host.RunFor(0.2);
        var backend = (RaylibBackend)host.Backend;
        Assert.True(host.RunUntil(() => backend.PendingInput == 0, maxSeconds), "latched input was not delivered");
        host.RunFrames(2);
    }
}
