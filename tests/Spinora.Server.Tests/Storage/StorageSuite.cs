/*
 * Runs one set of money rules against SQLite and PostgreSQL: balances, ledger, batched writes, and
 * the drawing and refunding of rounds. StorageSuite holds the shared cases as protected methods
 * without test attributes, and a class for each engine exposes them as tests over its own fixture.
 * The cases bet through the HTTP Api or write through the Store, then compare the replies with
 * rows read straight from the database; the ledger sum must equal the balance. The fixtures keep
 * timed rounds open, so a case that needs a draw or a refund calls GameService itself, with the
 * room's current term.
 */
using System.Globalization;
using System.Net;
using Spinora.Server.Games;
using Spinora.Server.Tests.Engines;

namespace Spinora.Server.Tests.Storage;

/// <summary>Long cycles, so each timed room keeps one round open for the whole of a test.</summary>
public class SlowCycleFixture : ServerFixture
{
    protected override void Configure(ServerOptions options)
    {
        // A round that ended during a test would pay wins or refuse bets, and the exact balances
        // expected below would no longer hold.
        options.CycleStart = 100_000;
        options.StepSeconds = 0.2;
    }

    /// <summary>Waits until the room's first round is open (the rooms start a little apart).</summary>
    public async Task WaitForOpenRoundAsync(string room)
    {
        // Tries 200 times, 25 ms apart, so it gives up after a little over 5 seconds.
        for (int i = 0; i < 200; i++)
        {
            // An open round has neither an outcome nor the voided mark; a null result means that
            // no such row exists yet.
            if (Read(db => db.Scalar("SELECT 1 FROM rounds WHERE game_type = $1 AND outcome IS NULL AND voided = 0", room)) is not null) return;
            await Task.Delay(25);
        }
        Assert.Fail("no round opened in room " + room);
    }
}

public sealed class SqliteStorageFixture : SlowCycleFixture;

public sealed class PostgresStorageFixture : SlowCycleFixture
{
    protected override async Task PrepareAsync(ServerOptions options)
    {
        // PostgresMissing is null when the engine can be used. Otherwise the database option is
        // left alone, so that building the fixture does not fail where PostgreSQL is absent.
        if (RealEngines.PostgresMissing is null) options.Database = await RealEngines.NewPostgresDatabaseAsync();
    }
}

/// <summary>The money rules, the same on every engine; each engine's class below runs every case.</summary>
public abstract class StorageSuite(SlowCycleFixture fixture)
{
    private Api Api => fixture.Api;

    /// <summary>
    /// A player's starting balance is in the ledger too, so the sum should match the balance itself
    /// and not just the changes since. COALESCE gives 0 where there are no rows, and Convert takes
    /// the different number types the engines may return for a SUM.
    /// </summary>
    private long LedgerSum(long id) => fixture.Read(db => Convert.ToInt64(db.Scalar("SELECT COALESCE(SUM(delta), 0) FROM ledger WHERE user_id = $1", id), CultureInfo.InvariantCulture));

    // The term the server's own room clock writes with, so the test's writes pass the same fence.
    private async Task<long> TermAsync(string room) => await fixture.Service<Spinora.Server.Cluster.Bus>().HoldAsync(room, TimeSpan.FromSeconds(1), null);

    /// <summary>
    /// Takes the player's newest game, so call it after a bet in a timed room: a manual game has no
    /// round_id.
    /// </summary>
    private long RoundOf(long id) => fixture.Read(db => Convert.ToInt64(db.Scalar("SELECT round_id FROM games WHERE user_id = $1 ORDER BY id DESC LIMIT 1", id), CultureInfo.InvariantCulture));

    protected async Task A_bet_is_answered_with_what_was_stored()
    {
        var player = await fixture.NewPlayerAsync(balance: 1000);
        var (status, body) = await Api.BetAsync(player.Id, "1", ("odd", 100), ("17", 10));
        Assert.Equal(HttpStatusCode.OK, status);
        // A manual reply reads outcome:balance:win. The stakes are 100 + 10, so a bet that wins
        // nothing leaves 1000 - 110 = 890.
        var parts = body.Split(':');
        long balance = long.Parse(parts[1], CultureInfo.InvariantCulture);
        Assert.Equal(balance, fixture.Balance(player.Id));
        Assert.Equal(balance, LedgerSum(player.Id));
        Assert.Equal(1000 - 110 + long.Parse(parts[2], CultureInfo.InvariantCulture), balance);
        // The player is new and has one game, so the query needs no order to find the right one.
        Assert.Equal(body.Split(':')[0], Spinora.Rules.Numbers.ToText(fixture.Read(db => Convert.ToInt32(db.Scalar("SELECT outcome FROM games WHERE user_id = $1", player.Id), CultureInfo.InvariantCulture))));
    }

