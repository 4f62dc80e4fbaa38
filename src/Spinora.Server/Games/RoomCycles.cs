using System.Globalization;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Spinora.Server.Sockets;
using Spinora.Rules;

namespace Spinora.Server.Games;

/// <summary>
/// One cycle clock per timed room: the counter runs from the start value down to 0, one step per
/// step length, and is pushed to every registered socket. At the mark the round is closed, drawn and
/// settled in one transaction; only then is the outcome pushed, so no bet can be taken once it is known.
/// </summary>
internal sealed class RoomCycles(GameService games, SocketHub hub, ServerOptions options, ILogger<RoomCycles> log) : BackgroundService
{
    // The rooms' steps are spread over the step length, so their broadcasts do not all leave at one instant.
    protected override Task ExecuteAsync(CancellationToken stoppingToken) =>
        Task.WhenAll(GameTypes.Timed.Select((room, i) => Task.Run(
            () => RunRoomAsync(room, TimeSpan.FromSeconds(options.StepSeconds * i / GameTypes.Timed.Count), stoppingToken), CancellationToken.None)));

    private async Task RunRoomAsync(string room, TimeSpan offset, CancellationToken ct)
    {
        string counterName = GameTypes.CounterName(room);
        string outcomeName = GameTypes.OutcomeName(room);
        try
        {
            await Task.Delay(offset, ct);
            // Rounds that a front end holding the room before left undrawn go back to their bettors.
            await games.TakeOverAsync(room, keep: 0);
            using var ticker = new PeriodicTimer(TimeSpan.FromSeconds(options.StepSeconds));
            while (!ct.IsCancellationRequested)
            {
                long roundId = await games.OpenRoundAsync(room);
                bool drawn = false;
                for (int counter = options.CycleStart; counter >= 0; counter--)
                {
                    hub.Broadcast(counterName + "," + counter.ToString(CultureInfo.InvariantCulture));
                    if (counter == options.OutcomeMark)
                    {
                        await DrawAsync(room, roundId, outcomeName);
                        drawn = true;
                    }
                    if (!await ticker.WaitForNextTickAsync(ct)) return;
                }
                if (!drawn) await games.VoidRoundAsync(room, roundId);
            }
        }
        catch (OperationCanceledException)
        {
            // Stopping: the round left open is voided and refunded at the next start.
        }
        catch (Exception e)
        {
            log.LogError(e, "room {Room} clock stopped", room);
        }
    }

    private async Task DrawAsync(string room, long roundId, string outcomeName)
    {
        Settlement? settlement;
        try
        {
            settlement = await games.DrawAsync(room, roundId);
        }
        catch (Exception e)
        {
            log.LogError(e, "room {Room} round {Round} could not be drawn; stakes go back", room, roundId);
            await games.VoidRoundAsync(room, roundId);
            return;
        }
        if (settlement is null) return; // drawn or voided by a front end that held the room before
        hub.Broadcast(outcomeName + "," + settlement.Outcome.ToString(CultureInfo.InvariantCulture));
        foreach (var player in settlement.Players)
            hub.SendTo(player.UserId, string.Create(CultureInfo.InvariantCulture, $"balance-winning-number,{player.Balance}:{player.Win}"));
        if (settlement.Players.Count > 0)
            log.LogInformation("room {Room} round {Round}: outcome {Outcome}, {Players} players settled", room, roundId, settlement.Outcome, settlement.Players.Count);
    }
}
