using System.Globalization;
using Microsoft.Extensions.Logging;
using Spinora.Rules;
using Spinora.Server.Accounts;
using Spinora.Server.Storage;

namespace Spinora.Server.Games;

internal readonly record struct Reply(bool Ok, string Text);

internal sealed record PlayerResult(long UserId, long Balance, long Win);

internal sealed record Settlement(int Outcome, IReadOnlyList<PlayerResult> Players);

/// <summary>
/// Draws outcomes and settles bets, each as one transaction with its ledger rows.
/// The open round of each timed room is its stored row: a bet joins it only while it is undrawn (holding it
/// shared on PostgreSQL, so the draw waits for the bet's commit), so a bet either joins a round before its draw
/// (and is settled with it) or finds it closed, whichever front end took it.
/// </summary>
internal sealed class GameService(Store store, ServerOptions options, RoomChains chains, ILogger<GameService> log)
{
    private readonly long _cap = options.MaxBalance;

    public const string OverCap = "the balance would pass its limit";

    /// <summary>For in-process tests alone (no setting or request reaches it): the pocket a listed player's manual
    /// rounds land in, so a test can play against a player who loses. Such rounds are not fair draws and their
    /// checks fail; no other player is touched.</summary>
    internal System.Collections.Concurrent.ConcurrentDictionary<long, int> FixedPockets { get; } = new();

    /// <summary>A failure inside a write that must undo the write's own changes and be answered, not thrown further.</summary>
    private sealed class Refused(string text) : Exception(text);

    /// <summary>A room's write by a front end whose lease another front end has taken since: it is undone.</summary>
    public sealed class LeaseLost(string room) : Exception($"room {room} is held by another front end now");

    // The fence of a room's cycle writes: each carries its lease's term, and one whose term is below the highest a
    // write of the room carried is refused, so a front end that lost the room unawares (paused, or slow to renew)
    // cannot open, draw or void a round under the one now holding it. The row it writes also orders the room's
    // writes one after the other.
    private static void Fence(Db db, string room, long term)
    {
        if (db.Scalar("INSERT INTO room_terms(game_type, term) VALUES ($1, $2) ON CONFLICT (game_type) DO UPDATE SET term = excluded.term WHERE room_terms.term <= excluded.term RETURNING term",
                room, term) is null) throw new LeaseLost(room);
    }

    public async Task<Reply> PlaceAsync(long customerId, string gameType, BetSlip slip)
    {
        try
        {
            var answer = await store.WriteGroupedAsync(customerId, db =>
            {
                var box = new Answer();
                if (Place(db, customerId, gameType, slip, box) is { } now) box.Reply = now;
                return box;
            });
            return answer.Reply;
        }
        catch (Refused e)
        {
            return new Reply(false, e.Message);
        }
    }

    // A bet's reply, filled in when the rows of its last write come: with the lane's next bet, or just ahead of the commit.
    private sealed class Answer
    {
        public Reply Reply = new(false, "the bet was not stored");
    }