    protected async Task Parallel_bets_past_the_balance_never_overdraw()
    {
        var player = await fixture.NewPlayerAsync(balance: 100);
        // A timed room pays nothing while its round is open, so no win can top up the balance and
        // let an eleventh bet through.
        await fixture.WaitForOpenRoundAsync("2");
        var replies = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => Api.BetAsync(player.Id, "2", ("odd", 10))));
        // Forty bets of 10 ask for 400 against a balance of 100: ten fit and thirty are refused,
        // whichever come first.
        Assert.Equal(10, replies.Count(r => r.Status == HttpStatusCode.OK));
        Assert.All(replies.Where(r => r.Status != HttpStatusCode.OK), r => Assert.Equal("bets exceed the balance", r.Body));
        Assert.Equal(0, fixture.Balance(player.Id));
        Assert.Equal(0, LedgerSum(player.Id));
    }

    protected async Task A_failing_write_among_others_changes_nothing_and_the_others_commit()
    {
        var player = await fixture.NewPlayerAsync(balance: 100);
        var store = fixture.Service<Spinora.Server.Storage.Store>();
        // Queued at once, so the single writer takes them as one batch.
        var writes = Enumerable.Range(0, 20).Select(i => store.WriteAsync(db =>
        {
            Spinora.Server.Accounts.AccountStore.Change(db, player.Id, 1, "test", null, long.MaxValue);
            // Thrown after Change has run, so the write has something to undo; throwing earlier
            // would prove nothing about the rollback.
            if (i == 7) throw new InvalidOperationException("refused");
            return i;
        })).ToList();
        await Assert.ThrowsAsync<InvalidOperationException>(() => writes[7]);
        for (int i = 0; i < writes.Count; i++)
            if (i != 7) Assert.Equal(i, await writes[i]);
        // Nineteen of the twenty writes add 1 each: 100 + 19 = 119. A 120 would mean that the
        // refused write was kept.
        Assert.Equal(119, fixture.Balance(player.Id));
        Assert.Equal(119, LedgerSum(player.Id));
    }

    protected async Task Many_bets_at_once_are_each_answered_with_what_was_stored()
    {
        await fixture.WaitForOpenRoundAsync("2");
        var players = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => fixture.NewPlayerAsync(balance: 10_000)));
        // Every player's bets at once, manual and timed ones mixed, so the writers take many players' bets together.
        var bets = players.SelectMany(p => Enumerable.Range(0, 8).Select(i => (Player: p, Room: i % 2 == 0 ? "1" : "2", Stake: 10L + i))).ToList();
        // WhenAll returns the replies in the order of the bets, which is what lets Zip pair them
        // below.
        var replies = await Task.WhenAll(bets.Select(b => Api.BetAsync(b.Player.Id, b.Room, ("red", b.Stake))));
        Assert.All(replies, r => Assert.Equal(HttpStatusCode.OK, r.Status));
        foreach (var player in players)
        {
            var mine = bets.Zip(replies).Where(x => x.First.Player == player).ToList();
            // Each player stakes 10 to 17, 108 in all: 52 on four manual games and 56 on four
            // timed ones.
            long staked = mine.Sum(x => x.First.Stake);
            var manual = mine.Where(x => x.First.Room == "1").Select(x => x.Second.Body.Split(':')).ToList();
            // Only manual games can have paid by now, as the timed round is still open; its stakes
            // are already taken.
            long won = manual.Sum(f => long.Parse(f[2], CultureInfo.InvariantCulture));
            Assert.Equal(10_000 - staked + won, fixture.Balance(player.Id));
            Assert.Equal(10_000 - staked + won, LedgerSum(player.Id));
            // Each manual reply names the balance its own game left, and each timed reply its own stored game.
            var left = fixture.Read(db => db.Query(
                "SELECT (SELECT l.balance_after FROM ledger l WHERE l.game_id = g.id ORDER BY l.id DESC LIMIT 1) FROM games g WHERE g.user_id = $1 AND g.round_id IS NULL",
                r => r.GetInt64(0), player.Id));
            // Both sides are sorted, because bets sent together may be stored in another order
            // than the one they were sent in.
            Assert.Equal(left.Order(), manual.Select(f => long.Parse(f[1], CultureInfo.InvariantCulture)).Order());
            // Each manual game drew on a nonce of its own, one after the other, though the player's bets went together.
            Assert.Equal(Enumerable.Range(0, manual.Count).Select(n => (long)n),
                fixture.Read(db => db.Query("SELECT nonce FROM games WHERE user_id = $1 AND round_id IS NULL ORDER BY nonce", r => r.GetInt64(0), player.Id)));
            // A timed reply is just the id of the stored game. Looking up its player and stake
            // catches replies handed to the wrong bet, since each of a player's stakes is
            // different.
            foreach (var (bet, reply) in mine.Where(x => x.First.Room == "2"))
                Assert.Equal((player.Id, bet.Stake), fixture.Read(db => db.Query("SELECT user_id, total_bet FROM games WHERE id = $1 AND round_id IS NOT NULL",
                    r => (r.GetInt64(0), r.GetInt64(1)), long.Parse(reply.Body, CultureInfo.InvariantCulture)).Single()));
        }
    }

    protected async Task Refused_bets_among_many_leave_their_neighbours_answered()
    {
        // Players 0, 3, 6 and 9 ask for 150 out of 100; the other eight stake 40.
        var players = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => fixture.NewPlayerAsync(balance: 100)));
        // Every third player asks for more than they have; the rest bet what they can, all at once.
        var replies = await Task.WhenAll(players.Select((p, i) => Api.BetAsync(p.Id, "1", ("red", i % 3 == 0 ? 150 : 40))));
        for (int i = 0; i < players.Length; i++)
        {
            if (i % 3 == 0)
            {
                Assert.Equal((HttpStatusCode.Conflict, "bets exceed the balance"), replies[i]);
                // A refusal must leave the balance as it was, even when the bets beside it were
                // written in the same group.
                Assert.Equal(100, fixture.Balance(players[i].Id));
                continue;
            }
            Assert.Equal(HttpStatusCode.OK, replies[i].Status);
            // The balance in the reply already includes any win, so it is compared directly
            // without working out the payout.
            Assert.Equal(long.Parse(replies[i].Body.Split(':')[1], CultureInfo.InvariantCulture), fixture.Balance(players[i].Id));
        }
    }

    protected async Task A_failing_grouped_write_fails_alone_and_its_neighbours_commit()
    {
        var players = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => fixture.NewPlayerAsync(balance: 100)));
        var store = fixture.Service<Spinora.Server.Storage.Store>();
        // Two writes break a rule of the database itself (no negative balance), which spoils a PostgreSQL transaction
        // whole: one at once, one in a statement that waits to travel with the commit.
        var writes = Enumerable.Range(0, 40).Select(i => store.WriteGroupedAsync(players[i % 4].Id, db =>
        {
            // Every write first makes a valid change of 1, so a failing one must lose that change
            // as well as its own bad statement.
            Spinora.Server.Accounts.AccountStore.Change(db, players[i % 4].Id, 1, "test", null, long.MaxValue);
            if (i == 13) db.Exec("UPDATE users SET balance = -1 WHERE id = $1", players[1].Id);
            // Later only queues the statement, so this callback returns normally and the failure
            // shows up afterwards; the caller must still get the exception.
            if (i == 30) db.Later("UPDATE users SET balance = -1 WHERE id = $1", players[2].Id);
            return i;
        })).ToList();
        // DbException is the base class of both engines' errors, hence ThrowsAny, which accepts
        // derived types.
        await Assert.ThrowsAnyAsync<System.Data.Common.DbException>(() => writes[13]);
        await Assert.ThrowsAnyAsync<System.Data.Common.DbException>(() => writes[30]);
        for (int i = 0; i < writes.Count; i++)
            if (i is not (13 or 30)) Assert.Equal(i, await writes[i]);
        // Each player gets ten of the forty writes. 13 % 4 = 1 and 30 % 4 = 2, so players 1 and 2
        // lose one each: 109 instead of 110.
        Assert.Equal([110, 109, 109, 110], players.Select(p => fixture.Balance(p.Id)));
        Assert.Equal([110, 109, 109, 110], players.Select(p => LedgerSum(p.Id)));
    }

    protected async Task A_round_is_drawn_once_and_takes_no_bet_after_its_draw()
    {
        var player = await fixture.NewPlayerAsync(balance: 1000);
        // No other case uses room 4, so drawing its round here disturbs no other test, and the
        // settlement holds a single player.
        await fixture.WaitForOpenRoundAsync("4");
        Assert.Equal(HttpStatusCode.OK, (await Api.BetAsync(player.Id, "4", ("red", 100))).Status);
        // Read before the draw, while the player's newest game is certainly the one in this round.
        long round = RoundOf(player.Id);
        var games = fixture.Service<GameService>();
        long term = await TermAsync("4");
        var settlement = await games.DrawAsync("4", round, term);
        Assert.NotNull(settlement);
        var result = Assert.Single(settlement.Players);
        Assert.Equal(1000 - 100 + result.Win, result.Balance);
        // The first draw closed the round: a second finds nothing to settle and returns null, and
        // voiding it refunds 0 games, so a win cannot be joined by a refund.
        Assert.Null(await games.DrawAsync("4", round, term));
        Assert.Equal(0, await games.VoidRoundAsync("4", round, term));

        var (status, body) = await Api.BetAsync(player.Id, "4", ("red", 100));
        Assert.Equal((HttpStatusCode.Conflict, "betting is closed for this round"), (status, body));
        // The late bet must not have taken its stake: the balance is still the one the settlement
        // reported.
        Assert.Equal(result.Balance, fixture.Balance(player.Id));
        Assert.Equal(result.Balance, LedgerSum(player.Id));
    }

    protected async Task An_undrawn_round_is_refunded_exactly_once()
    {
        var player = await fixture.NewPlayerAsync(balance: 500);
        await fixture.WaitForOpenRoundAsync("5");
        Assert.Equal(HttpStatusCode.OK, (await Api.BetAsync(player.Id, "5", ("black", 200))).Status);
        Assert.Equal(HttpStatusCode.OK, (await Api.BetAsync(player.Id, "5", ("0", 50))).Status);
        // 500 - 200 - 50 = 250: stakes leave the balance when the bet is placed, which is what
        // makes a refund necessary.
        Assert.Equal(250, fixture.Balance(player.Id));
        var games = fixture.Service<GameService>();
        long round = RoundOf(player.Id);
        long term = await TermAsync("5");
        // A front end taking the room over after a crash, twice (two of them, or the same one again).
        Assert.Equal(2, await games.TakeOverAsync("5", keep: 0, term));
        Assert.Equal(0, await games.TakeOverAsync("5", keep: 0, term + 1));
        Assert.Equal(0, await games.VoidRoundAsync("5", round, term + 1));
        Assert.Null(await games.DrawAsync("5", round, term + 1));
        // A front end that lost the room unawares is refused.
        await Assert.ThrowsAsync<GameService.LeaseLost>(() => games.TakeOverAsync("5", keep: 0, term));
        Assert.Equal(500, fixture.Balance(player.Id));
        Assert.Equal(500, LedgerSum(player.Id));
        // Both games are marked voided and settled, so the refund is on record and not just
        // visible in the balance.
        Assert.Equal(2L, fixture.Read(db => Convert.ToInt64(db.Scalar("SELECT COUNT(*) FROM games WHERE user_id = $1 AND voided = 1 AND settled_at IS NOT NULL", player.Id), CultureInfo.InvariantCulture)));
    }
}

