using System.Globalization;
using System.Net;
using Spinora.Server.Storage;

namespace Spinora.Server.Tests;

/// <summary>A low balance cap and a fast timed cycle: 40 down to 0, one step per 100 ms, outcome at 20.</summary>
public sealed class CapFixture : ServerFixture
{
    public const long Cap = 10_000;

    protected override void Configure(ServerOptions options)
    {
        options.MaxBalance = Cap;
        // Ten steps from the counter a test bets at to the draw leave room for a busy machine.
        options.CycleStart = 40;
        options.StepSeconds = 0.1;
        options.OutcomeMark = 20;
    }
}

public class MoneyCapTests(CapFixture fixture) : IClassFixture<CapFixture>
{
    private Api Api => fixture.Api;

    private static (string, float)[] EveryNumber(float stake) =>
        [.. Enumerable.Range(0, 37).Select(n => (n.ToString(CultureInfo.InvariantCulture), stake))];

    [Fact]
    public async Task A_balance_near_the_cap_refuses_what_could_pass_it()
    {
        var player = await fixture.NewPlayerAsync(balance: CapFixture.Cap - 5);
        // 10 on red can return 20: 9985 + 20 would pass 10000.
        var (status, body) = await Api.BetAsync(player.Id, "1", ("red", 10));
        Assert.Equal((HttpStatusCode.Conflict, "the balance would pass its limit"), (status, body));
        Assert.Equal(HttpStatusCode.OK, (await Api.BetAsync(player.Id, "1", ("red", 5))).Status);
        Assert.InRange(fixture.Balance(player.Id), 0, CapFixture.Cap);

        string id = player.Id.ToString(CultureInfo.InvariantCulture);
        Assert.Equal(HttpStatusCode.BadRequest, (await Api.AdminAsync(ServerFixture.OperatorToken, ("id", id), ("balance", "10001"))).Status);
        Assert.Equal(HttpStatusCode.OK, (await Api.AdminAsync(ServerFixture.OperatorToken, ("id", id), ("balance", "10000"))).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await Api.AdminAsync(ServerFixture.OperatorToken, ("id", id), ("change", "1"))).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await Api.AdminAsync(ServerFixture.OperatorToken, ("id", id), ("change", long.MaxValue.ToString(CultureInfo.InvariantCulture)))).Status);
        await Assert.ThrowsAsync<ArgumentException>(() => fixture.Server.AddUserAsync("rich@test", "pw", "Rich", CapFixture.Cap + 1));
        // A stake past the cap is refused before any sum is made of it.
        var huge = await Api.BetAsync(player.Id, "1", ("red", 1e18f));
        Assert.Equal(HttpStatusCode.BadRequest, huge.Status);
        Assert.Equal(CapFixture.Cap, fixture.Balance(player.Id));
    }

    [Fact]
    public async Task A_bet_waiting_for_its_draw_counts_against_the_cap()
    {
        var player = await fixture.NewPlayerAsync(balance: 8_000);
        await using var socket = await TestSocket.ConnectAsync(fixture.Server, player.Id);
        string id = player.Id.ToString(CultureInfo.InvariantCulture);
        bool placed = false;
        for (int attempt = 0; attempt < 5 && !placed; attempt++)
        {
            Assert.NotNull(await socket.WaitForAsync(m => m.StartsWith("green-timer,", StringComparison.Ordinal) && int.Parse(m.Split(',')[1]) >= 37));
            placed = (await Api.BetAsync(player.Id, "5", ("red", 1000))).Status == HttpStatusCode.OK;
            // Before the draw: 7000 with up to 2000 to come, so 8001 and more cannot be set.
            if (!placed) continue;
            Assert.Equal(HttpStatusCode.BadRequest, (await Api.AdminAsync(ServerFixture.OperatorToken, ("id", id), ("balance", "8001"))).Status);
            // A manual round counts it too: 7000 - 1500 + 3000 is within the cap, but not with the 2000 still to come.
            Assert.Equal((HttpStatusCode.Conflict, "the balance would pass its limit"), await Api.BetAsync(player.Id, "1", ("red", 1500)));
            Assert.Equal(HttpStatusCode.OK, (await Api.BetAsync(player.Id, "1", ("red", 500))).Status);
        }
        Assert.True(placed);
    }

    [Fact]
    public async Task Zero_stakes_are_refused_and_write_nothing()
    {
        var player = await fixture.NewPlayerAsync(balance: 0);
        var (status, body) = await Api.BetAsync(player.Id, "1", ("17", 0));
        Assert.Equal((HttpStatusCode.BadRequest, "the bets have no stake"), (status, body));
        Assert.Equal(HttpStatusCode.BadRequest, (await Api.BetAsync(player.Id, "3", ("red", 0), ("black", 0))).Status);
        Assert.Equal(0L, fixture.Read(db => (long)db.Scalar("SELECT COUNT(*) FROM games WHERE user_id = $1", player.Id)!));
        Assert.Equal(1L, fixture.Read(db => (long)db.Scalar("SELECT COUNT(*) FROM ledger WHERE user_id = $1", player.Id)!));
    }

    [Fact]
    public async Task A_timed_round_with_one_player_who_cannot_be_paid_still_pays_the_others()
    {
        var paid = await fixture.NewPlayerAsync(balance: 1000);
        var stuck = await fixture.NewPlayerAsync(balance: 1000);
        await using var paidSocket = await TestSocket.ConnectAsync(fixture.Server, paid.Id);
        await using var stuckSocket = await TestSocket.ConnectAsync(fixture.Server, stuck.Id);
        await fixture.WaitForSocketsAsync(stuck.Id, 1);

        // One on every number always returns 36; both join the same young round.
        bool placed = false;
        for (int attempt = 0; attempt < 5 && !placed; attempt++)
        {
            Assert.NotNull(await paidSocket.WaitForAsync(m => m.StartsWith("vip-timer,", StringComparison.Ordinal) && int.Parse(m.Split(',')[1]) >= 37));
            var a = await Api.BetAsync(paid.Id, "6", EveryNumber(1));
            var b = await Api.BetAsync(stuck.Id, "6", EveryNumber(1));
            placed = a.Status == HttpStatusCode.OK && b.Status == HttpStatusCode.OK;
            Assert.Equal(a.Status, b.Status);
        }
        Assert.True(placed);
        // A fault the checks cannot foresee: the stuck player's balance is pushed to the cap behind the server's back.
        await fixture.Service<Store>().WriteAsync(db => db.Exec("UPDATE users SET balance = $1 WHERE id = $2", CapFixture.Cap, stuck.Id));

        Assert.Equal($"balance-winning-number,{1000 - 37 + 36}:36",
            await paidSocket.WaitForAsync(m => m.StartsWith("balance-winning-number,", StringComparison.Ordinal)));
        Assert.Equal($"balance-winning-number,{CapFixture.Cap}:0",
            await stuckSocket.WaitForAsync(m => m.StartsWith("balance-winning-number,", StringComparison.Ordinal)));
        Assert.Equal(999, fixture.Balance(paid.Id));
        Assert.Equal(999L, fixture.Read(db => (long)db.Scalar("SELECT SUM(delta) FROM ledger WHERE user_id = $1", paid.Id)!));
        Assert.Equal(CapFixture.Cap, fixture.Balance(stuck.Id));
        // Neither paid nor refunded past the cap: the stuck game waits for the operator.
        Assert.Equal(1L, fixture.Read(db => (long)db.Scalar("SELECT COUNT(*) FROM games WHERE user_id = $1 AND settled_at IS NULL", stuck.Id)!));
    }
}
