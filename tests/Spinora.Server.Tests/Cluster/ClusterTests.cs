/*
 * Exercises several front ends that share one PostgreSQL and one Redis, in two ways.
 * TwoFrontEndsFixture starts two servers inside the test process once, and the ClusterTests use
 * them together, so each test makes players of its own. FailoverTests starts front ends as
 * separate processes for each test, because killing one must leave the test host alive. Both place
 * bets over HTTP and watch rooms over sockets, first waiting for a counter high enough to leave
 * time before the draw. The failover tests then read the tables directly to compare the stored
 * money with what clients were told.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Spinora.Rules;
using Spinora.Server.Tests.Engines;

namespace Spinora.Server.Tests.Cluster;

/// <summary>Two front ends in this process on one PostgreSQL and one Redis.</summary>
public sealed class TwoFrontEndsFixture : IAsyncLifetime
{
    /// <summary>
    /// A, B and Engines stay null when PostgreSQL or Redis is not installed; the tests that use
    /// them carry ClusterFact and are skipped in that case.
    /// </summary>
    public SpinoraServer A { get; private set; } = null!;
    public SpinoraServer B { get; private set; } = null!;
    public ClusterEngines Engines { get; private set; } = null!;

    /// <summary>What both front ends logged, for the message of a failed check.</summary>
    public LogCapture Logs { get; } = new();

    /// <summary>
    /// Matches by substring and keeps the last 30 hits from both front ends, so a failure message
    /// shows the end of the room's story rather than the whole log.
    /// </summary>
    public string RoomLog(string room) => string.Join("\n", Logs.Lines.Where(l => l.Contains("room " + room, StringComparison.Ordinal)).TakeLast(30));

    public async Task InitializeAsync()
    {
        // ClusterFact holds back the tests, not this setup, so the same check is repeated here;
        // without it the setup would try to run programs that are not there.
        if (RealEngines.PostgresMissing is not null || RealEngines.RedisMissing is not null) return;
        Engines = await ClusterEngines.NewAsync();
        // Both front ends take database, bus and key prefix from the same Engines, which is what
        // makes them one cluster; only the data folder passed in differs.
        A = await SpinoraServer.StartAsync(Engines.Options(RealEngines.TempFolder("a")), TimeProvider.System, default, Logs);
        B = await SpinoraServer.StartAsync(Engines.Options(RealEngines.TempFolder("b")), TimeProvider.System, default, Logs);
    }

    public async Task DisposeAsync()
    {
        // Either may be null here, after the early return in InitializeAsync or a start that
        // failed partway.
        if (A is not null) await A.StopAsync();
        if (B is not null) await B.StopAsync();
    }

    /// <summary>
    /// Creates the player through A whatever loginOn is; signing in on B still works because both
    /// front ends use one database. The player comes back signed in, ready for sockets and bets.
    /// </summary>
    public async Task<long> NewPlayerAsync(string login, long balance, SpinoraServer loginOn)
    {
        long id = (await ServerFixture.CreateAsync(A, login, "pw", balance)).Id;
        Assert.Equal(HttpStatusCode.OK, (await new Api(loginOn).LoginAsync(login, "pw")).Status);
        return id;
    }
}

public class ClusterTests(TwoFrontEndsFixture fixture) : IClassFixture<TwoFrontEndsFixture>
{
    /// <summary>
    /// Takes the second comma-separated field, so a message ending in ",38" gives 38. Other kinds
    /// of message may have no number there, so callers test the name first and rely on &amp;&amp;
    /// to stop before this parse.
    /// </summary>
    private static int Counter(string message) => int.Parse(message.Split(',')[1], CultureInfo.InvariantCulture);

    [ClusterFact]
    public async Task A_sign_in_on_one_front_end_holds_on_the_other_with_its_pushes_and_its_kick()
    {
        // The sign-in happens on A only; onB places its first bet without a login of its own, so
        // an accepted bet shows that B knows the sign-in made on A.
        long id = await fixture.NewPlayerAsync("roamer@test", 1000, loginOn: fixture.A);
        var onB = new Api(fixture.B);
        await using var socketB = await TestSocket.ConnectAsync(fixture.B, id);

        // A manual bet on B, by a player who signed in on A.
        Assert.Equal(HttpStatusCode.OK, (await onB.BetAsync(id, "1", ("odd", 10))).Status);

        // A timed bet on A; the outcome and the player's balance arrive on B's socket.
        await socketB.WaitForAsync(m => m.StartsWith(GameTypes.CounterName("2") + ",", StringComparison.Ordinal) && Counter(m) >= 30, seconds: 20);
        // The cycle starts at 40 and draws at 20, so a counter of 30 or more leaves at least ten
        // steps of 0.4 s, about 4 seconds, to get the bet in.
        var timed = await new Api(fixture.A).BetAsync(id, "2", ("red", 10));
        Assert.True(timed.Status == HttpStatusCode.OK, timed.Body);
        // The outcome and the player's balance, in either order.
        string? outcome = null, win = null;
        // The predicate keeps what it sees across messages and returns true only when it holds
        // both. The assertion after it reads the captured variables rather than the wait's result,
        // so its message can show which one is missing.
        await socketB.WaitForAsync(m =>
        {
            if (m.StartsWith(GameTypes.OutcomeName("2") + ",", StringComparison.Ordinal)) outcome = m;
            if (m.StartsWith("balance-winning-number,", StringComparison.Ordinal)) win = m;
            return outcome is not null && win is not null;
        }, seconds: 20);
        Assert.True(outcome is not null && win is not null, $"outcome {outcome}, balance {win}\n" + fixture.RoomLog("2"));
        // The balance stands between the first comma and the first colon:
        // "balance-winning-number,980:5" gives "980". No other bet of this player is open, so A's
        // stored balance must match it.
        Assert.Equal(fixture.A.GetBalanceAsync(id).Result.ToString(CultureInfo.InvariantCulture), win[(win.IndexOf(',') + 1)..win.IndexOf(':')]);

        // The operator's change on A reaches B's socket.
        var (status, body) = await new Api(fixture.A).AdminAsync(ServerFixture.OperatorToken, ("id", id.ToString(CultureInfo.InvariantCulture)), ("balance", "777"));
        Assert.Equal((HttpStatusCode.OK, "777"), (status, body));
        Assert.NotNull(await socketB.WaitForAsync(m => m == "balance,777"));

        // A second login on B kicks the socket of the first sign-in, on B and on A, and not the new one's.
        await using var socketA = await TestSocket.ConnectAsync(fixture.A, id);
        // Leaves A a moment to take in the new socket, so that the login on B finds it there to
        // kick.
        await Task.Delay(200);
        Assert.Equal(HttpStatusCode.OK, (await onB.LoginAsync("roamer@test", "pw")).Status);
        Assert.NotNull(await socketA.WaitForAsync(m => m == "kicked"));
        Assert.NotNull(await socketB.WaitForAsync(m => m == "kicked"));
        await using var fresh = await TestSocket.ConnectAsync(fixture.A, id);
        // Waits for ordinary traffic first, such as room 4's counter, because silence proves
        // something only on a socket known to be receiving.
        Assert.NotNull(await fresh.WaitForAsync(m => m.StartsWith("balance-winning-number,", StringComparison.Ordinal) || m == "kicked" || m.StartsWith(GameTypes.CounterName("4") + ",", StringComparison.Ordinal)));
        Assert.True(await fresh.StaysQuietAsync(m => m == "kicked", 0.5));

        // A logout on A ends the sign-in on B too, once the bus has carried it there.
        Assert.Equal(HttpStatusCode.OK, (await new Api(fixture.A).WebAsync("/spinora/api/users/status/update", ("id", id.ToString(CultureInfo.InvariantCulture)), ("counter", "0"))).Status);
        var refused = HttpStatusCode.OK;
        // Tries at once, then up to 49 more times 20 ms apart, as the logout needs time to travel.
        // Bets of 1 accepted meanwhile do no harm: the balance is not checked again.
        for (int i = 0; i < 50 && refused != HttpStatusCode.Conflict; i++)
        {
            if (i > 0) await Task.Delay(20);
            refused = (await onB.BetAsync(id, "1", ("odd", 1))).Status;
        }
        Assert.Equal(HttpStatusCode.Conflict, refused);
    }

    [ClusterFact]
    public async Task Each_room_has_one_leader_whose_every_step_reaches_both_front_ends_once()
    {
        long id = await fixture.NewPlayerAsync("watcher@test", 10, loginOn: fixture.A);
        await using var onA = await TestSocket.ConnectAsync(fixture.A, id);
        await using var onB = await TestSocket.ConnectAsync(fixture.B, id);
        // The comma closes the name, so a longer counter name that begins the same way does not
        // match.
        string name = GameTypes.CounterName("5") + ",";
        foreach (var socket in new[] { onA, onB })
        {
            // Two leaders would show as a repeated step (37,37) and a lost message as a gap
            // (38,36); both fail the check below, while 0,40 passes as the start of a new cycle.
            var seen = new List<int>();
            await socket.WaitForAsync(m =>
            {
                if (m.StartsWith(name, StringComparison.Ordinal)) seen.Add(Counter(m));
                return seen.Count >= 15;
            });
            // One clock: each step once, one below the last (or a new cycle's start after 0).
            for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] == seen[i - 1] - 1 || (seen[i - 1] == 0 && seen[i] == 40), string.Join(",", seen));
        }
    }

    [ClusterFact]
    public async Task Parallel_bets_past_the_balance_over_two_front_ends_never_overdraw()
    {
        long id = await fixture.NewPlayerAsync("spender@test", 100, loginOn: fixture.B);
        await using var socket = await TestSocket.ConnectAsync(fixture.A, id);
        // At 34 or more there are at least 14 steps, about 5.6 seconds, before the draw at 20. All
        // 40 replies should be in by then; a win paid in between would raise the balance and upset
        // the counts below.
        await socket.WaitForAsync(m => m.StartsWith(GameTypes.CounterName("6") + ",", StringComparison.Ordinal) && Counter(m) >= 34, seconds: 20);
        var fronts = new[] { new Api(fixture.A), new Api(fixture.B) };
        // Even numbers go to A and odd ones to B, 20 bets each. Together they ask for 400 against
        // a balance of 100, so exactly ten bets of 10 can be accepted, whichever front end takes
        // them.
        var replies = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => fronts[i % 2].BetAsync(id, "6", ("odd", 10))));
        Assert.Equal(10, replies.Count(r => r.Status == HttpStatusCode.OK));
        // Checks the reason as well as the status, so a bet refused for another cause, such as a
        // closed betting window, does not pass as a correct refusal.
        Assert.All(replies.Where(r => r.Status != HttpStatusCode.OK), r => Assert.Equal("bets exceed the balance", r.Body));
        Assert.Equal(0, await fixture.B.GetBalanceAsync(id));
    }

    [ClusterFact]
    public async Task A_burst_of_logins_on_one_front_end_is_answered_whole()
    {
        // Many more logins at once than the pool has threads: each sign-in is stored in Redis, and a login that held its
        // thread while waiting for Redis left none for the replies, so logins failed after the client's timeout.
        var logins = Enumerable.Range(0, 160).Select(i => $"burst{i}@test").ToList();
        // The accounts are made one after another beforehand, so the burst consists of logins
        // alone.
        foreach (var login in logins) await ServerFixture.CreateAsync(fixture.A, login, "pw", 100);
        var api = new Api(fixture.A);
        // Task.Run queues each login on the thread pool, which the front ends in this process use
        // too, so the requests and the server's work compete for the same threads.
        var replies = await Task.WhenAll(logins.Select(login => Task.Run(() => api.LoginAsync(login, "pw"))));
        Assert.All(replies, r => Assert.Equal(HttpStatusCode.OK, r.Status));
    }
}

/// <summary>Front ends in processes of their own, killed outright.</summary>
public class FailoverTests
{
    private static int Counter(string message) => int.Parse(message.Split(',')[1], CultureInfo.InvariantCulture);

    /// <summary>
    /// Starts them one after another; each start returns only once that front end answers over
    /// HTTP, so all of them are serving when the list comes back. They share the engines but have a
    /// data folder each.
    /// </summary>
    private static async Task<List<FrontEndProcess>> StartAsync(ClusterEngines engines, int count)
    {
        var fronts = new List<FrontEndProcess>();
        foreach (var _ in Enumerable.Range(0, count)) fronts.Add(await FrontEndProcess.StartAsync(engines.Options(RealEngines.TempFolder("front"))));
        return fronts;
    }

    /// <summary>
    /// Writes the account straight to the database by running the add-user command inside the test
    /// process, then signs in over HTTP at the given port. The command's output is parsed whole as
    /// the new player's id, so anything else printed there would break this.
    /// </summary>
    private static async Task<long> PlayerAsync(int gamePort, ClusterEngines engines, string login, long balance)
    {
        var output = new StringWriter();
        Assert.Equal(0, await ServerProgram.AddUserAsync(["--login", login, "--password", "pw", "--balance", balance.ToString(CultureInfo.InvariantCulture),
            "--database", engines.Database, "--PasswordIterations", "1000"], output, TextWriter.Null));
        Assert.Equal(HttpStatusCode.OK, (await Api.PostAsync(gamePort, "/users/login", [("email", login), ("password", "pw")])).Status);
        return long.Parse(output.ToString().Trim(), CultureInfo.InvariantCulture);
    }

    [ClusterFact]
    public async Task Killing_the_leader_hands_its_room_on_and_its_round_is_drawn_once_or_refunded()
    {
        var engines = await ClusterEngines.NewAsync();
        var fronts = await StartAsync(engines, 2);
        try
        {
            int leader = 0;
            // The room may have no leader yet, which reads as 0, so the lease is polled up to 50
            // times. If it stays 0, Single below matches no front end and throws.
            for (int i = 0; i < 50 && leader == 0; i++) { leader = await engines.LeaderOfAsync("2"); await Task.Delay(50); }
            // The lease names its holder by process id, which ties the room's leader to a process
            // that can be killed. The player and the socket go to the other one, so the kill does
            // not cut them off.
            var doomed = fronts.Single(f => f.Pid == leader);
            var survivor = fronts.Single(f => f != doomed);
            long id = await PlayerAsync(survivor.GamePort, engines, "stayer@test", 1000);
            await using var socket = await TestSocket.ConnectAsync(survivor.GamePort, id);
            string counterName = GameTypes.CounterName("2") + ",";
            // Bet early in a cycle, then kill the leader before the draw.
            await socket.WaitForAsync(m => m.StartsWith(counterName, StringComparison.Ordinal) && Counter(m) is >= 32 and <= 38, seconds: 20);
            // A counter from 32 to 38 leaves at least 12 steps, about 4.8 seconds, before the draw
            // at 20: room for the bet, one more counter message and the kill.
            var form = BetForm.Build(id, "2", ("red", 100));
            Assert.Equal(HttpStatusCode.OK, (await Api.PostAsync(survivor.GamePort, "/roulette/outcome/spin", form)).Status);
            // Read after the bet was accepted, as the baseline for the step check in the loop
            // below.
            int last = Counter((await socket.WaitForAsync(m => m.StartsWith(counterName, StringComparison.Ordinal)))!);
            doomed.Kill();
            // The survivor goes on from the step after the last one sent (or the one after it, when the leader died
            // between recording a step and sending it), and the round is drawn at its mark.
            string outcomeName = GameTypes.OutcomeName("2") + ",";
            var clock = Stopwatch.StartNew();
            double longestGap = 0, previous = 0;
            string? outcome = null;
            while (outcome is null)
            {
                string? message = await socket.WaitForAsync(m => m.StartsWith(counterName, StringComparison.Ordinal) || m.StartsWith(outcomeName, StringComparison.Ordinal), seconds: 20);
                Assert.NotNull(message);
                if (message.StartsWith(outcomeName, StringComparison.Ordinal)) { outcome = message; break; }
                // The clock starts right after the kill, so the first gap covers the wait for the
                // new leader. The longest gap is printed, not asserted.
                longestGap = Math.Max(longestGap, clock.Elapsed.TotalSeconds - previous);
                previous = clock.Elapsed.TotalSeconds;
                // After 33, both 32 and 31 pass. A repeated 33 gives 0 and a cycle begun afresh at
                // 40 gives -7, and both fail.
                Assert.InRange(last - Counter(message), 1, 2);
                last = Counter(message);
            }
            Console.WriteLine($"failover: longest wait between steps {longestGap / ClusterEngines.Step:F2} steps");

            // The round under way ends one way: drawn once and paid, or voided and refunded.
            await using var read = new Npgsql.NpgsqlConnection(engines.Database);
            await read.OpenAsync();
            await using var command = new Npgsql.NpgsqlCommand(
                "SELECT g.outcome, g.voided, g.win, r.outcome, u.balance, (SELECT SUM(delta) FROM ledger WHERE user_id = u.id) FROM games g JOIN rounds r ON r.id = g.round_id JOIN users u ON u.id = g.user_id WHERE g.user_id = $1", read);
            command.Parameters.Add(new Npgsql.NpgsqlParameter { Value = id });
            await using var row = await command.ExecuteReaderAsync();
            Assert.True(await row.ReadAsync());
            bool voided = row.GetInt32(1) == 1;
            long balance = row.GetInt64(4);
            // PostgreSQL returns the SUM of a bigint column as numeric, hence GetDecimal. The
            // ledger must add up to the whole balance, so the opening 1000 has to be in it too.
            Assert.Equal(balance, (long)row.GetDecimal(5));
            if (voided) Assert.Equal(1000, balance);
            else
            {
                // The outcome stored with the game must be the one stored with its round. The
                // balance then follows from the win: 0 gives 900, 200 gives 1100.
                Assert.Equal(row.GetInt32(3), row.GetInt32(0));
                Assert.Equal(1000 - 100 + row.GetInt64(2), balance);
            }
            // One bet was placed, so a second row would mean that it was stored twice.
            Assert.False(await row.ReadAsync());
        }
        finally
        {
            // The killed process has already exited, so disposing it returns at once; the other is
            // stopped with SIGTERM.
            foreach (var front in fronts) await front.DisposeAsync();
        }
    }

    [ClusterFact]
    public async Task Killing_a_front_end_under_a_stream_of_bets_loses_no_answered_bet()
    {
        var engines = await ClusterEngines.NewAsync();
        var fronts = await StartAsync(engines, 2);
        try
        {
            // A million each against stakes of 1 keeps the balance from ever being the reason a
            // bet is refused.
            var players = new List<long>();
            for (int i = 0; i < 8; i++) players.Add(await PlayerAsync(fronts[0].GamePort, engines, $"streamer{i}@test", 1_000_000));
            var answered = new System.Collections.Concurrent.ConcurrentDictionary<long, int>();
            using var stop = new CancellationTokenSource();
            var streams = players.Select(id => Task.Run(async () =>
            {
                var form = BetForm.Build(id, "1", ("odd", 1));
                while (!stop.IsCancellationRequested)
                {
                    try
                    {
                        // Counts a bet only after its OK reply has arrived, so the number is what
                        // the client was promised, not what it sent.
                        if ((await Api.PostAsync(fronts[0].GamePort, "/roulette/outcome/spin", form)).Status == HttpStatusCode.OK) answered.AddOrUpdate(id, 1, (_, n) => n + 1);
                    }
                    catch (HttpRequestException) { await Task.Delay(20); }
                }
            })).ToList();
            while (answered.Values.Sum() < 200) await Task.Delay(20);
            // By now at least 200 bets have been answered and the streams are still running, so
            // the kill lands in the middle of traffic.
            fronts[0].Kill();
            await Task.Delay(300);
            stop.Cancel();
            await Task.WhenAll(streams);

            await using var read = new Npgsql.NpgsqlConnection(engines.Database);
            await read.OpenAsync();
            foreach (long id in players)
            {
                await using var command = new Npgsql.NpgsqlCommand(
                    "SELECT (SELECT COUNT(*) FROM games WHERE user_id = $1), balance, (SELECT SUM(delta) FROM ledger WHERE user_id = $1) FROM users WHERE id = $1", read);
                command.Parameters.Add(new Npgsql.NpgsqlParameter { Value = id });
                await using var row = await command.ExecuteReaderAsync();
                Assert.True(await row.ReadAsync());
                // More may be stored than answered, since the kill can fall between a commit and
                // its reply: 26 stored for 25 answered passes, 24 fails.
                Assert.True(row.GetInt64(0) >= answered.GetValueOrDefault(id), $"player {id}: {row.GetInt64(0)} stored, {answered.GetValueOrDefault(id)} answered");
                Assert.Equal(row.GetInt64(1), (long)row.GetDecimal(2));
            }
            // The other front end serves the same players on.
            Assert.Equal(HttpStatusCode.OK, (await Api.PostAsync(fronts[1].GamePort, "/users/login", [("email", "streamer0@test"), ("password", "pw")])).Status);
            Assert.Equal(HttpStatusCode.OK, (await Api.PostAsync(fronts[1].GamePort, "/roulette/outcome/spin", BetForm.Build(players[0], "1", ("odd", 1)))).Status);
        }
        finally
        {
            foreach (var front in fronts) await front.DisposeAsync();
        }
    }
}
