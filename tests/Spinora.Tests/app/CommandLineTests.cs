/*
 * Checks the command line at two levels. CommandLineTests calls CommandLine.Parse inside the test
 * process and looks at the options and the Problems list it returns, so a bad value shows up as
 * data and not as an exception. CommandLineExitTests starts the built assembly as a separate
 * dotnet process through RunExe and judges its exit code and printed text. There code 2 means the
 * arguments were refused, 1 that the display or data folder cannot be used, and 0 that help was
 * printed.
 */
namespace Spinora.Tests.app;

public class CommandLineTests
{
    [Fact]
    public void Reads_every_option()
    {
        // The values differ from the defaults pinned in the bad-value test below (scene 0,
        // screenshot after 1, null for fps and quit-after), so an option that was read but dropped
        // would fail here.
        var c = CommandLine.Parse(["--headless", "--quit-after", "2.5", "--scene", "3", "--screenshot", "a.png", "--after", "1.5",
            "--fps", "30", "--data-dir", "d", "--server", "game.example", "--game-port", "9000", "--msaa", "off"]);
        Assert.True(c.Headless);
        Assert.Equal(2.5, c.QuitAfter);
        Assert.Equal(3, c.Scene);
        Assert.Equal("a.png", c.ScreenshotPath);
        Assert.Equal(1.5, c.ScreenshotAfter);
        Assert.Equal(30, c.Fps);
        Assert.Equal("d", c.DataDir);
        Assert.Equal("game.example", c.Server);
        Assert.False(c.Msaa);
        Assert.Empty(c.Problems);
        // Msaa has three states: on gives true, off gives false, and both auto and no option at
        // all give null.
        Assert.True(CommandLine.Parse(["--msaa", "on"]).Msaa);
        Assert.Null(CommandLine.Parse(["--msaa", "auto"]).Msaa);
        Assert.Null(CommandLine.Parse([]).Msaa);
    }

    [Theory]
    [InlineData("--fps", "0")]
    [InlineData("--fps", "fast")]
    [InlineData("--scene", "-1")]
    [InlineData("--after", "NaN")]
    [InlineData("--quit-after", "-3")]
    [InlineData("--msaa", "4x")]
    public void A_bad_value_is_reported_and_the_default_kept(string option, string value)
    {
        // Only one option is passed per case, so the others must hold their defaults too: "--scene
        // -1" adds one problem and leaves Scene at 0, not at -1.
        var c = CommandLine.Parse([option, value]);
        Assert.Single(c.Problems);
        Assert.Null(c.Fps);
        Assert.Equal(0, c.Scene);
        Assert.Equal(1, c.ScreenshotAfter);
        Assert.Null(c.QuitAfter);
    }

    [Fact]
    public void A_missing_value_is_reported()
    {
        // The option is the last argument, so there is nothing after it to read; that must end as
        // one problem and a null path, not as an index error.
        var c = CommandLine.Parse(["--screenshot"]);
        Assert.Null(c.ScreenshotPath);
        Assert.Single(c.Problems);
    }
}

/// <summary>The built exe's answer to its command line: exit code and first line, before any server or window starts.</summary>
public class CommandLineExitTests : IDisposable
{
    /// <summary>
    /// The process id keeps test runs going on side by side from sharing the path. File.Delete
    /// accepts a file that is not there, so Dispose also suits the display test, which writes none.
    /// </summary>
    static readonly string BlockingFile = Path.Combine(Path.GetTempPath(), "spinora-not-a-folder-" + Environment.ProcessId);

    // The file a case puts where a folder should be goes with the case, so no run leaves it in the temp folder.
    public void Dispose() => File.Delete(BlockingFile);

