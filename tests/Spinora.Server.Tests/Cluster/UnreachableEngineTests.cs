/*
 * Checks that a PostgreSQL or Redis that cannot be reached ends the command with an exit code and
 * a message rather than an exception: 1 when starting the server, 2 for add-user. Port 1 on
 * loopback plays the absent engine, with short timeouts to keep the attempts brief.
 */
namespace Spinora.Server.Tests.Cluster;

public class UnreachableEngineTests
{
    [Theory]
    [InlineData("--database", "Host=127.0.0.1;Port=1;Username=spinora;Database=spinora;Timeout=2")]
    [InlineData("--bus", "127.0.0.1:1,connectTimeout=2000")]
    public async Task A_database_or_bus_out_of_reach_refuses_the_start_plainly(string option, string value)
    {
        var error = new StringWriter();
        string dir = Engines.RealEngines.TempFolder("unreachable");
        // The 60 second limit fails the test if the server starts after all.
        int code = await ServerProgram.RunAsync(["--game-port", "0", "--web-port", "0", "--data-dir", dir, option, value], TextWriter.Null, error)
            .WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(1, code);
        Assert.StartsWith("cannot start: ", error.ToString());
    }

    [Fact]
    public async Task Add_user_with_a_database_out_of_reach_says_so()
    {
        var error = new StringWriter();
        int code = await ServerProgram.AddUserAsync(["--login", "x", "--password", "y", "--database", "Host=127.0.0.1;Port=1;Username=spinora;Timeout=2"], TextWriter.Null, error);
        Assert.Equal(2, code);
        Assert.Contains("cannot open the database", error.ToString());
    }
}
