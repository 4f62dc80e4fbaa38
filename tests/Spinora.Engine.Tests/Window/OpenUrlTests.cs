/*
 * Runs Application.OpenURL against a real window whose UrlOpener is a shell script, and against a
 * headless host. The script runs as its own process and reports through files in a temporary
 * folder: first the arguments, then a marker that they are complete. The window test therefore
 * waits for the marker before it reads, or waits a short while to see that no marker appears.
 */
namespace Spinora.Engine.Tests.Window;

/// <summary>Application.OpenURL: the window hands a web address to the desktop's opener; headless it is only recorded.</summary>
[Collection("Window")]
public sealed class OpenUrlTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "spinora-url-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("https://example.com/app?id=com.Quendix.Spinora&x=$(touch pwned)", "https://example.com/app?id=com.Quendix.Spinora&x=$(touch%20pwned)")]
    [InlineData("http://127.0.0.1:8080/download", "http://127.0.0.1:8080/download")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("--help", null)]
    [InlineData("/usr/share/applications/x.desktop", null)]
    public void The_window_opens_only_web_addresses_each_as_one_argument(string url, string? opened)
    {
        // The script and its file mode need a Unix system, so elsewhere the test passes without
        // checking.
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(_dir);
        // A stand-in opener that writes each argument it gets on a line of its own.
        var record = Path.Combine(_dir, "args.txt");
        var opener = Path.Combine(_dir, "opener.sh");
        // The .done file is touched after the loop, so once it exists args.txt is complete.
        File.WriteAllText(opener, "#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\" >> '" + record + "'; done\ntouch '" + record + ".done'\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        var backend = new RaylibBackend { UrlOpener = opener };
        using (new Host(backend, new HostOptions { DataDir = Path.Combine(_dir, "data") }))
        {
            Application.OpenURL(url);
            // The raw address is recorded even when it is refused, and its space is not yet
            // escaped.
            Assert.Equal([url], Application.OpenedUrls);
        }
        if (opened == null)
        {
            Thread.Sleep(200);
            Assert.False(File.Exists(record + ".done"), "the opener ran for " + url);
            return;
        }
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!File.Exists(record + ".done") && DateTime.UtcNow < until) Thread.Sleep(20);
        // An address split at its space would give two lines here and fail.
        Assert.Equal([opened], File.ReadAllLines(record));
        Assert.False(File.Exists(Path.Combine(_dir, "pwned")));
    }

    [Fact]
    public void Headless_the_address_is_only_recorded()
    {
        using var host = Host.CreateHeadless();
        Application.OpenURL("https://example.com/");
        Assert.Equal(["https://example.com/"], Application.OpenedUrls);
    }
}