    // The reply, or null when the write's last statement fills it in on its way (see Db.LaterRows).
    private Reply? Place(Db db, long customerId, string gameType, BetSlip slip, Answer answer)
    {
        bool manual = GameTypes.IsManual(gameType);
        // What the bet is checked against: the balance, its row locked; the bets still waiting for their draw; and the
        // seed of a manual round, or the timed round the bet joins. Read together (one round trip on PostgreSQL); for a
        // manual bet in one statement, the waiting bets read only when there are any (they seldom are).
        long current;
        List<object> pending;
        SeedRow? found = null;
        object? roundRow = null;
        if (manual)
        {
            if (db.QueryMany(ManualReadRows(db, customerId))[0] is not [ManualRead read]) return new Reply(false, "unknown player");
            current = read.Balance;
            found = read.Seed;
            pending = read.Waiting ? db.QueryMany(PendingRows(db, customerId))[0] : [];
        }
        else
        {
            var read = db.QueryMany(AccountStore.BalanceForUpdateRows(db, customerId), PendingRows(db, customerId), OpenRoundToJoin(db, gameType));
            if (read[0] is not [long balance]) return new Reply(false, "unknown player");
            current = balance;
            pending = read[1];
            roundRow = read[2].FirstOrDefault();
        }
        if (slip.Total > current) return new Reply(false, "bets exceed the balance");
        // Whatever the draw, the balance must stay within the cap, with every bet still waiting for its draw paid too.
        try
        {
            if (checked(current - slip.Total + slip.MaxReturn + PendingSum(pending)) > _cap) return new Reply(false, OverCap);
        }
        catch (OverflowException)
        {
            return new Reply(false, OverCap);
        }
        string now = Schema.Now();

        if (manual)
        {
            var seed = FairnessStore.SeedOrNew(db, customerId, found);
            // A test's fixed pocket wins over the draw (its rounds then fail their fairness checks, as they should).
            int outcome = FixedPockets.TryGetValue(customerId, out int pocket) && slip.Table.HasNumber(pocket)
                ? pocket : FairDraw.Manual(seed, slip.Table.PocketCount);
            long win = slip.ReturnOn(outcome);
            if (!AccountStore.StakeAndWinFit(slip.Total, win)) throw new Refused(OverCap);
            if (db.Postgres)
            {
                // The same writes in one statement, made only when the balance's change is (nothing is written when it
                // is refused, so the rest of the transaction may commit); it goes with the lane's next bet, or ahead of the commit.
                db.LaterRows(FairnessStore.ManualBetPostgres(customerId, gameType, slip.Total, slip.Text, outcome, win, _cap, now, seed),
                    rows => answer.Reply = rows is [ValueTuple<long, long> made]
                        ? new Reply(true, string.Create(CultureInfo.InvariantCulture, $"{outcome}:{made.Item2}:{win}"))
                        : new Reply(false, OverCap));
                return null;
            }
            // A refusal below rolls the write back, nonce included: a refused bet uses none.
            FairnessStore.UseNonce(db, seed.Commitment);
            var written = db.QueryMany(FairnessStore.InsertManualGame(customerId, gameType, slip.Total, slip.Text, outcome, win, now, seed),
                AccountStore.StakeAndWin(customerId, slip.Total, win, _cap));
            if (written[1] is not [long balance]) throw new Refused(OverCap);
            long gameId = (long)written[0][0];
            AccountStore.StakeAndWinLedger(db, customerId, slip.Total, win, gameId, balance);
            db.Later("INSERT INTO draws(game_type, outcome, drawn_at) VALUES ($1, $2, $3)", gameType, outcome, now);
            return new Reply(true, string.Create(CultureInfo.InvariantCulture, $"{outcome}:{balance}:{win}"));
        }

        if (roundRow is not ValueTuple<long, (long, long)?> round)
            return new Reply(false, "betting is closed for this round");
        long id = FairnessStore.InsertChainGame(db, customerId, gameType, round.Item1, round.Item2, slip.Total, slip.Text, now);
        if (AccountStore.Change(db, customerId, -slip.Total, "stake", id, _cap) is null) throw new Refused("bets exceed the balance");
        return new Reply(true, id.ToString(CultureInfo.InvariantCulture));
    }

    private sealed record ManualRead(long Balance, bool Waiting, SeedRow? Seed);

    // A manual bet's reads in one statement: the balance (its row locked on PostgreSQL), whether any of the player's
    // bets wait for their draw, and the player's unrevealed seed (none before their first round).
    private static Rows ManualReadRows(Db db, long userId) => new(db.Postgres ? ManualReadPostgres : ManualReadSqlite, ManualReadOf, userId);

    private static string ManualReadSql(string unsettled, string locked) =>
        $"SELECT u.balance, EXISTS (SELECT 1 FROM games{unsettled} WHERE user_id = $1 AND settled_at IS NULL), "
        + $"{FairnessStore.SeedColumns} FROM users u LEFT JOIN seeds s ON s.user_id = u.id AND s.revealed_at IS NULL WHERE u.id = $1{locked}";

