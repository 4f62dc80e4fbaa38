/*
 * Tests the verify command, which recomputes a drawn number from a seed and says whether a
 * commitment or chain link holds. One test calls VerifyCommand.Run directly with captured writers;
 * the other starts the built assembly through dotnet, with the word "verify" in front, to cover
 * the way in from the command line. Both rely on the same exit codes: 0 when nothing given is
 * contradicted, 1 when a hash does not match, 2 when the arguments are refused.
 */
namespace Spinora.Tests;

public class VerifyCommandTests
{
    /// <summary>
    /// Hash has to remain the SHA-256 of Seed, and Other a well-formed value that is not, since the
    /// rows for exit codes 0 and 1 depend on that difference.
    /// </summary>
    const string Seed = "000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f";
    const string Hash = "630dcd2966c4336691125448bbb25b4ff412a49c732db2c8abc1b8581bd710dd";
    const string Other = "1111111111111111111111111111111111111111111111111111111111111111";

    // Arguments split at "|"; the numbers were worked out apart from this code.
    [Theory]
    [InlineData("--seed|" + Seed + "|--client-seed|lucky|--nonce|5|--wheel|single", 0, "number 20")]
    [InlineData("--seed|" + Seed + "|--client-seed|lucky|--nonce|5|--wheel|double|--commitment|" + Hash, 0, "number 20|commitment holds: SHA-256 of the seed is " + Hash)]
    [InlineData("--seed=" + Seed + "|--client-seed=lucky|--nonce=5|--wheel=single|--commitment=" + Other, 1, "number 20|commitment does not hold: SHA-256 of the seed is " + Hash + ", not " + Other)]
    [InlineData("--chain-seed|" + Seed + "|--previous|" + Hash + "|--room|2|--round|41|--wheel|single", 0, "number 9|chain link holds: SHA-256 of the seed is the previous seed " + Hash)]
    [InlineData("--chain-seed|" + Seed + "|--previous|" + Other + "|--room|2|--round|41|--wheel|single", 1, "number 9|chain link does not hold: SHA-256 of the seed is " + Hash + ", not " + Other)]
    [InlineData("--seed|" + Seed + "|--client-seed|lucky|--nonce|5", 2, "")]
    [InlineData("--seed|" + Seed + "|--client-seed|lucky|--nonce|5|--wheel|triple", 2, "")]
    [InlineData("--seed|abc|--client-seed|lucky|--nonce|5|--wheel|single", 2, "")]
    [InlineData("--seed|" + Seed + "|--client-seed|a:b|--nonce|5|--wheel|single", 2, "")]
    [InlineData("--seed|" + Seed + "|--client-seed|lucky|--nonce|-1|--wheel|single", 2, "")]
    [InlineData("--seed|" + Seed + "|--client-seed|lucky|--nonce|5|--wheel|single|--commitment|xyz", 2, "")]
    [InlineData("--seed|" + Seed + "|--client-seed|lucky|--nonce|5|--wheel|single|--room|2", 2, "")]
    [InlineData("--seed|" + Seed + "|--chain-seed|" + Seed + "|--wheel|single", 2, "")]
    [InlineData("--chain-seed|" + Seed + "|--previous|" + Hash + "|--room|1|--round|41|--wheel|single", 2, "")]
    [InlineData("--chain-seed|" + Seed + "|--previous|" + Hash + "|--room|2|--round|0|--wheel|single", 2, "")]
    [InlineData("--chain-seed|" + Seed + "|--room|2|--round|4|--wheel|single", 2, "")]
    [InlineData("--wheel|single", 2, "")]
    [InlineData("--frobnicate|x", 2, "")]
    [InlineData("--nonce|1|--nonce|2", 2, "")]
    [InlineData("--seed", 2, "")]
    public void Verify_prints_the_number_and_whether_it_holds(string args, int exit, string printed)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // A mismatch still prints the number, as the draw does not depend on the commitment or
        // previous seed. Missing, unknown, repeated or malformed options, and options of the other
        // mode, print nothing but the usage text on the error writer.
        Assert.Equal(exit, VerifyCommand.Run(args.Split('|'), output, error));
        Assert.Equal(printed, string.Join('|', output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        if (exit == 2) Assert.Contains("Usage: Spinora verify", error.ToString());
    }

    [Theory]
    [InlineData(new[] { "verify", "--chain-seed", Seed, "--previous", Hash, "--room", "6", "--round", "1", "--wheel", "single" }, 0)]
    [InlineData(new[] { "verify", "--seed", Seed, "--client-seed", "lucky", "--nonce", "5", "--wheel", "single", "--commitment", Other }, 1)]
    [InlineData(new[] { "verify", "--wheel", "single" }, 2)]
    public async Task The_exe_verifies_without_a_display_or_a_server(string[] args, int exit)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The assembly's path comes first because dotnet takes it as the program to run and passes
        // the rest on to it.
        psi.ArgumentList.Add(typeof(VerifyCommand).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // With both variables gone, a child on Linux finds no X11 or Wayland display, so a run
        // that tried to open a window would fail.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Both reads start before the wait, because a child that fills a pipe nobody reads would
        // block and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // After 60 seconds the wait throws, so a hung child fails the test instead of stalling the
        // run.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(cts.Token);
        Assert.Equal(exit, p.ExitCode);
        string printed = await stdout, problems = await stderr;
        // Standard output must be empty exactly when the arguments were refused.
        Assert.Equal(exit == 2, printed.Length == 0);
        Assert.DoesNotContain("server", printed + problems, StringComparison.OrdinalIgnoreCase);
    }
}