/// <summary>
/// The attributes sit here and not on the shared cases, so that each engine can decide when its
/// tests run. A case added to StorageSuite runs only once both engine classes have a line for it.
/// </summary>
public class SqliteStorageTests(SqliteStorageFixture fixture) : StorageSuite(fixture), IClassFixture<SqliteStorageFixture>
{
    [Fact] public Task Bet_answered_with_what_was_stored() => A_bet_is_answered_with_what_was_stored();
    [Fact] public Task Parallel_bets_never_overdraw() => Parallel_bets_past_the_balance_never_overdraw();
    [Fact] public Task Failing_write_changes_nothing() => A_failing_write_among_others_changes_nothing_and_the_others_commit();
    [Fact] public Task Round_drawn_once_and_closed_after() => A_round_is_drawn_once_and_takes_no_bet_after_its_draw();
    [Fact] public Task Undrawn_round_refunded_once() => An_undrawn_round_is_refunded_exactly_once();
    [Fact] public Task Many_bets_at_once_answered_and_stored() => Many_bets_at_once_are_each_answered_with_what_was_stored();
    [Fact] public Task Refused_bets_leave_neighbours_answered() => Refused_bets_among_many_leave_their_neighbours_answered();
    [Fact] public Task Failing_grouped_write_fails_alone() => A_failing_grouped_write_fails_alone_and_its_neighbours_commit();

