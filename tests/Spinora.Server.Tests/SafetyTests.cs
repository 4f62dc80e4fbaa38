/*
 * Checks what the server demands before it listens beyond loopback, and which file permissions it
 * sets on its data. The demo password is tested twice: in the options, through Validate and
 * StartAsync, and in the stored account, by starting again on a folder where an earlier run
 * created it. The permission test reads the modes while a server runs, then loosens one and starts
 * again to see it restored.
 */
using System.Net;

namespace Spinora.Server.Tests;

public class SafetyTests
{
    private static string NewDir() => Path.Combine(Path.GetTempPath(), "spinora-safety-" + Guid.NewGuid().ToString("N"));

    [Theory]
    [InlineData("0.0.0.0")]
    [InlineData("::")]
    [InlineData("192.0.2.10")]
    public async Task A_bind_beyond_loopback_with_the_default_demo_password_refuses_to_start(string bind)
    {
        string dir = NewDir();
        var options = ServerFixture.TestOptions(dir);
        options.BindAddress = bind;
        string? problem = options.Validate();
        Assert.NotNull(problem);
        Assert.Contains("DemoPassword", problem);
        await Assert.ThrowsAsync<ArgumentException>(() => SpinoraServer.StartAsync(options));
        // The refusal comes before the data folder is created, which is why this test has nothing
        // to delete.
        Assert.False(Directory.Exists(dir));

        // The bind address stays as it is: a change of the demo login is enough, and so is another
        // password with the login back at demo.
        options.DemoLogin = "";
        Assert.Null(options.Validate());
        options.DemoLogin = "demo";
        options.DemoPassword = "not the default";
        Assert.Null(options.Validate());
        Assert.Null(new ServerOptions().Validate()); // loopback keeps the demo for local play
    }

    [Fact]
    public async Task A_demo_made_with_the_default_password_on_loopback_takes_the_configured_one_beyond_it()
    {
        string dir = NewDir();
        try
        {
            // This run only stores the demo account with its default password. It is stopped so
            // that the next start finds the account on file.
            await (await SpinoraServer.StartAsync(ServerFixture.TestOptions(dir))).StopAsync();
            var open = ServerFixture.TestOptions(dir);
            // Validate accepts these options, as the test above shows. The refusal is therefore an
            // InvalidOperationException about the stored account, not the ArgumentException for
            // bad options.
            open.BindAddress = "0.0.0.0";
            open.DemoLogin = "";
            // No demo asked for, but the one on file still takes "demo": refused.
            await Assert.ThrowsAsync<InvalidOperationException>(() => SpinoraServer.StartAsync(open));

            // Starting with a new password overwrites the stored one, so the old password must
            // fail and the new one work.
            open.DemoLogin = "demo";
            open.DemoPassword = "s3cret-demo";
            await using var server = await SpinoraServer.StartAsync(open);
            var api = new Api(server);
            Assert.Equal(HttpStatusCode.Unauthorized, (await api.LoginAsync("demo", "demo")).Status);
            Assert.Equal(HttpStatusCode.OK, (await api.LoginAsync("demo", "s3cret-demo")).Status);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task The_data_folder_and_the_database_are_the_owners_alone()
    {
        // Unix file modes are not supported on Windows, so the test passes there without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        string dir = NewDir();
        try
        {
            await using (var server = await SpinoraServer.StartAsync(ServerFixture.TestOptions(dir)))
            {
                Assert.Equal(HttpStatusCode.OK, (await new Api(server).LoginAsync("demo", "demo")).Status);
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(dir));
                // The pattern also matches the files the database keeps beside it, which hold
                // player data too and need the same owner-only mode.
                foreach (var file in Directory.GetFiles(dir, "spinora.db*"))
                    Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
                Assert.Contains(Directory.GetFiles(dir), f => f.EndsWith("-wal", StringComparison.Ordinal));
            }
            // A database left readable by an older version is closed up at the next start.
            string db = Path.Combine(dir, "spinora.db");
            // Widens the mode from 600 to 644 while no server is running; the next start has to
            // bring it back to 600.
            File.SetUnixFileMode(db, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            await using (await SpinoraServer.StartAsync(ServerFixture.TestOptions(dir)))
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(db));
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
