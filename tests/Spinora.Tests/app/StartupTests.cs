/*
 * Runs the built assembly headless for three seconds and reads from its output when the server's
 * ports became known and when the client formed its addresses. Two patterns pick out those lines;
 * the test then compares their positions and their ports.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Spinora.Tests.app;

/// <summary>The built exe's start: its embedded server starts beside the first frames, and the addresses wait for it.</summary>
public sealed partial class StartupTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "spinora-startup-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A missing folder also raises an IOException, so a run that ended before creating it
        // cleans up quietly.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [GeneratedRegex(@"Embedded server on 127\.0\.0\.1, game port (\d+), web port (\d+)")]
    private static partial Regex EmbeddedLine();

    /// <summary>
    /// The host is group 1 here, so the ports are groups 2 and 3, one further along than in
    /// EmbeddedLine.
    /// </summary>
    [GeneratedRegex(@"Server addresses formed: (\S+), game port (\d+), web port (\d+)")]
    private static partial Regex FormedLine();

    [Fact]
    public async Task Nothing_forms_the_addresses_before_the_embedded_servers_ports_are_known()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(CommandLine).Assembly.Location);
        // The login screen checks the version at once, so an address is read while the server may still be starting.
        foreach (var a in new[] { "--headless", "--quit-after", "3", "--data-dir", _dir }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both reads start before the wait, so a full pipe cannot keep the child from exiting;
        // after 60 seconds the wait is cancelled and the test fails.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(limit.Token);
        var all = await stdout + await stderr;
        Assert.Equal(0, p.ExitCode);

        var embedded = EmbeddedLine().Match(all);
        var formed = FormedLine().Match(all);
        Assert.True(embedded.Success, all);
        Assert.True(formed.Success, "the version check formed the addresses: " + all);
        // Index is a position in the joined text, where all of standard output precedes standard
        // error, so it shows the order of printing for lines on the same stream.
        Assert.True(formed.Index > embedded.Index, all);
        Assert.Equal("127.0.0.1", formed.Groups[1].Value);
        Assert.Equal(embedded.Groups[1].Value, formed.Groups[2].Value);
        Assert.Equal(embedded.Groups[2].Value, formed.Groups[3].Value);
        Assert.DoesNotContain("No game server host was set", all);
    }
}