    private static readonly string ManualReadSqlite = ManualReadSql(" INDEXED BY games_unsettled", "");
    private static readonly string ManualReadPostgres = ManualReadSql("", " FOR UPDATE OF u");

    private static object ManualReadOf(System.Data.Common.DbDataReader r) => new ManualRead(r.GetInt64(0), r.GetBoolean(1),
        r.IsDBNull(2) ? null : FairnessStore.SeedAt(r, 2));

    // The player's bets still waiting for their draw. Named, so the planner never walks the whole history of a busy
    // player through the other index on user_id.
    private static Rows PendingRows(Db db, long userId) => new(db.Postgres
            ? "SELECT game_type, bets FROM games WHERE user_id = $1 AND settled_at IS NULL"
            : "SELECT game_type, bets FROM games INDEXED BY games_unsettled WHERE user_id = $1 AND settled_at IS NULL",
        r => (r.GetString(0), r.GetString(1)), userId);

    // The most that these waiting bets can pay.
    private static long PendingSum(List<object> pending)
    {
        long sum = 0;
        foreach (var (gameType, bets) in pending.Cast<(string, string)>())
        {
            var table = TableLayout.ForGameType(gameType);
            long most = 0;
            for (int n = 0; n < table.PocketCount; n++) most = Math.Max(most, ReturnOf(table, bets, n));
            sum = checked(sum + most);
        }
        return sum;
    }

    /// <summary>The most that the player's bets still waiting for their draw can pay.</summary>
    public static long PendingReturn(Db db, long userId) => PendingSum(db.QueryMany(PendingRows(db, userId))[0]);

    // The round a bet joins, with its chain index; held shared on PostgreSQL, so its draw waits for the bet's commit.
    private static Rows OpenRoundToJoin(Db db, string gameType) =>
        new("SELECT id, chain_id, chain_index FROM rounds WHERE game_type = $1 AND outcome IS NULL AND voided = 0 ORDER BY id DESC LIMIT 1"
            + (db.Postgres ? " FOR SHARE" : ""),
            r => (r.GetInt64(0), r.IsDBNull(1) ? null : ((long, long)?)(r.GetInt64(1), r.GetInt64(2))), gameType);

    /// <summary>Opens a new round of a timed room on its chain's next index; bets join it until its draw. A round of
    /// the room still open (its cycle ended without a draw) is voided and refunded first, so bets never join a stale one.</summary>
    public async Task<long> OpenRoundAsync(string gameType, long term)
    {
        // Only the room's clock, on the one front end holding the room, takes indexes, so the chain found ready still has one to spare.
        var chain = await chains.ReadyAsync(gameType);
        return await store.WriteAsync(db =>
        {
            Fence(db, gameType, term);
            VoidOpen(db, gameType, keep: 0);
            long index = FairnessStore.TakeIndex(db, chain.Id) ?? throw new InvalidOperationException($"chain {chain.Id} is used up");
            return FairnessStore.OpenRound(db, gameType, chain.Id, index);
        });
    }

    /// <summary>Whether the round is still open for bets.</summary>
    public bool IsOpen(long roundId) =>
        store.Read(db => db.Scalar("SELECT 1 FROM rounds WHERE id = $1 AND outcome IS NULL AND voided = 0", roundId)) is not null;

    /// <summary>A front end taking over a room: voids and refunds the room's open rounds but the one it goes on with
    /// (0 for none). Returns how many bets went back.</summary>
    public Task<int> TakeOverAsync(string gameType, long keep, long term) => store.WriteAsync(db =>
    {
        Fence(db, gameType, term);
        return VoidOpen(db, gameType, keep);
    });

