/*
 * Clears and sets the display variables, then constructs the window test attributes directly,
 * since their constructors decide on the skip. The no-display half is checked on Linux only.
 */
namespace Spinora.Engine.Tests;

/// <summary>Beside the window tests, so the display switch below never meets a window opening.</summary>
[Collection("Window")]
public sealed class WindowSkipTests
{
    [Fact]
    public void Without_a_display_window_tests_are_skipped_not_passed()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            if (OperatingSystem.IsLinux())
            {
                Assert.NotNull(new WindowFactAttribute().Skip);
                Assert.NotNull(new WindowTheoryAttribute().Skip);
            }
            Environment.SetEnvironmentVariable("DISPLAY", ":99");
            Assert.Null(new WindowFactAttribute().Skip);
        }
        finally
        {
            // Environment variables belong to the whole process, so the old values go back even
            // when a check fails; window tests that run later depend on them.
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }
}
