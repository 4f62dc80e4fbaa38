using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Spinora.Server.Sockets;

namespace Spinora.Server.Endpoints;

/// <summary>The WebSocket on the game port, at the root path.</summary>
internal static class RoomSocket
{
    public static void MapRoomSocket(this Routes routes) =>
        routes.Game.Map("/", Accept);

    /// <summary>What a socket is served with: its caps, the hub it joins, and the server's stop.</summary>
    internal readonly record struct SocketServices([property: FromServices] SocketHub Hub, [property: FromServices] ConnectionLimits Limits, [property: FromServices] RefusalLog Refusals, [property: FromServices] ServerOptions Options,
        [property: FromServices] IHostApplicationLifetime Lifetime, [property: FromServices] ILogger<SocketHub> Log);

    private static async Task Accept(HttpContext context, [AsParameters] SocketServices services)
    {
        var (hub, limits, refusals, options, lifetime, log) = services;
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        string address = Http.Address(context);
        if (!limits.TryOpenSocket(address))
        {
            if (refusals.Allow(address, out bool last))
                log.LogWarning("socket from {Address} refused: over the cap of {Max} sockets, or of {PerAddress} from one address{Last}",
                    address, limits.MaxSockets, limits.SocketsPerAddress,
                    last ? "; further refusals from this address go unlogged this minute" : "");
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            // The connection goes too, or a client that keeps it open would hold a connection slot as the price of a refusal.
            context.Response.Headers.Connection = "close";
            await context.Response.WriteAsync("too many connections");
            return;
        }
        try
        {
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            var player = new PlayerSocket(socket, address, hub, options, log);
            using var stop = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, lifetime.ApplicationStopping);
            await player.RunAsync(stop.Token);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or System.Net.WebSockets.WebSocketException)
        {
            // The client went away during the handshake.
        }
        finally
        {
            limits.CloseSocket(address);
        }
    }
}