    private int VoidOpen(Db db, string gameType, long keep)
    {
        int refunded = 0;
        foreach (long id in db.Query("SELECT id FROM rounds WHERE game_type = $1 AND outcome IS NULL AND voided = 0 AND id <> $2" + db.ForUpdate,
                     r => r.GetInt64(0), gameType, keep))
        {
            db.Exec("UPDATE rounds SET voided = 1 WHERE id = $1", id);
            refunded += RefundUnsettled(db, "round_id = $1", id);
        }
        // A voided cycle still shows its seed and the number it would have drawn.
        RoomChains.PublishVoided(db);
        if (refunded > 0) log.LogWarning("room {Room}: refunded {Count} bets of rounds that were never drawn", gameType, refunded);
        return refunded;
    }

    /// <summary>
    /// Closes the round, draws its outcome and settles every bet in it. Each player is settled on their own:
    /// one whose win cannot be paid has their stakes handed back instead, and if even that fails their games
    /// wait unsettled for the operator, so no failure of one player reaches the others.
    /// </summary>
    /// <remarks>Null when the round was drawn or voided already (by another front end that held the room), so a
    /// round is drawn once whoever tries.</remarks>
    public Task<Settlement?> DrawAsync(string gameType, long roundId, long term) =>
        store.WriteAsync<Settlement?>(db =>
        {
            Fence(db, gameType, term);
            var table = TableLayout.ForGameType(gameType);
            var (chainId, index) = FairnessStore.RoundIndex(db, roundId) ?? throw new InvalidOperationException($"round {roundId} has no chain index");
            var seed = RoomChains.SeedAt(db, chainId, index);
            int outcome = FairDraw.Cycle(seed, gameType, index);
            string now = Schema.Now();
            // On PostgreSQL this waits for the commit of every bet that joined the round, and the games read below include them.
            if (db.Exec("UPDATE rounds SET outcome = $1, drawn_at = $2 WHERE id = $3 AND outcome IS NULL AND voided = 0", outcome, now, roundId) == 0)
                return null;
            FairnessStore.Reveal(db, roundId, seed, outcome);
            db.Exec("INSERT INTO draws(game_type, outcome, drawn_at) VALUES ($1, $2, $3)", gameType, outcome, now);

            var games = db.Query("SELECT id, user_id, bets, total_bet FROM games WHERE round_id = $1 AND settled_at IS NULL",
                r => (Id: r.GetInt64(0), UserId: r.GetInt64(1), Bets: r.GetString(2), Total: r.GetInt64(3)), roundId);
            var players = new List<PlayerResult>();
            // Players in id order, so two rooms settling at once lock their rows in one order.
            foreach (var mine in games.GroupBy(g => g.UserId).OrderBy(g => g.Key))
            {
                long userId = mine.Key;
                var result = Settle(db, "pay", () =>
                {
                    long win = 0;
                    long? balance = null;
                    foreach (var game in mine)
                    {
                        long gameWin = ReturnOf(table, game.Bets, outcome);
                        db.Exec("UPDATE games SET outcome = $1, win = $2, settled_at = $3 WHERE id = $4", outcome, gameWin, now, game.Id);
                        if (gameWin > 0) balance = AccountStore.Change(db, userId, gameWin, "win", game.Id, _cap) ?? throw new Refused(OverCap);
                        win = checked(win + gameWin);
                    }
                    return new PlayerResult(userId, balance ?? CurrentBalance(db, userId), win);
                });
                if (result is null)
                {
                    log.LogError("room {Room} round {Round}: the win of player {Id} cannot be paid; the stakes go back", gameType, roundId, userId);
                    result = Settle(db, "refund", () =>
                    {
                        foreach (var game in mine) Refund(db, game.Id, userId, game.Total, now);
                        return new PlayerResult(userId, CurrentBalance(db, userId), 0);
                    });
                }
                if (result is null)
                {
                    log.LogError("room {Room} round {Round}: the stakes of player {Id} cannot go back either; the games wait unsettled", gameType, roundId, userId);
                    result = new PlayerResult(userId, CurrentBalance(db, userId), 0);
                }
                players.Add(result);
            }
            return new Settlement(outcome, players);
        });

