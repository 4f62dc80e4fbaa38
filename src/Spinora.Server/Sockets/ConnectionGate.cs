using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Logging;

namespace Spinora.Server.Sockets;

/// <summary>
/// Where a connection enters: it is counted against the caps or dropped before anything is read from it, and one
/// that sends nothing within the idle time is closed, so connections that never ask for anything cannot hold the
/// cap. Requests mark their connection busy; at the cap the connection idle longest makes room.
/// </summary>
internal sealed class ConnectionGate(ConnectionLimits limits, RefusalLog refusals, ILogger log, TimeSpan firstByte)
{
    /// <summary>Puts the gate in front of a listener.</summary>
    public void Attach(ListenOptions listen) => listen.Use(next => connection => RunAsync(connection, next));

    private async Task RunAsync(ConnectionContext connection, ConnectionDelegate next)
    {
        var remote = (connection.RemoteEndPoint as IPEndPoint)?.Address;
        if (remote is { IsIPv4MappedToIPv6: true }) remote = remote.MapToIPv4();
        if (limits.TryOpenConnection(remote, connection.Abort, out bool madeRoom) is not { } ticket)
        {
            string who = remote?.ToString() ?? "?";
            if (refusals.Allow(who, out bool last))
                log.LogWarning("connection from {Address} refused: over the cap of {Max} connections, or of {PerAddress} from one address{Last}",
                    who, limits.MaxConnections, limits.PerAddress, last ? "; further refusals from this address go unlogged this minute" : "");
            connection.Abort();
            return;
        }
        if (madeRoom && refusals.Allow("evictions", out bool lastEviction))
            log.LogInformation("at the cap of {Max} connections: the connection idle longest was closed to make room{Last}",
                limits.MaxConnections, lastEviction ? "; further closings go unlogged this minute" : "");
        connection.Items[typeof(ConnectionTicket)] = ticket;
        try
        {
            if (!await FirstByteAsync(connection)) return;
            await next(connection);
        }
        finally
        {
            ticket.Close();
        }
    }

    // Waits for the first byte without taking it; false when none came in time or the connection ended first.
    private async Task<bool> FirstByteAsync(ConnectionContext connection)
    {
        var input = connection.Transport.Input;
        using var timeout = new CancellationTokenSource(firstByte);
        try
        {
            var result = await input.ReadAsync(timeout.Token);
            input.AdvanceTo(result.Buffer.Start);
            if (!result.Buffer.IsEmpty) return true;
        }
        catch (OperationCanceledException) { }
        catch (Exception e) when (e is IOException or ConnectionAbortedException or ConnectionResetException or InvalidOperationException) { }
        connection.Abort();
        return false;
    }

    /// <summary>The first step of the request pipeline: a request in progress keeps its connection from being closed to make room.</summary>
    public static async Task TrackRequestAsync(HttpContext context, RequestDelegate next)
    {
        var ticket = context.Features.Get<IConnectionItemsFeature>()?.Items.TryGetValue(typeof(ConnectionTicket), out var item) == true
            ? item as ConnectionTicket : null;
        ticket?.RequestStarted();
        try { await next(context); }
        finally { ticket?.RequestEnded(); }
    }
}