    [Fact]
    public async Task A_batch_whose_transaction_breaks_answers_every_write()
    {
        var store = fixture.Service<Spinora.Server.Storage.Store>();
        using var started = new ManualResetEventSlim();
        using var gate = new ManualResetEventSlim();
        // The writer is held by a first write, so the next two are taken together: one refused (the batch then runs
        // write by write), one that ends the transaction under the writer, so the batch's own statements fail.
        var holding = store.WriteAsync(db => { started.Set(); gate.Wait(TimeSpan.FromSeconds(10)); return 0; });
        // The first write must already be running before the others are queued, or the writer
        // might take them in a different grouping.
        Assert.True(started.Wait(TimeSpan.FromSeconds(10)));
        var refused = store.WriteAsync<int>(_ => throw new InvalidOperationException("refused"));
        var breaking = store.WriteAsync(db => { db.Exec("COMMIT;"); return 1; });
        gate.Set();
        Assert.Equal(0, await holding);
        var both = Task.WhenAll(refused, breaking);
        // WhenAny does not throw when the combined task fails, so this checks only that both
        // writes were answered within 10 seconds; a lost one fails the test instead of hanging it.
        Assert.Same(both, await Task.WhenAny(both, Task.Delay(TimeSpan.FromSeconds(10))));
        await Assert.ThrowsAsync<InvalidOperationException>(() => refused);
        // Any exception will do, as the kind depends on which statement hits the ended transaction
        // first.
        await Assert.ThrowsAnyAsync<Exception>(() => breaking);
        // The writer goes on.
        Assert.Equal(2, await store.WriteAsync(_ => 2));
    }
}

