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
    public static void MapGameEndpoints(this IEndpointRouteBuilder app)
    {
        app.MapPost("/roulette/outcome/spin", Bets).OnGamePort();
        app.MapPost("/spinora/api/users/game-history", GameHistory).OnWebPort();
        app.MapPost("/spinora/api/normal-roulette/winning-numbers", WinningNumbers).OnWebPort();
        app.MapPost("/spinora/apicustom/getHistory.php", AccountHistory).OnWebPort();

        // Lookups that newer clients make beside the protocol (older ones never call them); they change nothing.
        var api = app.MapGroup("/spinora/api").OnWebPort();
        api.MapGet("/rooms/numbers", RoomNumbers);
        api.MapGet("/games/detail", GameDetail);
        api.MapGet("/features", Features);
    }

    public const int DefaultNumbers = 100, MostNumbers = 500;

    private static IResult RoomNumbers(HttpContext context, GameService games, AccountStore accounts, SignIns signIns)
    {
        var query = context.Request.Query;
        string room = query["room"].ToString();
        if (!GameTypes.IsKnown(room)) return Http.Text("unknown room", StatusCodes.Status400BadRequest);
        int count = DefaultNumbers;
        if (query.ContainsKey("count") && !(int.TryParse(query["count"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out count)
                                            && count is >= 1 and <= MostNumbers))
            return Http.Text($"count must be 1 to {MostNumbers}", StatusCodes.Status400BadRequest);
        if (Http.RefuseUnlessSignedIn(context, query["id"], accounts, signIns, out var account) is { } refused) return refused;
        return Json(new { room, numbers = games.RoomNumbers(account.Id, room, count) });
    }

    private static IResult GameDetail(HttpContext context, GameService games, AccountStore accounts, SignIns signIns)
    {
        var query = context.Request.Query;
        if (!Http.TryId(query["game"], out long gameId)) return Http.Text("unknown game", StatusCodes.Status400BadRequest);
        if (Http.RefuseUnlessSignedIn(context, query["id"], accounts, signIns, out var account) is { } refused) return refused;
        // Another player's game answers as if there were none, so ids cannot be probed.
        if (games.Game(gameId) is not { } game || game.UserId != account.Id) return Http.Text("unknown game", StatusCodes.Status404NotFound);
        return Json(new GameDetailReply(game.Id, game.GameType, game.CreatedAt, game.Bets, game.TotalBet,
            game.Voided ? null : game.Outcome, game.Win, game.Settled ? game.BalanceAfter : null) { voided = game.Voided });
    }

    private static IResult Features(ServerOptions options) =>
        Json(new { autoplay = options.AutoplayAllowed, realityCheckMinutes = options.RealityCheckMinutes, maxAutoplayRounds = options.MaxAutoplayRounds });

    private static IResult Json<T>(T value) =>
        Results.Text(JsonSerializer.Serialize(value), "application/json; charset=utf-8", System.Text.Encoding.UTF8);

    /// <summary>One past game on the wire; <c>voided</c> appears only on a refunded round.</summary>
    private sealed record GameDetailReply(long game, string room, string time, string bets, long totalBet, int? number, long? win, long? balanceAfter)
    {
        [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
        public bool voided { get; init; }
    }

    private static async Task<IResult> Bets(HttpContext context, GameService games, SignIns signIns, ServerOptions options, ILogger<GameService> log)
    {
        var form = await Http.ReadFormAsync(context);
        if (form is null) return Http.BadForm();
        if (!Http.TryId(form["customer_id"], out long id)) return Http.Text("unknown player", StatusCodes.Status400BadRequest);
        string gameType = form["game_type"].ToString();
        if (!GameTypes.IsKnown(gameType)) return Http.Text("unknown game type", StatusCodes.Status400BadRequest);
        // Refused like any other bet that cannot be placed.
        if (!signIns.Touch(id, Http.Address(context))) return Http.Text("player is not signed in", StatusCodes.Status409Conflict);
        if (!BetSlip.TryParse(TableLayout.ForGameType(gameType), form["bets"], form["total_bet"],
                form["bets_key_values"], form["bets_key_values_sidebets"], options.MaxBalance, out var slip, out string refusal))
        {
            log.LogInformation("bets of player {Id} in room {Room} refused: {Refusal}", id, gameType, refusal);
            return Http.Text(refusal, StatusCodes.Status400BadRequest);
        }
        var reply = await games.PlaceAsync(id, gameType, slip);
        if (!reply.Ok) log.LogInformation("bets of player {Id} in room {Room} refused: {Refusal}", id, gameType, reply.Text);
        return Http.Text(reply.Text, reply.Ok ? StatusCodes.Status200OK : StatusCodes.Status409Conflict);
    }

    private static async Task<IResult> GameHistory(HttpContext context, GameService games, AccountStore accounts, SignIns signIns)
    {
        var form = await Http.ReadFormAsync(context);
        if (form is null) return Http.BadForm();
        if (Http.RefuseUnlessSignedIn(context, form["customer_id"], accounts, signIns, out var account) is { } refused) return refused;
        string gameType = form["game_type"].ToString();
        if (!GameTypes.IsKnown(gameType)) return Http.Text("unknown game type", StatusCodes.Status400BadRequest);
        return Http.Text(games.GameHistory(account.Id, gameType));
    }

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
        if (Http.RefuseUnlessSignedIn(context, form["id"], accounts, signIns, out var account) is { } refused) return refused;
        var body = JsonSerializer.Serialize(new { data = games.AccountHistory(account.Id, options.AccountHistoryLimit) });
        return Results.Text(body, "application/json; charset=utf-8", System.Text.Encoding.UTF8);
    }
}
