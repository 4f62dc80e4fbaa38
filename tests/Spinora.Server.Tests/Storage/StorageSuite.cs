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
        options.CycleStart = 100_000;
        options.StepSeconds = 0.2;
    }

    /// <summary>Waits until the room's first round is open (the rooms start a little apart).</summary>
    public async Task WaitForOpenRoundAsync(string room)
    {
        for (int i = 0; i < 200; i++)
        {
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
        if (RealEngines.PostgresMissing is null) options.Database = await RealEngines.NewPostgresDatabaseAsync();
    }
}

/// <summary>The money rules, the same on every engine; each engine's class below runs every case.</summary>
public abstract class StorageSuite(SlowCycleFixture fixture)
{
    private Api Api => fixture.Api;

    private long LedgerSum(long id) => fixture.Read(db => Convert.ToInt64(db.Scalar("SELECT COALESCE(SUM(delta), 0) FROM ledger WHERE user_id = $1", id), CultureInfo.InvariantCulture));

    // The term the server's own room clock writes with, so the test's writes pass the same fence.
    private async Task<long> TermAsync(string room) => await fixture.Service<Spinora.Server.Cluster.Bus>().HoldAsync(room, TimeSpan.FromSeconds(1), null);

    private long RoundOf(long id) => fixture.Read(db => Convert.ToInt64(db.Scalar("SELECT round_id FROM games WHERE user_id = $1 ORDER BY id DESC LIMIT 1", id), CultureInfo.InvariantCulture));

    protected async Task A_bet_is_answered_with_what_was_stored()
    {
        var player = await fixture.NewPlayerAsync(balance: 1000);
        var (status, body) = await Api.BetAsync(player.Id, "1", ("odd", 100), ("17", 10));
        Assert.Equal(HttpStatusCode.OK, status);
        var parts = body.Split(':');
        long balance = long.Parse(parts[1], CultureInfo.InvariantCulture);
        Assert.Equal(balance, fixture.Balance(player.Id));
        Assert.Equal(balance, LedgerSum(player.Id));
        Assert.Equal(1000 - 110 + long.Parse(parts[2], CultureInfo.InvariantCulture), balance);
        Assert.Equal(body.Split(':')[0], Spinora.Rules.Numbers.ToText(fixture.Read(db => Convert.ToInt32(db.Scalar("SELECT outcome FROM games WHERE user_id = $1", player.Id), CultureInfo.InvariantCulture))));
    }

    protected async Task Parallel_bets_past_the_balance_never_overdraw()
    {
        var player = await fixture.NewPlayerAsync(balance: 100);
        await fixture.WaitForOpenRoundAsync("2");
        var replies = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => Api.BetAsync(player.Id, "2", ("odd", 10))));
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
            if (i == 7) throw new InvalidOperationException("refused");
            return i;
        })).ToList();
        await Assert.ThrowsAsync<InvalidOperationException>(() => writes[7]);
        for (int i = 0; i < writes.Count; i++)
            if (i != 7) Assert.Equal(i, await writes[i]);
        Assert.Equal(119, fixture.Balance(player.Id));
        Assert.Equal(119, LedgerSum(player.Id));
    }

    protected async Task A_round_is_drawn_once_and_takes_no_bet_after_its_draw()
    {
        var player = await fixture.NewPlayerAsync(balance: 1000);
        await fixture.WaitForOpenRoundAsync("4");
        Assert.Equal(HttpStatusCode.OK, (await Api.BetAsync(player.Id, "4", ("red", 100))).Status);
        long round = RoundOf(player.Id);
        var games = fixture.Service<GameService>();
        long term = await TermAsync("4");
        var settlement = await games.DrawAsync("4", round, term);
        Assert.NotNull(settlement);
        var result = Assert.Single(settlement.Players);
        Assert.Equal(1000 - 100 + result.Win, result.Balance);
        Assert.Null(await games.DrawAsync("4", round, term));
        Assert.Equal(0, await games.VoidRoundAsync("4", round, term));

        var (status, body) = await Api.BetAsync(player.Id, "4", ("red", 100));
        Assert.Equal((HttpStatusCode.Conflict, "betting is closed for this round"), (status, body));
        Assert.Equal(result.Balance, fixture.Balance(player.Id));
        Assert.Equal(result.Balance, LedgerSum(player.Id));
    }

    protected async Task An_undrawn_round_is_refunded_exactly_once()
    {
        var player = await fixture.NewPlayerAsync(balance: 500);
        await fixture.WaitForOpenRoundAsync("5");
        Assert.Equal(HttpStatusCode.OK, (await Api.BetAsync(player.Id, "5", ("black", 200))).Status);
        Assert.Equal(HttpStatusCode.OK, (await Api.BetAsync(player.Id, "5", ("0", 50))).Status);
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
        Assert.Equal(2L, fixture.Read(db => Convert.ToInt64(db.Scalar("SELECT COUNT(*) FROM games WHERE user_id = $1 AND voided = 1 AND settled_at IS NOT NULL", player.Id), CultureInfo.InvariantCulture)));
    }
}

public class SqliteStorageTests(SqliteStorageFixture fixture) : StorageSuite(fixture), IClassFixture<SqliteStorageFixture>
{
    [Fact] public Task Bet_answered_with_what_was_stored() => A_bet_is_answered_with_what_was_stored();
    [Fact] public Task Parallel_bets_never_overdraw() => Parallel_bets_past_the_balance_never_overdraw();
    [Fact] public Task Failing_write_changes_nothing() => A_failing_write_among_others_changes_nothing_and_the_others_commit();
    [Fact] public Task Round_drawn_once_and_closed_after() => A_round_is_drawn_once_and_takes_no_bet_after_its_draw();
    [Fact] public Task Undrawn_round_refunded_once() => An_undrawn_round_is_refunded_exactly_once();
}

public class PostgresStorageTests(PostgresStorageFixture fixture) : StorageSuite(fixture), IClassFixture<PostgresStorageFixture>
{
    [PostgresFact] public Task Bet_answered_with_what_was_stored() => A_bet_is_answered_with_what_was_stored();
    [PostgresFact] public Task Parallel_bets_never_overdraw() => Parallel_bets_past_the_balance_never_overdraw();
    [PostgresFact] public Task Failing_write_changes_nothing() => A_failing_write_among_others_changes_nothing_and_the_others_commit();
    [PostgresFact] public Task Round_drawn_once_and_closed_after() => A_round_is_drawn_once_and_takes_no_bet_after_its_draw();
    [PostgresFact] public Task Undrawn_round_refunded_once() => An_undrawn_round_is_refunded_exactly_once();

    [PostgresFact]
    public async Task Front_ends_starting_together_make_the_schema_and_the_demo_player_once()
    {
        var options = ServerFixture.TestOptions(RealEngines.TempFolder("data"));
        options.Database = await RealEngines.NewPostgresDatabaseAsync();
        var servers = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => SpinoraServer.StartAsync(options)));
        try
        {
            foreach (var server in servers) Assert.Equal("1,10000,Demo Player", (await new Api(server).LoginAsync("demo", "demo")).Body);
            var output = new StringWriter();
            Assert.Equal(0, await ServerProgram.AddUserAsync(["--login", "Carol@test", "--password", "pw", "--balance", "70", "--database", options.Database], output, TextWriter.Null));
            Assert.Equal(output.ToString().Trim() + ",70,Carol@test", (await new Api(servers[2]).LoginAsync("carol@TEST", "pw")).Body);
        }
        finally
        {
            foreach (var server in servers) await server.StopAsync();
        }
    }
}
