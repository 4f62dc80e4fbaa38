namespace Spinora.Engine.Tests;

/// <summary>Where the tests' screenshots go: a folder under the test run's output, not the system's temporary folder.</summary>
public static class Screenshots
{
    public static string Folder { get; } = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "screenshots")).FullName;
}