    /// <summary>
    /// Runs the built assembly with the given arguments and returns its exit code, its first
    /// non-empty line and all its output. The display is set or removed for the child alone; the
    /// test process keeps its own environment.
    /// </summary>
    static (int code, string first, string all) RunExe(string[] args, bool withDisplay, string display = ":99")
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(typeof(CommandLine).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The child inherits this process's environment, so both the X11 and the Wayland variable
        // have to be removed to stand for a machine with no display.
        if (withDisplay) psi.Environment["DISPLAY"] = display;
        else { psi.Environment.Remove("DISPLAY"); psi.Environment.Remove("WAYLAND_DISPLAY"); }
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Both pipes are read while the child runs. Waiting for the exit first could hang, since a
        // child that fills an unread pipe blocks on its next write.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the exe did not exit");
        // Standard output comes first, so the first line is taken from standard error only when
        // standard output held nothing but empty lines.
        var all = stdout.Result + stderr.Result;
        var first = all.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
        return (p.ExitCode, first, all);
    }

    [Theory]
    [InlineData("--help", 0, "Usage: Spinora [options]", true)]
    [InlineData("-h", 0, "Usage: Spinora [options]", true)]
    [InlineData("--frobnicate", 2, "unknown option --frobnicate", true)]
    [InlineData("stray", 2, "unexpected argument stray", true)]
    [InlineData("--fps|0", 2, "--fps needs a whole number from 1, not 0", true)]
    [InlineData("--scene|-1", 2, "--scene needs a whole number of 0 or more, not -1", true)]
    [InlineData("--game-port|70000", 2, "--game-port needs a port from 1 to 65535, not 70000", true)]
    [InlineData("--web-port=x", 2, "--web-port needs a port from 1 to 65535, not x", true)]
    [InlineData("--server|bad/host", 2, "--server needs a host name or address, not bad/host", true)]
    [InlineData("--update-page|file:///etc/passwd", 2, "--update-page needs an http or https address, not file:///etc/passwd", true)]
    [InlineData("--settings|/nonexistent/spinora.json", 2, "--settings: no file /nonexistent/spinora.json", true)]
    [InlineData("--data-dir", 2, "--data-dir needs a value (DIR)", true)]
    [InlineData("--headless=yes", 2, "--headless takes no value", true)]
    [InlineData("--help|--fps|0", 2, "--fps needs a whole number from 1, not 0", true)]
    [InlineData("", 1, "No display to open a window on: run with --headless, or under xvfb-run (xvfb-run -a Spinora ...)", false)]
    [InlineData("--headless|--data-dir|BLOCKED/sub", 1, "The data folder BLOCKED/sub cannot be written", true)]
    public void The_exe_answers_its_command_line(string joined, int code, string firstLine, bool withDisplay)
    {
        // A folder cannot be created beneath a regular file, so BLOCKED/sub fails whatever rights
        // the test runs with.
        File.WriteAllText(BlockingFile, "a file where a folder should be");
        // The bar separates arguments: "--fps|0" becomes two, while "--web-port=x" stays one. The
        // empty case is handled apart because splitting an empty string gives one empty argument,
        // not none.
        var args = joined.Length == 0 ? [] : joined.Replace("BLOCKED", BlockingFile).Split('|');
        var (exit, first, all) = RunExe(args, withDisplay);
        Assert.Equal(code, exit);
        Assert.StartsWith(firstLine.Replace("BLOCKED", BlockingFile), first);
        // Lines of a .NET stack trace begin with these characters, so this catches an exception
        // that escaped instead of a plain message.
        Assert.DoesNotContain("   at ", all);
        if (code == 2) Assert.Contains("Usage: Spinora [options]", all);
        if (code == 0) Assert.Contains("--report-startup", all);
    }

    /// <summary>
    /// The candidates are :7900 to :7949. Dropping the colon gives the number that ends an X
    /// server's socket file name, and the first number without such a file is used; if all fifty
    /// were taken, First would throw.
    /// </summary>
    [Fact]
    public void A_display_that_does_not_answer_is_reported_not_crashed_on()
    {
        // A display number no X server here listens on.
        var display = Enumerable.Range(7900, 50).Select(n => ":" + n).First(d => !File.Exists("/tmp/.X11-unix/X" + d[1..]));
        var (exit, first, all) = RunExe([], withDisplay: true, display);
        Assert.Equal(1, exit);
        Assert.StartsWith("The display " + display + " does not answer: run with --headless, or under xvfb-run", first);
        Assert.DoesNotContain("   at ", all);
    }
}
