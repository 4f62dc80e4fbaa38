using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Spinora.Server.Accounts;
using Spinora.Server.Cluster;
using Spinora.Server.Sockets;
using Spinora.Server.Storage;

namespace Spinora.Server.Endpoints;

/// <summary>Login, status updates, password change, balance report and version.</summary>
internal static class AccountEndpoints
{
    // Neither is three comma-separated fields, so the client shows it and stores nothing.
    private const string LoginRefused = "Invalid email or password";
    private const string LoginThrottled = "Too many failed attempts. Try again later";

    public static void MapAccountEndpoints(this Routes routes)
    {
        routes.Game.MapPost("/users/login", Login);
        // The status update after login grants nothing: anyone can send it, so only a password check signs a player in.
        routes.Web.MapPost("/users/status/update", StatusUpdate);
        routes.Api.MapPost("/users/status/update", StatusUpdate);
        routes.Api.MapPost("/users/update-password", ChangePassword);
        routes.Api.MapPost("/users/update-balance", BalanceReport);
        routes.Web.MapGet("/version", (ServerOptions options) => Http.Text(options.ClientVersion));
        // The page the client's update prompt opens; it only names the current version.
        routes.Web.MapGet("/download", (ServerOptions options) => Results.Text(DownloadPage(options.ClientVersion), "text/html; charset=utf-8", System.Text.Encoding.UTF8));
    }

    /// <summary>What a password check needs: the accounts, the limits on guessing, and the log of refusals.</summary>
    internal readonly record struct PasswordServices(HttpContext Context, [property: FromServices] AccountStore Accounts, [property: FromServices] LoginLimiter Limiter, [property: FromServices] SignIns SignIns,
        [property: FromServices] PasswordCheck Check, [property: FromServices] RefusalLog Refusals, [property: FromServices] ILogger<AccountStore> Log);

    private static async Task<IResult> Login([AsParameters] PasswordServices services, Bus bus, KnownAddresses knownAddresses)
    {
        var (context, accounts, limiter, signIns, check, refusals, log) = services;
        var form = await Http.ReadFormAsync(context);
        if (form is null) return Http.BadForm();
        string login = form["email"].ToString();
        string password = form["password"].ToString();
        string address = Http.Address(context);
        bool known = knownAddresses.IsKnown(login, address);
        // The attempt is taken before the hashing, so parallel guesses cannot all pass one check of the count.
        if (limiter.TryReserve(login, address, known) is not { } attempt)
        {
            Refused(refusals, log, address, "login throttled for {Login} from {Address}", login);
            return Http.Text(LoginThrottled, StatusCodes.Status429TooManyRequests);
        }
        var delay = limiter.SlowdownFor(address);
        if (delay > TimeSpan.Zero)
        {
            try { await Task.Delay(delay, context.RequestAborted); }
            catch (OperationCanceledException) { limiter.Succeeded(attempt); return Http.BadForm(); }
        }

        var account = accounts.FindByLogin(login);
        if (!check.Verify(account, password))
        {
            limiter.Failed(attempt);
            Refused(refusals, log, address, "login refused for {Login} from {Address}", login);
            return Http.Text(LoginRefused, StatusCodes.Status401Unauthorized);
        }
        limiter.Succeeded(attempt);
        long id = account!.Id;
        if (!known) _ = knownAddresses.RememberAsync(id, address);
        // A new login ends the earlier one: the sign-in moves to this address, and the earlier one's sockets, on
        // every front end, are told to leave.
        long generation = await signIns.SignInAsync(id, address);
        int kicked = bus.Kick(id, generation);
        var fresh = accounts.Find(id) ?? account;
        log.LogInformation("player {Id} signed in from {Address} ({Kicked} earlier sockets kicked)", id, address, kicked);
        return Http.Text(string.Create(CultureInfo.InvariantCulture, $"{fresh.Id},{fresh.Balance},{fresh.Name}"));
    }

    // Refusals are what a flood is made of: a few lines per address a minute, and never a refused name in full.
    private static void Refused(RefusalLog refusals, ILogger log, string address, string message, string login)
    {
        if (!refusals.Allow(address, out bool last, out int unlogged)) return;
        if (unlogged > 0) log.LogInformation("{Count} further refusals from {Address} went unlogged the minute before", unlogged, address);
#pragma warning disable CA2254 // one of two fixed templates
        log.LogInformation(message, LogText.RefusedName(login), address);
#pragma warning restore CA2254
        if (last) log.LogInformation("further refusals from {Address} go unlogged this minute", address);
    }

