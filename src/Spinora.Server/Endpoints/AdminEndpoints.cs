/*
 * Changes one player's balance on an operator's request. SetBalance passes three gates (a
 * configured token, a loopback connection, a matching bearer token), then validates the form, and
 * only then opens a store write. That write yields the new balance, or null for a refusal; the
 * player's sockets and the log are told after it.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Spinora.Server.Accounts;
using Spinora.Server.Games;
using Spinora.Server.Sockets;
using Spinora.Server.Storage;

namespace Spinora.Server.Endpoints;

/// <summary>
/// The operator's balance change: loopback only, with the operator token as a bearer token.
/// Form fields "id" and either "balance" (the new figure) or "change" (added, may be negative).
/// The player's sockets receive "balance,AMOUNT".
/// </summary>
internal static class AdminEndpoints
{
    public static void MapAdminEndpoints(this Routes routes) =>
        routes.Web.MapPost("/admin/balance", SetBalance);

    /// <summary>What the balance change reaches: the records, and the bus to the player's sockets.</summary>
    internal readonly record struct BalanceServices([property: FromServices] Store Store, [property: FromServices] AccountStore Accounts, [property: FromServices] Cluster.Bus Bus, [property: FromServices] ServerOptions Options, [property: FromServices] ILogger<AccountStore> Log);

    private static async Task<IResult> SetBalance(HttpContext context, [AsParameters] BalanceServices services)
    {
        var (store, accounts, bus, options, log) = services;
        // Without a configured token the route answers 404 before looking at the request, so
        // TokenMatches never compares against an empty token.
        if (string.IsNullOrEmpty(options.OperatorToken)) return Results.NotFound();
        if (context.Connection.RemoteIpAddress is not { } remote || !IPAddress.IsLoopback(remote))
            return Http.Text("forbidden", StatusCodes.Status403Forbidden);
        if (!TokenMatches(context.Request.Headers.Authorization.ToString(), options.OperatorToken))
            return Http.Text("unauthorized", StatusCodes.Status401Unauthorized);

        var form = await Http.ReadFormAsync(context);
        if (form is null) return Http.BadForm();
        if (!Http.TryId(form["id"], out long id) || !accounts.Exists(id)) return Http.UnknownPlayer();
        // "balance" wins when both fields are sent. Only digits with an optional leading sign
        // parse: "-50" passes, while "1,000", a missing field or a figure past a long gets the
        // 400.
        bool absolute = form.ContainsKey("balance");
        if (!long.TryParse(absolute ? form["balance"] : form["change"], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long amount))
            return Http.Text("balance or change must be a whole number", StatusCodes.Status400BadRequest);

        long? balance = await store.WriteAsync(db =>
        {
            // Bets still waiting for their draw could pay past the cap on top of the new figure.
            long cap;
            // With a MaxBalance of 1000 and 300 pending, the cap is 700. An overflow leaves no
            // usable cap, so the callback returns null before touching the balance and the caller
            // gets the 400 below.
            try { cap = options.MaxBalance - GameService.PendingReturn(db, id); } catch (OverflowException) { return null; }
            return absolute
                ? AccountStore.SetBalance(db, id, amount, "operator", cap)
                : AccountStore.Change(db, id, amount, "operator", null, cap);
        });
        if (balance is null)
            return Http.Text("the balance cannot go below 0 or past " + options.MaxBalance.ToString(CultureInfo.InvariantCulture), StatusCodes.Status400BadRequest);
        string text = balance.Value.ToString(CultureInfo.InvariantCulture);
        // Sent after the awaited write, so a refused change tells the sockets nothing. For a
        // "change" the text is the resulting balance, not the amount added.
        int sockets = bus.SendTo(id, "balance," + text);
        log.LogInformation("operator set the balance of player {Id} to {Balance} ({Sockets} sockets told)", id, balance, sockets);
        return Http.Text(text);
    }

    /// <summary>
    /// Hashing gives both sides 32 bytes, because FixedTimeEquals returns at once on unequal
    /// lengths and its timing would then show the token's length. A missing header reads as an
    /// empty string and fails the prefix test.
    /// </summary>
    private static bool TokenMatches(string header, string token)
    {
        const string prefix = "Bearer ";
        if (!header.StartsWith(prefix, StringComparison.Ordinal)) return false;
        byte[] given = SHA256.HashData(Encoding.UTF8.GetBytes(header[prefix.Length..]));
        byte[] expected = SHA256.HashData(Encoding.UTF8.GetBytes(token));
        return CryptographicOperations.FixedTimeEquals(given, expected);
    }
}
