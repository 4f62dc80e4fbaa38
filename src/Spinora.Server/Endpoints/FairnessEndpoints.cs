/*
 * Serves the seed commitments and proofs with which a player recomputes results. Manual rounds
 * rest on a per-player seed with a client seed and a nonce, timed rounds on a hash chain shared by
 * a room. Each handler first resolves the id to a signed-in account through Http, then validates
 * its own fields, and only then calls FairnessStore inside a store read or write. Game looks up
 * either kind of proof and shapes the reply by the type it gets back.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Spinora.Rules;
using Spinora.Server.Accounts;
using Spinora.Server.Games;
using Spinora.Server.Storage;

namespace Spinora.Server.Endpoints;

/// <summary>
/// What a player needs to check every round: the commitment their next manual round plays under, their client seed,
/// the rotation that reveals a seed, the timed rooms' chains and each round's proof. JSON replies; refusals are
/// plain text with a 4xx status and change nothing. Only the signed-in player, from the sign-in's address.
/// </summary>
internal static class FairnessEndpoints
{
    public static void MapFairnessEndpoints(this Routes routes)
    {
        var group = routes.Api.MapGroup("/fairness");
        group.MapGet("/seed", Seed);
        group.MapPost("/client-seed", ClientSeed);
        group.MapPost("/rotate", Rotate);
        group.MapGet("/chain", Chain);
        group.MapGet("/game", Game);
    }

    private static IResult Json(object body) => Results.Json(body);

    private static IResult Refuse(string text, int status = StatusCodes.Status400BadRequest) => Http.Text(text, status);

    /// <summary>
    /// Shows the commitment but not the seed behind it: a player who knew the seed of coming rounds
    /// could work out their results. Rotate is where a seed is handed out.
    /// </summary>
    private static object SeedBody(SeedRow seed) => new { commitment = seed.Commitment, clientSeed = seed.ClientSeed, nonce = seed.Nonce };

    /// <summary>
    /// A GET that can write: FindCurrentSeed returns null for a player without a seed, and the
    /// fallback then goes through WriteAsync, where CurrentSeed supplies one. Later calls stay on
    /// the read path.
    /// </summary>
    private static async Task<IResult> Seed(HttpContext context, Store store, AccountStore accounts, SignIns signIns)
    {
        var (refused, account) = await Http.RefuseUnlessSignedInAsync(context, context.Request.Query["id"], accounts, signIns);
        // The account is null when the id is unknown, so this return has to come before any use of
        // account.Id.
        if (refused is not null) return refused;
        // Asked before every manual round: a read, unless the player has no seed yet.
        var seed = store.Read(db => FairnessStore.FindCurrentSeed(db, account.Id))
            ?? await store.WriteAsync(db => FairnessStore.CurrentSeed(db, account.Id));
        return Json(SeedBody(seed));
    }

    private static async Task<IResult> ClientSeed(HttpContext context, Store store, AccountStore accounts, SignIns signIns)
    {
        // The form is read before the sign-in check because the player's id is one of its fields.
        var form = await Http.ReadFormAsync(context);
        if (form is null) return Http.BadForm();
        var (refused, account) = await Http.RefuseUnlessSignedInAsync(context, form["id"], accounts, signIns);
        if (refused is not null) return refused;
        var values = form["client_seed"];
        string clientSeed = values.ToString();
        // The count is tested as well as the text because a repeated field is joined with a comma:
        // "a" and "b" would arrive as "a,b", which could pass as one seed. A missing field has a
        // count of 0 and is refused too.
        if (values.Count != 1 || !Fairness.IsValidClientSeed(clientSeed))
            return Refuse("client_seed must be 1 to 64 printable ASCII characters without \":\"");
        var seed = await store.WriteAsync(db => FairnessStore.SetClientSeed(db, account.Id, clientSeed));
        return Json(SeedBody(seed));
    }

    private static async Task<IResult> Rotate(HttpContext context, Store store, AccountStore accounts, SignIns signIns)
    {
        var form = await Http.ReadFormAsync(context);
        if (form is null) return Http.BadForm();
        var (refused, account) = await Http.RefuseUnlessSignedInAsync(context, form["id"], accounts, signIns);
        if (refused is not null) return refused;
        // One write both retires the old seed and returns its successor, so the reply pairs the
        // revealed seed with the commitment that replaces it.
        var (revealed, next) = await store.WriteAsync(db => FairnessStore.Rotate(db, account.Id));
        return Json(new { revealed = Fairness.Hex(revealed.Seed), commitment = next.Commitment });
    }

    private static async Task<IResult> Chain(HttpContext context, Store store, RoomChains chains, AccountStore accounts, SignIns signIns)
    {
        // The account is discarded because a chain belongs to the room, not to a player; the call
        // still enforces the sign-in.
        var (refused, _) = await Http.RefuseUnlessSignedInAsync(context, context.Request.Query["id"], accounts, signIns);
        if (refused is not null) return refused;
        string room = context.Request.Query["room"].ToString();
        if (!GameTypes.IsKnown(room) || GameTypes.IsManual(room)) return Refuse("room must be a timed room: 2, 4, 5 or 6");
        // Published before the chain's first round: a room that has none yet gets it now.
        await chains.ReadyAsync(room);
        var all = store.Read(db => FairnessStore.Chains(db, room));
        // Takes the last chain as the current one, so this relies on Chains listing it last and on
        // ReadyAsync having run first: indexing an empty list would throw. With chains 3 and 7 the
        // reply names 7 at the top and lists both under "chains".
        var current = all[^1];
        return Json(new
        {
            room,
            chain = current.Id,
            commitment = current.Commitment,
            round = current.LastIndex,
            chains = all.Select(c => new { chain = c.Id, commitment = c.Commitment, first = 1, last = c.LastIndex }),
        });
    }

    private static async Task<IResult> Game(HttpContext context, Store store, AccountStore accounts, SignIns signIns)
    {
        var query = context.Request.Query;
        var (refused, account) = await Http.RefuseUnlessSignedInAsync(context, query["id"], accounts, signIns);
        if (refused is not null) return refused;
        object? proof;
        // The first field present decides the lookup, in the order game, commitment, room. A query
        // with both game=12 and room=2 looks up game 12 and ignores the room; a bad game id is
        // refused without trying the others.
        if (query.ContainsKey("game"))
        {
            if (!Http.TryId(query["game"], out long game)) return Refuse("game must be a game id");
            proof = store.Read(db => FairnessStore.GameProof(db, account.Id, game));
        }
        else if (query.ContainsKey("commitment"))
        {
            string commitment = query["commitment"].ToString();
            // Either letter case is accepted, and the lookup below lowercases the digits so that
            // "AB" and "ab" find the same commitment.
            if (!Fairness.TryParseHex(commitment, out _)) return Refuse("commitment must be 64 hex digits");
            if (!TryCount(query["nonce"], out long nonce)) return Refuse("nonce must be a whole number from 0");
            proof = store.Read(db => FairnessStore.GameProof(db, account.Id, commitment.ToLowerInvariant(), nonce));
        }
        else if (query.ContainsKey("room"))
        {
            string room = query["room"].ToString();
            if (!GameTypes.IsKnown(room) || GameTypes.IsManual(room)) return Refuse("room must be a timed room: 2, 4, 5 or 6");
            if (!TryCount(query["round"], out long round) || round < 1) return Refuse("round must be a whole number from 1");
            // Null stands for the room's current chain, used when the query names none.
            long? chain = null;
            if (query.ContainsKey("chain"))
            {
                if (!Http.TryId(query["chain"], out long c)) return Refuse("chain must be a chain id");
                chain = c;
            }
            proof = store.Read(db =>
            {
                // A named chain is searched for only among this room's chains, so the id of
                // another room's chain gives null and ends as a 404 rather than a proof under the
                // wrong room.
                var inRoom = chain is { } id
                    ? FairnessStore.Chains(db, room).FirstOrDefault(c => c.Id == id)
                    : FairnessStore.CurrentChain(db, room);
                return inRoom is null ? null : FairnessStore.RoundProof(db, account.Id, inRoom.Id, round);
            });
        }
        else return Refuse("name a game, a commitment and nonce, or a room and round");

        // The arm for a null Seed must stay ahead of the general ChainProof arm, which hashes and
        // hex-encodes the seed. "previous" is the hash of this round's seed, for comparison with
        // the seed of the round before. A null proof falls to the last arm.
        return proof switch
        {
            ManualProof m => Json(new
            {
                game = m.Game, room = m.Room, kind = "manual", commitment = m.Commitment, seed = m.Seed,
                clientSeed = m.ClientSeed, nonce = m.Nonce, number = m.Number,
            }),
            ChainProof { Seed: null } => Refuse("the round is not drawn yet", StatusCodes.Status409Conflict),
            ChainProof c => Json(new
            {
                game = c.Game, room = c.Room, kind = "chain", chain = c.Chain, round = c.Round, seed = Fairness.Hex(c.Seed),
                previous = Fairness.Hex(Fairness.Hash(c.Seed)), number = c.Number, voided = c.Voided,
            }),
            _ => Refuse("no such round", StatusCodes.Status404NotFound),
        };
    }

    /// <summary>
    /// Accepts bare digits only: "0" gives 0, while "-1", "+5", " 5", an empty or missing value and
    /// anything past a long fail. Callers that need at least 1 test for it themselves.
    /// </summary>
    private static bool TryCount(string? text, out long value) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