    // Runs one player's part of a settlement in a savepoint of its own; null (and nothing kept) when it fails.
    private PlayerResult? Settle(Db db, string step, Func<PlayerResult> work)
    {
        db.Exec("SAVEPOINT player;");
        try
        {
            var result = work();
            db.Exec("RELEASE player;");
            return result;
        }
        catch (Exception e) when (e is Refused or OverflowException or InvalidOperationException or System.Data.Common.DbException)
        {
            db.Exec("ROLLBACK TO player;");
            db.Exec("RELEASE player;");
            log.LogDebug(e, "settlement step {Step} failed", step);
            return null;
        }
    }

    private static long CurrentBalance(Db db, long userId) => (long)db.Scalar("SELECT balance FROM users WHERE id = $1", userId)!;

    private void Refund(Db db, long gameId, long userId, long total, string now)
    {
        if (AccountStore.Change(db, userId, total, "refund", gameId, _cap) is null) throw new Refused(OverCap);
        db.Exec("UPDATE games SET voided = 1, win = 0, settled_at = $1 WHERE id = $2", now, gameId);
    }

    /// <summary>Voids a round that could not be drawn and hands its stakes back.</summary>
    public Task<int> VoidRoundAsync(string gameType, long roundId, long term) => VoidRoundAsync(gameType, roundId, (long?)term);

    /// <summary>As above, by hand (no room clock's lease behind it, so no fence).</summary>
    public Task<int> VoidRoundAsync(string gameType, long roundId) => VoidRoundAsync(gameType, roundId, null);

    private Task<int> VoidRoundAsync(string gameType, long roundId, long? term) =>
        store.WriteAsync(db =>
        {
            if (term is { } held) Fence(db, gameType, held);
            if (db.Exec("UPDATE rounds SET voided = 1 WHERE id = $1 AND outcome IS NULL AND voided = 0", roundId) == 0) return 0;
            // A voided cycle still shows its seed and the number it would have drawn.
            RoomChains.PublishVoided(db);
            return RefundUnsettled(db, "round_id = $1", roundId);
        });

    /// <summary>At start-up of the only front end: rounds left open by a stop or a crash are voided and their
    /// stakes refunded. Front ends sharing a database leave this to whoever takes each room's lease.</summary>
    public async Task RecoverAsync()
    {
        if (store.Shared) return;
        int refunded = await store.WriteAsync(db =>
        {
            db.Exec("UPDATE rounds SET voided = 1 WHERE outcome IS NULL AND voided = 0");
            RoomChains.PublishVoided(db);
            // Sign-ins live in memory only, so a start signs everyone out; the stored flag says the same.
            db.Exec("UPDATE users SET online = 0 WHERE online <> 0");
            return RefundUnsettled(db, "1 = 1");
        });
        if (refunded > 0) log.LogWarning("refunded {Count} bets of rounds that were never drawn", refunded);
    }

    // Each refund on its own, so one that cannot be made (it would pass the cap) leaves only its own game waiting.
    private int RefundUnsettled(Db db, string where, params object?[] args)
    {
        var games = db.Query($"SELECT id, user_id, total_bet FROM games WHERE settled_at IS NULL AND {where} ORDER BY user_id, id",
            r => (Id: r.GetInt64(0), UserId: r.GetInt64(1), Total: r.GetInt64(2)), args);
        string now = Schema.Now();
        int refunded = 0;
        foreach (var game in games)
        {
            if (Settle(db, "refund", () => { Refund(db, game.Id, game.UserId, game.Total, now); return new PlayerResult(game.UserId, 0, 0); }) is not null)
                refunded++;
            else log.LogError("the stake of game {Game} of player {Id} cannot go back without passing the cap; it waits unsettled", game.Id, game.UserId);
        }
        return refunded;
    }

    /// <summary>What a stored "key:amount," record returns on an outcome.</summary>
    internal static long ReturnOf(TableLayout table, string bets, int outcome)
    {
        long total = 0;
        foreach (var entry in bets.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = entry.IndexOf(':');
            if (colon <= 0) continue;
            if (long.TryParse(entry.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out long stake))
                total = checked(total + table.Return(entry[..colon], stake, outcome));
        }
        return total;
    }

