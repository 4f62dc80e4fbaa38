using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Logging;

namespace Spinora.Server.Sockets;

/// <summary>
/// Where a connection enters: it is counted against the caps or dropped before anything is read from it, and one
/// that sends nothing within the idle time is closed (see <see cref="GatedListener"/>), so connections that never ask
/// for anything cannot hold the cap. Requests mark their connection busy; at the cap the connection idle longest makes room.
/// </summary>
internal sealed class ConnectionGate(ConnectionLimits limits, RefusalLog refusals, ILogger log, TimeSpan firstByte)
{
    /// <summary>How long a new connection may stay silent.</summary>
    public TimeSpan FirstByte => firstByte;

    /// <summary>Counts a connection from this address in, or refuses it (null), logging at a bounded rate.</summary>
    /// <param name="endPoint">The client's end.</param>
    /// <param name="abort">Closes the connection when it is chosen to make room.</param>
    public ConnectionTicket? Admit(IPEndPoint? endPoint, Action abort)
    {
        var remote = endPoint?.Address;
        if (remote is { IsIPv4MappedToIPv6: true }) remote = remote.MapToIPv4();
        if (limits.TryOpenConnection(remote, abort, out bool madeRoom) is not { } ticket)
        {
            string who = remote?.ToString() ?? "?";
            if (refusals.Allow(who, out bool last))
                log.LogWarning("connection from {Address} refused: over the cap of {Max} connections, or of {PerAddress} from one address{Last}",
                    who, limits.MaxConnections, limits.PerAddress, last ? "; further refusals from this address go unlogged this minute" : "");
            return null;
        }
        if (madeRoom && refusals.Allow("evictions", out bool lastEviction))
            log.LogInformation("at the cap of {Max} connections: the connection idle longest was closed to make room{Last}",
                limits.MaxConnections, lastEviction ? "; further closings go unlogged this minute" : "");
        return ticket;
    }

    /// <summary>Puts the gate's last step in front of a listener's connections: a connection's place is given back when it ends.</summary>
    public static void Attach(ListenOptions listen) => listen.Use(next => async connection =>
    {
        var ticket = connection.Items.TryGetValue(typeof(ConnectionTicket), out var item) ? item as ConnectionTicket : null;
        try { await next(connection); }
        finally { ticket?.Close(); }
    });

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
