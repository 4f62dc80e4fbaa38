/*
 * Checks the timed rooms against a live server whose cycle is cut to about three seconds. The
 * tests share one fixture, so the rooms keep cycling throughout, and each test makes its own
 * player and takes its timing from socket messages. Each room has its own message prefix:
 * normal-timer for game type 2, blue-timer for 4 and vip-timer for 6. Expected winnings come from
 * TableLayout.European, applied to the number the server announced.
 */
using System.Net;
using Spinora.Rules;

namespace Spinora.Server.Tests;

/// <summary>A short cycle at a fast step: 30 down to 0, one step per 100 ms, outcome at 20.</summary>
public sealed class FastCycleFixture : ServerFixture
{
    /// <summary>
    /// From 30 to 20 is ten steps, so bets have about one second before the draw, and about two
    /// more pass before the count reaches 0.
    /// </summary>
    protected override void Configure(ServerOptions options)
    {
        options.CycleStart = 30;
        options.StepSeconds = 0.1;
        options.OutcomeMark = 20;
    }
}

public class TimedRoomTests(FastCycleFixture fixture) : IClassFixture<FastCycleFixture>
{
    private Api Api => fixture.Api;

    /// <summary>
    /// "normal-timer,27" gives 27. Callers test the prefix with its comma first, which keeps
    /// "normal-timer-outcome," messages out.
    /// </summary>
    private static int Counter(string message) => int.Parse(message.Split(',')[1]);

    [Fact]
    public async Task A_cycle_counts_down_draws_between_25_and_15_and_tells_only_the_bettors()
    {
        var bettor = await fixture.NewPlayerAsync(balance: 1000);
        var watcher = await fixture.NewPlayerAsync(balance: 1000);
        await using var bettorSocket = await TestSocket.ConnectAsync(fixture.Server, bettor.Id);
        await using var watcherSocket = await TestSocket.ConnectAsync(fixture.Server, watcher.Id);

        // Bet as soon as a cycle is young enough that the draw is well ahead.
        string? gameId = null;
        // A bet can still be refused if the cycle has moved on, so it is tried up to five times. A
        // count of 27 leaves seven steps, 0.7 s, before the draw.
        for (int attempt = 0; attempt < 5 && gameId is null; attempt++)
        {
            Assert.NotNull(await bettorSocket.WaitForAsync(m => m.StartsWith("normal-timer,") && Counter(m) >= 27));
            var (status, body) = await Api.BetAsync(bettor.Id, "2", ("red", 10), ("7", 10));
            if (status == HttpStatusCode.OK) gameId = body;
        }
        Assert.NotNull(gameId);
        Assert.True(long.TryParse(gameId, out _));
        // Both stakes are taken when the bet is accepted, before the draw: 1000 - 10 - 10 = 980.
        Assert.Equal(980, fixture.Balance(bettor.Id));

        // Gathers every message over the next three waits, so the order can be checked down to 0.
        var seen = new List<string>();
        string? outcome = await bettorSocket.WaitForAsync(m => m.StartsWith("normal-timer-outcome,"), 10, seen);
        Assert.NotNull(outcome);
        string? announced = await bettorSocket.WaitForAsync(m => m.StartsWith("balance-winning-number,"), 10, seen);
        Assert.NotNull(announced);
        Assert.NotNull(await bettorSocket.WaitForAsync(m => m == "normal-timer,0", 10, seen));

        var counters = seen.Where(m => m.StartsWith("normal-timer,")).Select(Counter).ToList();
        // The counts must fall by one with no gap or repeat: starting at 26 they must read 26, 25,
        // 24 and so on.
        Assert.Equal(Enumerable.Range(0, counters.Count).Select(i => counters[0] - i), counters);
        int outcomeAt = seen.IndexOf(outcome!);
        // The outcome must follow directly on the count equal to OutcomeMark.
        int lastCounterBefore = seen.Take(outcomeAt).Last(m => m.StartsWith("normal-timer,")) is { } c ? Counter(c) : -1;
        Assert.Equal(20, lastCounterBefore);

        int number = int.Parse(outcome!.Split(',')[1]);
        Assert.InRange(number, 0, 36);
        // The win is added to a balance that already lacks both stakes. When neither bet wins, the
        // announcement is still expected, ending in "980:0".
        long win = TableLayout.European.Return("red", 10, number) + TableLayout.European.Return("7", 10, number);
        Assert.Equal($"balance-winning-number,{980 + win}:{win}", announced);
        Assert.Equal(980 + win, fixture.Balance(bettor.Id));

        // The watcher sees the same outcome (after those of any cycles the bettor let pass) but no win announcement.
        Assert.Equal(outcome, await watcherSocket.WaitForAsync(m => m == outcome));
        // The bettor's announcement has already arrived, so one wrongly sent to the watcher would
        // be due by now.
        Assert.True(await watcherSocket.StaysQuietAsync(m => m.StartsWith("balance-winning-number"), 0.5));

        var history = await Api.WebAsync("/spinora/api/users/game-history", ("customer_id", bettor.Id.ToString()), ("game_type", "2"));
        Assert.StartsWith(gameId + ",", history.Body);
        // The row ends with the total stake, the number drawn and the win.
        Assert.EndsWith($",20,{number},{win}", history.Body);
    }

    [Fact]
    public async Task Bets_after_the_draw_are_refused_until_the_next_cycle()
    {
        var player = await fixture.NewPlayerAsync(balance: 1000);
        await using var socket = await TestSocket.ConnectAsync(fixture.Server, player.Id);
        // The outcome message marks the start of the closed part of the cycle, which leaves about
        // two seconds for the bet to arrive and be refused.
        Assert.NotNull(await socket.WaitForAsync(m => m.StartsWith("blue-timer-outcome,")));
        var (status, body) = await Api.BetAsync(player.Id, "4", ("black", 10));
        Assert.Equal(HttpStatusCode.Conflict, status);
        Assert.False(long.TryParse(body, out _));
        // A refused bet must leave the balance untouched.
        Assert.Equal(1000, fixture.Balance(player.Id));
    }

    [Fact]
    public async Task Winning_numbers_of_a_timed_room_follow_its_outcomes()
    {
        var player = await fixture.NewPlayerAsync();
        await using var socket = await TestSocket.ConnectAsync(fixture.Server, player.Id);
        // The default wait of 10 seconds spans several cycles, so an outcome comes whatever point
        // the room has reached.
        string? outcome = await socket.WaitForAsync(m => m.StartsWith("vip-timer-outcome,"));
        Assert.NotNull(outcome);
        var (_, numbers) = await Api.WebAsync("/spinora/api/normal-roulette/winning-numbers", ("game_type", "6"));
        // The newest number comes first, and the list holds at most 15.
        Assert.StartsWith(outcome!.Split(',')[1], numbers);
        Assert.True(numbers.Split(',').Length <= 15);
    }
}