    public string GameHistory(long customerId, string gameType) =>
        string.Join(';', store.Read(db => db.Query(
            "SELECT id, created_at, total_bet, outcome, win FROM games WHERE user_id = $1 AND game_type = $2 AND outcome IS NOT NULL ORDER BY id DESC LIMIT 10",
            r => string.Join(',',
                r.GetInt64(0).ToString(CultureInfo.InvariantCulture),
                LocalTime(r.GetString(1)),
                r.GetInt64(2).ToString(CultureInfo.InvariantCulture),
                Numbers.ToText(r.GetInt32(3)),
                r.GetInt64(4).ToString(CultureInfo.InvariantCulture)),
            customerId, gameType)));

    public string WinningNumbers(string gameType) =>
        string.Join(',', store.Read(db => db.Query(
            "SELECT outcome FROM draws WHERE game_type = $1 ORDER BY id DESC LIMIT 15",
            r => Numbers.ToText(r.GetInt32(0)), gameType)));

    public IReadOnlyList<HistoryEntry> AccountHistory(long customerId, int limit) =>
        store.Read(db => db.Query(
            "SELECT id, user_id, game_type, total_bet, win, created_at FROM games WHERE user_id = $1 AND outcome IS NOT NULL ORDER BY id DESC LIMIT $2",
            r => new HistoryEntry(
                r.GetInt64(0).ToString(CultureInfo.InvariantCulture),
                r.GetInt64(1).ToString(CultureInfo.InvariantCulture),
                r.GetString(2),
                r.GetInt64(3).ToString(CultureInfo.InvariantCulture),
                r.GetInt64(4).ToString(CultureInfo.InvariantCulture),
                LocalTime(r.GetString(5))),
            customerId, limit));

    /// <summary>The room's last drawn numbers, newest first: a timed room's draws, which everyone saw, or in a manual
    /// room only this player's own rounds.</summary>
    public IReadOnlyList<int> RoomNumbers(long customerId, string gameType, int count) =>
        store.Read(db => GameTypes.IsManual(gameType)
            ? db.Query("SELECT outcome FROM games WHERE user_id = $1 AND game_type = $2 AND outcome IS NOT NULL ORDER BY id DESC LIMIT $3",
                r => r.GetInt32(0), customerId, gameType, count)
            : db.Query("SELECT outcome FROM draws WHERE game_type = $1 ORDER BY id DESC LIMIT $2",
                r => r.GetInt32(0), gameType, count));

    /// <summary>One stored game with the balance its last ledger row left, or null when there is no such game.</summary>
    public StoredGame? Game(long gameId) =>
        store.Read(db => db.Query(
            "SELECT g.user_id, g.game_type, g.created_at, g.bets, g.total_bet, g.outcome, g.win, g.voided, g.settled_at, "
            + "(SELECT l.balance_after FROM ledger l WHERE l.game_id = g.id ORDER BY l.id DESC LIMIT 1) FROM games g WHERE g.id = $1",
            r => new StoredGame(gameId, r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt64(4),
                r.IsDBNull(5) ? null : r.GetInt32(5), r.IsDBNull(6) ? null : r.GetInt64(6), r.GetInt64(7) != 0,
                !r.IsDBNull(8), r.IsDBNull(9) ? null : r.GetInt64(9)),
            gameId)).FirstOrDefault();

    private static string LocalTime(string stored) =>
        DateTime.Parse(stored, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind)
            .ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}

/// <summary>One row of the account history; every property is text on the wire.</summary>
internal sealed record HistoryEntry(string history_id, string customer_id, string game_type, string total_bet, string winning_amount, string date_time);

/// <summary>A game as stored: its stakes record, the draw (null until drawn), and the balance after its last ledger row.</summary>
internal sealed record StoredGame(long Id, long UserId, string GameType, string CreatedAt, string Bets, long TotalBet, int? Outcome, long? Win,
    bool Voided, bool Settled, long? BalanceAfter);