    private static async Task<IResult> StatusUpdate(HttpContext context, AccountStore accounts, SignIns signIns, Bus bus, ILogger<AccountStore> log)
    {
        var form = await Http.ReadFormAsync(context);
        if (form is null) return Http.BadForm();
        if (!Http.TryId(form["id"], out long id) || !accounts.Exists(id)) return Http.UnknownPlayer();
        string address = Http.Address(context);
        switch (form["counter"].ToString())
        {
            case "0":
                if (!await signIns.SignOutAsync(id, address)) return Http.NotSignedIn();
                bus.SignedOut(id);
                log.LogInformation("player {Id} signed out", id);
                return Http.Text("ok");
            case "1":
                // Sent right after the login; from the sign-in's own address it is a sign of life, and it grants nothing.
                await signIns.TouchAsync(id, address);
                return Http.Text("ok");
            default:
                return Http.Text("bad counter", StatusCodes.Status400BadRequest);
        }
    }

    private static async Task<IResult> ChangePassword([AsParameters] PasswordServices services, Store store, ServerOptions options)
    {
        var (context, accounts, limiter, signIns, check, _, log) = services;
        var form = await Http.ReadFormAsync(context);
        if (form is null) return Http.BadForm();
        var (refused, account) = await Http.RefuseUnlessSignedInAsync(context, form["id"], accounts, signIns);
        if (refused is not null) return refused;
        long id = account.Id;
        string address = Http.Address(context);
        // The current-password check is a password guess like a login, and counts against the same limits; the
        // address is that of the player's sign-in, so it keeps its own allowance.
        if (limiter.TryReserve(account.Login, address, knownAddress: true) is not { } attempt) return Http.Text(LoginThrottled, StatusCodes.Status429TooManyRequests);
        if (!check.Verify(account, form["current_password"].ToString()))
        {
            limiter.Failed(attempt);
            return Http.Text("Current password is wrong", StatusCodes.Status401Unauthorized);
        }
        limiter.Succeeded(attempt);
        string newPassword = form["new_password"].ToString();
        if (newPassword.Length == 0) return Http.Text("New password is empty", StatusCodes.Status400BadRequest);
        await store.WriteAsync(db => { AccountStore.SetPassword(db, id, newPassword, options.PasswordIterations); return 0; });
        log.LogInformation("player {Id} changed the password", id);
        return Http.Text("success");
    }

    private static async Task<IResult> BalanceReport(HttpContext context, AccountStore accounts, SignIns signIns, ILogger<AccountStore> log)
    {
        var form = await Http.ReadFormAsync(context);
        if (form is null) return Http.BadForm();
        var (refused, account) = await Http.RefuseUnlessSignedInAsync(context, form["customer_id"], accounts, signIns);
        if (refused is not null) return refused;
        long id = account.Id;
        // The client's figure is only compared: the server owns every balance.
        string reported = form["balance"].ToString();
        bool agrees = long.TryParse(reported, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long value) && value == account.Balance;
        if (agrees) log.LogInformation("balance report of player {Id}: {Reported}, agrees", id, value);
        else log.LogWarning("balance report of player {Id}: client says {Reported}, server has {Balance}", id, LogText.Clip(reported), account.Balance);
        return Http.Text("ok");
    }

    internal static string DownloadPage(string version)
    {
        string v = System.Net.WebUtility.HtmlEncode(version);
        return $"<!DOCTYPE html>\n<html><head><meta charset=\"utf-8\"><title>Spinora {v}</title></head>\n"
            + $"<body><h1>Spinora {v}</h1><p>Version {v} is the current version of the Spinora client.</p></body></html>\n";
    }

}

/// <summary>Checks a password; an unknown login costs the same hashing as a known one.</summary>
internal sealed class PasswordCheck(ServerOptions options)
{
    private readonly (byte[] Salt, byte[] Hash) _dummy = PasswordHasher.Hash("unused", options.PasswordIterations);

    public bool Verify(Account? account, string password)
    {
        if (account is null)
        {
            PasswordHasher.Verify(password, _dummy.Salt, _dummy.Hash, options.PasswordIterations);
            return false;
        }
        return PasswordHasher.Verify(password, account.Salt, account.Hash, account.Iterations);
    }
}
