using Spinora.Engine;

namespace Spinora.Engine.Tests;

/// <summary>A test that opens a real window: reported as skipped, not passed, where no display exists.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!RaylibBackend.DisplayAvailable) Skip = WindowSkip.Reason;
    }
}

/// <summary>A table of window tests, skipped as a whole without a display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!RaylibBackend.DisplayAvailable) Skip = WindowSkip.Reason;
    }
}

static class WindowSkip
{
    public const string Reason = "No display (DISPLAY is not set): window tests run under xvfb-run";
}
