/*
 * Runs the server's entry point in the test process with captured output and checks exit codes,
 * messages and the absence of side effects. RunAsync limits each run to 30 seconds, and the last
 * test calls the settings check directly.
 */
namespace Spinora.Server.Tests;

/// <summary>The exe's command line: what it refuses, it refuses before anything starts.</summary>
public class CommandLineTests
{
    private static async Task<(int Code, string Output, string Error)> RunAsync(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // A command line that is wrongly taken would start a server and serve until stopped.
        int code = await ServerProgram.RunAsync(args, output, error).WaitAsync(TimeSpan.FromSeconds(30));
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// The first string of each case is a part of the expected message; the rest are the arguments.
    /// </summary>
    [Theory]
    [InlineData("unknown option \"--bogus-option\"", "--bogus-option", "1")]
    [InlineData("unknown option \"--gameport-typo\"", "--gameport-typo=8000")]
    [InlineData("unexpected argument \"serve\"", "serve")]
    [InlineData("unexpected argument \"-x\"", "-x")]
    [InlineData("--game-port needs a value", "--game-port")]
    [InlineData("invalid command line", "--GamePort", "eighty")]
    [InlineData("invalid settings: ports", "--game-port", "70000")]
    [InlineData("cannot be played with StepSeconds 0.25 and OutcomeMark 20", "--step-seconds", "0.25")]
    [InlineData("cannot be played with StepSeconds 0.5 and OutcomeMark 21", "--StepSeconds", "0.5", "--OutcomeMark", "21")]
    public async Task A_bad_command_line_says_what_is_wrong_and_exits_2_before_starting(string expected, params string[] args)
    {
        // Only names the folder; its absence afterwards shows that the refusal came before any
        // setup.
        string dir = Path.Combine(Path.GetTempPath(), "spinora-cli-" + Guid.NewGuid().ToString("N"));
        // The data folder goes last, so a bare "--game-port" is followed by another switch, which
        // must not be taken as its value.
        var (code, _, error) = await RunAsync([.. args, "--data-dir", dir]);
        Assert.Equal(2, code);
        Assert.Contains(expected, error);
        Assert.False(Directory.Exists(dir));
    }

    [Fact]
    public async Task Help_lists_the_switches_and_settings_and_exits_0()
    {
        var (code, output, error) = await RunAsync("--help");
        Assert.Equal(0, code);
        Assert.Equal("", error);
        Assert.Contains("--step-seconds VALUE", output);
        Assert.Contains("--MinBetWindowSeconds VALUE", output);
        Assert.Contains("add-user", output);
    }

    /// <summary>
    /// The window is (25 - mark) * step seconds: 5 * 0.5 = 2.5 passes, 5 * 0.25 = 1.25 and 2 * 1.0
    /// = 2 fail, 9 * 0.5 = 4.5 passes.
    /// </summary>
    [Theory]
    [InlineData(1.0, 20, true)]  // the defaults: 5 s from the 25 mark to the draw
    [InlineData(0.5, 20, true)]  // 2.5 s, just enough
    [InlineData(0.25, 20, false)]
    [InlineData(1.0, 23, false)] // 2 s
    [InlineData(0.5, 16, true)]
    public void A_timed_cycle_needs_two_and_a_half_seconds_between_the_25_mark_and_the_draw(double step, int mark, bool playable)
    {
        var options = ServerFixture.TestOptions("unused");
        // Takes the minimum window from default options, so the limit tested is the server's own
        // and not one set for tests.
        options.MinBetWindowSeconds = new ServerOptions().MinBetWindowSeconds;
        options.StepSeconds = step;
        options.OutcomeMark = mark;
        Assert.Equal(playable, options.Validate() is null);
    }
}
