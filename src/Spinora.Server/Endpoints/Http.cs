using System.Text;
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
        // An unknown charset fails inside the form reader; the charset check answers it first, this keeps it a refusal.
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException or OperationCanceledException
                                      or InvalidOperationException or ArgumentException or NotSupportedException or DecoderFallbackException)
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

    public static IResult NotSignedIn() => Text("player is not signed in", StatusCodes.Status403Forbidden);

    /// <summary>The protocol names a player by id alone, so a request that names one is answered only from the
    /// address the player signed in from, and then counts as a sign of life.
    /// A sign-in made on another front end is looked up without holding a thread.</summary>
    public static async ValueTask<(IResult? Refused, Account Account)> RefuseUnlessSignedInAsync(HttpContext context, string? idText, AccountStore accounts, SignIns signIns)
    {
        if (RefuseUnknown(idText, accounts, out var account) is { } unknown) return (unknown, account);
        return (await signIns.TouchAsync(account.Id, Address(context)) ? null : NotSignedIn(), account);
    }

    /// <summary>The client's address: the connection's, or behind a trusted proxy the one it forwarded.</summary>
    public static string Address(HttpContext context) => context.Connection.RemoteIpAddress is { } ip
        ? (ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip).ToString()
        : "";

    /// <summary>A charset that the form reader cannot decode, or null when the body's charset is fine.</summary>
    public static string? UnsupportedCharset(HttpRequest request)
    {
        if (!Microsoft.Net.Http.Headers.MediaTypeHeaderValue.TryParse(request.ContentType, out var type)) return null;
        var charset = type.Charset;
        if (!charset.HasValue) return null;
        string name = charset.Value!.Trim('"');
        try
        {
            // UTF-7 decodes one text many ways; .NET refuses it, and so do we, whatever switch is set.
            var encoding = Encoding.GetEncoding(name);
            return encoding.CodePage == 65000 ? name : null;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException)
        {
            return name;
        }
    }
}
