using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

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

    public static string Address(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "";
}