/// <summary>
/// The same cases as for SQLite, under PostgresFact and the fixture that makes a new PostgreSQL
/// database.
/// </summary>
public class PostgresStorageTests(PostgresStorageFixture fixture) : StorageSuite(fixture), IClassFixture<PostgresStorageFixture>
{
    [PostgresFact] public Task Bet_answered_with_what_was_stored() => A_bet_is_answered_with_what_was_stored();
    [PostgresFact] public Task Parallel_bets_never_overdraw() => Parallel_bets_past_the_balance_never_overdraw();
    [PostgresFact] public Task Failing_write_changes_nothing() => A_failing_write_among_others_changes_nothing_and_the_others_commit();
    [PostgresFact] public Task Round_drawn_once_and_closed_after() => A_round_is_drawn_once_and_takes_no_bet_after_its_draw();
    [PostgresFact] public Task Undrawn_round_refunded_once() => An_undrawn_round_is_refunded_exactly_once();
    [PostgresFact] public Task Many_bets_at_once_answered_and_stored() => Many_bets_at_once_are_each_answered_with_what_was_stored();
    [PostgresFact] public Task Refused_bets_leave_neighbours_answered() => Refused_bets_among_many_leave_their_neighbours_answered();
    [PostgresFact] public Task Failing_grouped_write_fails_alone() => A_failing_grouped_write_fails_alone_and_its_neighbours_commit();

    [PostgresFact]
    public async Task Front_ends_starting_together_make_the_schema_and_the_demo_player_once()
    {
        var options = ServerFixture.TestOptions(RealEngines.TempFolder("data"));
        options.Database = await RealEngines.NewPostgresDatabaseAsync();
        // The three servers start at once on one empty database, so they race to create the tables
        // and the demo player.
        var servers = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => SpinoraServer.StartAsync(options)));
        try
        {
            // Each server must report the same player, with id 1 and a balance of 10,000; a second
            // demo row or a failed start would show here.
            foreach (var server in servers) Assert.Equal("1,10000,Demo Player", (await new Api(server).LoginAsync("demo", "demo")).Body);
            var output = new StringWriter();
            Assert.Equal(0, await ServerProgram.AddUserAsync(["--login", "Carol@test", "--password", "pw", "--balance", "70", "--database", options.Database], output, TextWriter.Null));
            // The command prints the new id, trimmed here of its line break. The login is typed in
            // another letter case, yet the reply spells it as it was created.
            Assert.Equal(output.ToString().Trim() + ",70,Carol@test", (await new Api(servers[2]).LoginAsync("carol@TEST", "pw")).Body);
        }
        finally
        {
            // Stopped in the finally block, so a failed assertion does not leave servers running
            // for the tests that follow.
            foreach (var server in servers) await server.StopAsync();
        }
    }
}
