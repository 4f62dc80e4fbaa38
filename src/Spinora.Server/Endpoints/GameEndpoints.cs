/*
 * Takes bets and answers questions about past games. A bet travels from the form through the
 * sign-in check and BetSlip.TryParse to GameService.PlaceAsync, and refusals of the slip or the
 * placement also go to a rate-limited log. The other handlers only query GameService or the
 * options. Protocol routes are POSTs that mostly answer in plain text, while the GET lookups
 * answer in JSON.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Spinora.Rules;
using Spinora.Server.Accounts;
using Spinora.Server.Games;

namespace Spinora.Server.Endpoints;

/// <summary>Bets, game history, winning numbers and the account history.</summary>
internal static class GameEndpoints
{
    public static void MapGameEndpoints(this Routes routes)
    {
        routes.Game.MapPost("/roulette/outcome/spin", Bets);
        routes.Api.MapPost("/users/game-history", GameHistory);
        routes.Api.MapPost("/normal-roulette/winning-numbers", WinningNumbers);
        routes.Web.MapPost("/spinora/apicustom/getHistory.php", AccountHistory);

        // Lookups that newer clients make beside the protocol (older ones never call them); they change nothing.
        routes.Api.MapGet("/rooms/numbers", RoomNumbers);
        routes.Api.MapGet("/games/detail", GameDetail);
        routes.Api.MapGet("/features", Features);
    }

    /// <summary>
    /// The count RoomNumbers uses when the query has none, and the largest it accepts.
    /// </summary>
    public const int DefaultNumbers = 100, MostNumbers = 500;

    private static async Task<IResult> RoomNumbers(HttpContext context, GameService games, AccountStore accounts, SignIns signIns)
    {
        var query = context.Request.Query;
        string room = query["room"].ToString();
        if (!GameTypes.IsKnown(room)) return Http.Text("unknown room", StatusCodes.Status400BadRequest);
        // The default survives only when the query has no count, since a parse overwrites it. No
        // count gives 100, "500" passes, and "0", "501", "-1" or an empty value is refused instead
        // of being clamped.
        int count = DefaultNumbers;
        if (query.ContainsKey("count") && !(int.TryParse(query["count"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out count)
                                            && count is >= 1 and <= MostNumbers))
            return Http.Text($"count must be 1 to {MostNumbers}", StatusCodes.Status400BadRequest);
        var (refused, account) = await Http.RefuseUnlessSignedInAsync(context, query["id"], accounts, signIns);
        if (refused is not null) return refused;
        return Json(new { room, numbers = games.RoomNumbers(account.Id, room, count) });
    }

    private static async Task<IResult> GameDetail(HttpContext context, GameService games, AccountStore accounts, SignIns signIns)
    {
        var query = context.Request.Query;
        // A malformed id gets 400, whereas a well-formed id with no game of this player behind it
        // gets 404 below.
        if (!Http.TryId(query["game"], out long gameId)) return Http.Text("unknown game", StatusCodes.Status400BadRequest);
        var (refused, account) = await Http.RefuseUnlessSignedInAsync(context, query["id"], accounts, signIns);
        if (refused is not null) return refused;
        // Another player's game answers as if there were none, so ids cannot be probed.
        if (games.Game(gameId) is not { } game || game.UserId != account.Id) return Http.Text("unknown game", StatusCodes.Status404NotFound);
        // Null marks what does not apply: a voided round has no number, and a game has no
        // balanceAfter until it is settled.
        return Json(new GameDetailReply(game.Id, game.GameType, game.CreatedAt, game.Bets, game.TotalBet,
            game.Voided ? null : game.Outcome, game.Win, game.Settled ? game.BalanceAfter : null) { voided = game.Voided });
    }

    /// <summary>
    /// Needs no sign-in, as it reports server settings and nothing about a player.
    /// </summary>
    private static IResult Features(ServerOptions options) =>
        Json(new { autoplay = options.AutoplayAllowed, realityCheckMinutes = options.RealityCheckMinutes, maxAutoplayRounds = options.MaxAutoplayRounds });

    /// <summary>
    /// Serializes with the default options, which write member names exactly as declared. That is
    /// why the reply types use lowercase names; renaming a member changes what clients receive.
    /// </summary>
    private static IResult Json<T>(T value) =>
        Results.Text(JsonSerializer.Serialize(value), "application/json; charset=utf-8", System.Text.Encoding.UTF8);

    /// <summary>One past game on the wire; <c>voided</c> appears only on a refunded round.</summary>
    private sealed record GameDetailReply(long game, string room, string time, string bets, long totalBet, int? number, long? win, long? balanceAfter)
    {
        /// <summary>
        /// False is the default and is left out of the JSON. The attribute covers this property
        /// alone, so a null number, win or balanceAfter is still written as null.
        /// </summary>
        [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
        public bool voided { get; init; }
    }

    /// <summary>
    /// The status tells the two kinds of refusal apart: 400 for a request that is malformed or does
    /// not add up, 409 for one that reads well but cannot be placed now, including a player who is
    /// not signed in. The reply text is the refusal itself, which BetSlip words so that the client
    /// cannot mistake it for a result.
    /// </summary>
    private static async Task<IResult> Bets(HttpContext context, GameService games, SignIns signIns, ServerOptions options, RefusalLog refusals,
        ILogger<GameService> log)
    {
        var form = await Http.ReadFormAsync(context);
        if (form is null) return Http.BadForm();
        if (!Http.TryId(form["customer_id"], out long id)) return Http.Text("unknown player", StatusCodes.Status400BadRequest);
        string gameType = form["game_type"].ToString();
        if (!GameTypes.IsKnown(gameType)) return Http.Text("unknown game type", StatusCodes.Status400BadRequest);
        // Refused like any other bet that cannot be placed.
        if (!await signIns.TouchAsync(id, Http.Address(context))) return Http.Text("player is not signed in", StatusCodes.Status409Conflict);
        // Checks the slip against the room's own table before the game service sees it. For a
        // space K, bets of "K:10,K:5," merge into one stake of 15, so total_bet must say 15 and
        // the two per-number fields must spread the same 15 over K's numbers. MaxBalance caps each
        // stake and their total.
        if (!BetSlip.TryParse(TableLayout.ForGameType(gameType), form["bets"], form["total_bet"],
                form["bets_key_values"], form["bets_key_values_sidebets"], options.MaxBalance, out var slip, out string refusal))
        {
            Refused(refusals, log, id, gameType, refusal);
            return Http.Text(refusal, StatusCodes.Status400BadRequest);
        }
        var reply = await games.PlaceAsync(id, gameType, slip);
        // Placement can still fail after a valid slip, so its refusals go through the same limited
        // log as the parse refusals.
        if (!reply.Ok) Refused(refusals, log, id, gameType, reply.Text);
        return Http.Text(reply.Text, reply.Ok ? StatusCodes.Status200OK : StatusCodes.Status409Conflict);
    }

    // A client that keeps sending closed bets would fill the log: a few lines per player a minute, then a count.
    private static void Refused(RefusalLog refusals, ILogger log, long id, string gameType, string refusal)
    {
        // The prefix keeps these entries apart from the socket refusals, which use the same
        // RefusalLog with a bare address as key. A false result means this refusal is not logged;
        // the client still gets its answer.
        if (!refusals.Allow("bets of " + id.ToString(System.Globalization.CultureInfo.InvariantCulture), out bool last, out int unlogged)) return;
        // The count of suppressed refusals is written here only along with a later refusal that
        // may be logged again, and comes before that refusal's own line.
        if (unlogged > 0) log.LogInformation("{Count} further bet refusals of player {Id} went unlogged the minute before", unlogged, id);
        log.LogInformation("bets of player {Id} in room {Room} refused: {Refusal}{Last}", id, gameType, refusal,
            last ? "; further refusals of this player go unlogged this minute" : "");
    }

    private static async Task<IResult> GameHistory(HttpContext context, GameService games, AccountStore accounts, SignIns signIns)
    {
        var form = await Http.ReadFormAsync(context);
        if (form is null) return Http.BadForm();
        // This form names the player in "customer_id", as the bet form does, while AccountHistory
        // reads "id".
        var (refused, account) = await Http.RefuseUnlessSignedInAsync(context, form["customer_id"], accounts, signIns);
        if (refused is not null) return refused;
        string gameType = form["game_type"].ToString();
        if (!GameTypes.IsKnown(gameType)) return Http.Text("unknown game type", StatusCodes.Status400BadRequest);
        return Http.Text(games.GameHistory(account.Id, gameType));
    }

    /// <summary>
    /// Names no player, so there is no sign-in to check; the numbers are looked up by room alone.
    /// </summary>
    private static async Task<IResult> WinningNumbers(HttpContext context, GameService games)
    {
        var form = await Http.ReadFormAsync(context);
        if (form is null) return Http.BadForm();
        string gameType = form["game_type"].ToString();
        if (!GameTypes.IsKnown(gameType)) return Http.Text("unknown game type", StatusCodes.Status400BadRequest);
        return Http.Text(games.WinningNumbers(gameType));
    }

    private static async Task<IResult> AccountHistory(HttpContext context, GameService games, AccountStore accounts, SignIns signIns, ServerOptions options)
    {
        var form = await Http.ReadFormAsync(context);
        if (form is null) return Http.BadForm();
        var (refused, account) = await Http.RefuseUnlessSignedInAsync(context, form["id"], accounts, signIns);
        if (refused is not null) return refused;
        // The rows are wrapped in an object under "data" and limited by AccountHistoryLimit.
        // Default serializer options apply here too, so member names reach the client as declared.
        var body = JsonSerializer.Serialize(new { data = games.AccountHistory(account.Id, options.AccountHistoryLimit) });
        return Results.Text(body, "application/json; charset=utf-8", System.Text.Encoding.UTF8);
    }
}
