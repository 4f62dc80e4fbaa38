using System.Globalization;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Spinora.Server.Cluster;
using Spinora.Rules;

namespace Spinora.Server.Games;

/// <summary>
/// One cycle clock per timed room: the counter runs from the start value down to 0, one step per
/// step length, and is pushed to every registered socket. At the mark the round is closed, drawn and
/// settled in one transaction; only then is the outcome pushed, so no bet can be taken once it is known.
/// Of several front ends exactly one runs a room at a time: it holds the room's lease, renewing it before each
/// step for seven quarters of a step, and the others try for it four times a step. One that takes the room over goes on
/// with the cycle where its leader stopped: the round under way is drawn at its mark, or voided and refunded when
/// the mark went by undrawn. The steps are measured on the server's clock.
/// </summary>
internal sealed class RoomCycles(GameService games, Bus bus, ServerOptions options, TimeProvider clock, ILogger<RoomCycles> log) : BackgroundService
{
    // The rooms' steps are spread over the step length, so their broadcasts do not all leave at one instant.
    protected override Task ExecuteAsync(CancellationToken stoppingToken) =>
        Task.WhenAll(GameTypes.Timed.Select((room, i) => Task.Run(
            () => RunRoomAsync(room, TimeSpan.FromSeconds(options.StepSeconds * i / GameTypes.Timed.Count), stoppingToken), CancellationToken.None)));

    private TimeSpan Step => TimeSpan.FromSeconds(options.StepSeconds);
    // Within the two steps a lease may live, with three quarters of a step to spare for a late renewal.
    private TimeSpan LeaseLife => Step * 1.75;

    private async Task RunRoomAsync(string room, TimeSpan offset, CancellationToken ct)
    {
        try
        {
            await Task.Delay(offset, clock, ct);
            while (!ct.IsCancellationRequested)
            {
                long term = await WaitForLeaseAsync(room, ct);
                try
                {
                    await LeadAsync(room, term, ct);
                }
                catch (GameService.LeaseLost)
                {
                    log.LogWarning("room {Room}: another front end took the room over", room);
                    await Task.Delay(Step, clock, ct);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // A database or bus out of reach for a while: the room waits a step and starts again from what is stored.
                    log.LogError(e, "room {Room}: the cycle stopped; starting again", room);
                    await Task.Delay(Step, clock, ct);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Stopping: the round left open is voided and refunded at the next start, or taken on by another front end.
            try { await bus.ReleaseAsync(room); } catch (Exception e) { log.LogDebug(e, "room {Room}: lease not released", room); }
        }
        catch (Exception e)
        {
            log.LogError(e, "room {Room} clock stopped", room);
        }
    }

    // The lease's term, or 0 when it is another's or cannot be reached.
    private async Task<long> TryHoldAsync(string room, RoomState? state)
    {
        try
        {
            return await bus.HoldAsync(room, LeaseLife, state);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogWarning(e, "room {Room}: the lease could not be renewed", room);
            return 0;
        }
    }

    private async Task<long> WaitForLeaseAsync(string room, CancellationToken ct)
    {
        long first = await TryHoldAsync(room, null);
        if (first > 0) return first;
        // A timer ticks at most once a millisecond.
        using var poll = new PeriodicTimer(Step / 4 > TimeSpan.FromMilliseconds(1) ? Step / 4 : TimeSpan.FromMilliseconds(1), clock);
        while (true)
        {
            long term = await TryHoldAsync(room, null);
            if (term > 0) return term;
            if (!await poll.WaitForNextTickAsync(ct)) throw new OperationCanceledException(ct);
        }
    }

    // Runs the room for as long as the lease holds; every write carries the lease's term.
    private async Task LeadAsync(string room, long term, CancellationToken ct)
    {
        string counterName = GameTypes.CounterName(room);
        string outcomeName = GameTypes.OutcomeName(room);
        long roundId = 0;
        int counter = -1;
        bool drawn = false;
        if (await bus.LastStateAsync(room) is { RoundId: > 0, Counter: > 0 } last)
        {
            // Another front end ran this cycle and stopped: go on from its next step.
            roundId = last.RoundId;
            counter = last.Counter - 1;
            bool open = games.IsOpen(roundId);
            if (open && counter < options.OutcomeMark)
            {
                await games.VoidRoundAsync(room, roundId, term);
                open = false;
            }
            drawn = !open;
            await games.TakeOverAsync(room, keep: open ? roundId : 0, term);
            log.LogInformation("room {Room}: taken over at counter {Counter}, round {Round} {State}", room, counter, roundId, open ? "going on" : "closed");
        }
        else
        {
            // Rounds that a front end holding the room before left undrawn go back to their bettors.
            await games.TakeOverAsync(room, keep: 0, term);
        }

        using var ticker = new PeriodicTimer(Step, clock);
        while (!ct.IsCancellationRequested)
        {
            if (counter < 0)
            {
                roundId = await games.OpenRoundAsync(room, term);
                counter = options.CycleStart;
                drawn = false;
            }
            for (; counter >= 0; counter--)
            {
                if (await TryHoldAsync(room, new RoomState(roundId, counter)) != term)
                {
                    log.LogWarning("room {Room}: the lease went to another front end at counter {Counter}", room, counter);
                    return;
                }
                bus.Broadcast(counterName + "," + counter.ToString(CultureInfo.InvariantCulture));
                if (counter == options.OutcomeMark && !drawn)
                {
                    await DrawAsync(room, roundId, term, outcomeName);
                    drawn = true;
                    // A draw under load may take a good part of a step: the lease is renewed after it as well.
                    if (await TryHoldAsync(room, new RoomState(roundId, counter)) != term)
                    {
                        log.LogWarning("room {Room}: the lease went to another front end during the draw", room);
                        return;
                    }
                }
                if (!await ticker.WaitForNextTickAsync(ct)) return;
            }
            if (!drawn) await games.VoidRoundAsync(room, roundId, term);
        }
    }

    private async Task DrawAsync(string room, long roundId, long term, string outcomeName)
    {
        Settlement? settlement;
        try
        {
            settlement = await games.DrawAsync(room, roundId, term);
        }
        catch (Exception e) when (e is not GameService.LeaseLost)
        {
            log.LogError(e, "room {Room} round {Round} could not be drawn; stakes go back", room, roundId);
            await games.VoidRoundAsync(room, roundId, term);
            return;
        }
        if (settlement is null) return; // drawn or voided by a front end that held the room before
        bus.Broadcast(outcomeName + "," + settlement.Outcome.ToString(CultureInfo.InvariantCulture));
        foreach (var player in settlement.Players)
            bus.SendTo(player.UserId, string.Create(CultureInfo.InvariantCulture, $"balance-winning-number,{player.Balance}:{player.Win}"));
        if (settlement.Players.Count > 0)
            log.LogInformation("room {Room} round {Round}: outcome {Outcome}, {Players} players settled", room, roundId, settlement.Outcome, settlement.Players.Count);
    }
}
