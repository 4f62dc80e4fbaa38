using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;

namespace Spinora.Server.Endpoints;

/// <summary>
/// The route groups an area maps its endpoints into: each port's root, and the web port's API prefix.
/// A path answers only on the port of its group.
/// </summary>
internal sealed record Routes(RouteGroupBuilder Game, RouteGroupBuilder Web, RouteGroupBuilder Api)
{
    public const string ApiPrefix = "/spinora/api";

    public static Routes Map(IEndpointRouteBuilder app)
    {
        var game = app.MapGroup("").OnGamePort();
        var web = app.MapGroup("").OnWebPort();
        return new Routes(game, web, web.MapGroup(ApiPrefix));
    }
}
