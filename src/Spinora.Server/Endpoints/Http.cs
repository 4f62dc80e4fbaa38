using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Spinora.Server.Accounts;

namespace Spinora.Server.Endpoints;

/// <summary>Which of the two ports an endpoint answers on.</summary>
internal enum PortRole { Game, Web }

internal sealed record PortRoleMetadata(PortRole Role);

/// <summary>The ports actually bound; known once the server has started.</summary>
internal sealed class BoundPorts
{
    public int GamePort { get; set; }
    public int WebPort { get; set; }

    public bool Serves(int localPort, PortRole role) => role == PortRole.Game ? localPort == GamePort : localPort == WebPort;
}

internal static class Http
{
    public static TBuilder OnGamePort<TBuilder>(this TBuilder builder) where TBuilder : IEndpointConventionBuilder =>
        builder.WithMetadata(new PortRoleMetadata(PortRole.Game));

    public static TBuilder OnWebPort<TBuilder>(this TBuilder builder) where TBuilder : IEndpointConventionBuilder =>
        builder.WithMetadata(new PortRoleMetadata(PortRole.Web));

    /// <summary>The form of a request, or null when it is no form or goes past the size limits.</summary>
    public static async Task<IFormCollection?> ReadFormAsync(HttpContext context)
    {
        if (!context.Request.HasFormContentType) return null;
        try
        {
            return await context.Request.ReadFormAsync(context.RequestAborted);
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException or OperationCanceledException or InvalidOperationException)
        {
            return null;
        }
    }

    public static IResult Text(string text, int status = StatusCodes.Status200OK) =>
        Results.Text(text, "text/plain; charset=utf-8", System.Text.Encoding.UTF8, status);

    public static IResult BadForm() => Text("bad request", StatusCodes.Status400BadRequest);

    /// <summary>A positive id in decimal, as the client sends it.</summary>
    public static bool TryId(string? text, out long id) =>
        long.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out id) && id > 0;

    public static IResult UnknownPlayer() => Text("unknown player", StatusCodes.Status404NotFound);

    /// <summary>The account an id field names, or the refusal when there is none.</summary>
    public static IResult? RefuseUnknown(string? idText, AccountStore accounts, out Account account)
    {
        account = null!;
        if (!TryId(idText, out long id) || accounts.Find(id) is not { } found) return UnknownPlayer();
        account = found;
        return null;
    }

    /// <summary>The protocol names a player by id alone, so some requests are answered only for a player who is signed in.</summary>
    public static IResult? RefuseUnlessSignedIn(string? idText, AccountStore accounts, out Account account) =>
        RefuseUnknown(idText, accounts, out account)
        ?? (account.Online ? null : Text("player is not signed in", StatusCodes.Status403Forbidden));

    public static string Address(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "";
}
