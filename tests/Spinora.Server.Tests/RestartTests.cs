/*
 * Runs the server on a temporary data folder, then starts a server on that same folder again to
 * check what storage keeps. The first test drives the HTTP API and a socket through two server
 * lifetimes; the second writes accounts through the command-line entry point while no server is
 * running, then starts one to read them back. Each test has a folder with a random name and
 * deletes it in a finally block, where an IOException is swallowed so that a failed cleanup does
 * not hide the test's own result.
 */
using System.Net;
using System.Globalization;

namespace Spinora.Server.Tests;

public class RestartTests
{
    [Fact]
    public async Task A_restart_keeps_accounts_balances_and_history_signs_everyone_out_and_refunds_undrawn_rounds()
    {
        string dir = Path.Combine(Path.GetTempPath(), "spinora-restart-" + Guid.NewGuid().ToString("N"));
        var options = ServerFixture.TestOptions(dir);
        options.CycleStart = 30;
        options.StepSeconds = 0.1;
        try
        {
            // These outlive the block below, whose end disposes the first server. That must happen
            // before the second one starts on the same folder.
            long id;
            string history;
            long balance;
            await using (var first = await SpinoraServer.StartAsync(options))
            {
                var api = new Api(first);
                id = (await ServerFixture.CreateAsync(first, "keeper@test", "pw", 5000)).Id;
                Assert.Equal(HttpStatusCode.OK, (await api.LoginAsync("keeper@test", "pw")).Status);
                // These three rounds and the even bet after them make the four history entries
                // counted at the end.
                for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, (await api.BetAsync(id, "1", ("odd", 100))).Status);
                history = (await api.WebAsync("/spinora/api/users/game-history", ("customer_id", id.ToString()), ("game_type", "1"))).Body;
                // The second field of a bet's reply is the balance after that round. It is read
                // before the timed bet, so it does not include that stake.
                balance = long.Parse((await api.BetAsync(id, "1", ("even", 100))).Body.Split(':')[1], CultureInfo.InvariantCulture);
                history = (await api.WebAsync("/spinora/api/users/game-history", ("customer_id", id.ToString()), ("game_type", "1"))).Body;

                // A timed bet left open by the stop is handed back on the next start.
                await using var socket = await TestSocket.ConnectAsync(first, id);
                bool placed = false;
                for (int attempt = 0; attempt < 5 && !placed; attempt++)
                {
                    // A counter of 27 or more is the start of a countdown from 30, which leaves
                    // time to stop the server before the draw. The bet is retried because the
                    // counter moves on while the request travels.
                    await socket.WaitForAsync(m => m.StartsWith("green-timer,") && int.Parse(m.Split(',')[1]) >= 27);
                    placed = (await api.BetAsync(id, "5", ("red", 40))).Status == HttpStatusCode.OK;
                }
                Assert.True(placed);
            }

            await using var second = await SpinoraServer.StartAsync(options);
            var again = new Api(second);
            // Signed out by the restart: nothing that names the player answers until a new login.
            var gameHistory = () => again.WebAsync("/spinora/api/users/game-history", ("customer_id", id.ToString()), ("game_type", "1"));
            Assert.Equal(HttpStatusCode.Forbidden, (await gameHistory()).Status);
            Assert.Equal(HttpStatusCode.Conflict, (await again.BetAsync(id, "1", ("odd", 100))).Status);
            var (_, login) = await again.LoginAsync("keeper@test", "pw");
            // Equality proves the refund: a balance of 5000 would have dropped to 4960 with the
            // open stake of 40, and must read 5000 again here.
            Assert.Equal($"{id},{balance},Tester", login);
            var (status, kept) = await gameHistory();
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Equal(history, kept);
            Assert.Equal(4, kept.Split(';').Length);
            Assert.Equal("1,10000,Demo Player", (await again.LoginAsync("demo", "demo")).Body);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task Add_user_writes_a_player_and_sets_the_balance_of_an_existing_one()
    {
        string dir = Path.Combine(Path.GetTempPath(), "spinora-adduser-" + Guid.NewGuid().ToString("N"));
        try
        {
            var output = new StringWriter();
            string[] args = ["--login", "alice@test", "--password", "pw", "--name", "Alice", "--balance", "1234", "--data-dir", dir, "--PasswordIterations", "1000"];
            Assert.Equal(0, await ServerProgram.AddUserAsync(args, output, TextWriter.Null));
            string id = output.ToString().Trim();
            Assert.True(long.TryParse(id, out _));

            output = new StringWriter();
            // Only the login and a balance are given, so the existing row is updated: the same id
            // is printed, and the last login shows that the password and name were kept.
            Assert.Equal(0, await ServerProgram.AddUserAsync(["--login", "alice@test", "--balance", "99", "--data-dir", dir], output, TextWriter.Null));
            Assert.Equal(id, output.ToString().Trim());
            // Exit code 2 means refused input: a comma in the name, which is also the field
            // separator of the login reply, then a negative balance, then a password option with
            // no value after it.
            Assert.Equal(2, await ServerProgram.AddUserAsync(["--login", "bob", "--password", "x", "--name", "Bob, Jr", "--data-dir", dir], TextWriter.Null, TextWriter.Null));
            Assert.Equal(2, await ServerProgram.AddUserAsync(["--login", "bob", "--password", "x", "--balance", "-5", "--data-dir", dir], TextWriter.Null, TextWriter.Null));
            Assert.Equal(2, await ServerProgram.AddUserAsync(["--login", "bob", "--password", "--data-dir", dir], TextWriter.Null, TextWriter.Null));

            await using var server = await SpinoraServer.StartAsync(ServerFixture.TestOptions(dir));
            Assert.Equal($"{id},99,Alice", (await new Api(server).LoginAsync("alice@test", "pw")).Body);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
