using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Spinora.Server.Accounts;
using Spinora.Server.Sockets;

namespace Spinora.Server.Endpoints;

/// <summary>The WebSocket on the game port, at the root path.</summary>
internal static class RoomSocket
{
    public static void MapRoomSocket(this IEndpointRouteBuilder app) =>
        app.Map("/", Accept).OnGamePort();

    private static async Task Accept(HttpContext context, SocketHub hub, AccountStore accounts, ServerOptions options,
        IHostApplicationLifetime lifetime, ILogger<SocketHub> log)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        var player = new PlayerSocket(socket, hub, accounts.Exists, options, log);
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, lifetime.ApplicationStopping);
        await player.RunAsync(stop.Token);
    }
}
