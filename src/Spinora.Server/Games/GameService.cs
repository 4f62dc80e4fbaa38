using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Spinora.Rules;
using Spinora.Server.Accounts;
using Spinora.Server.Storage;

namespace Spinora.Server.Games;

internal readonly record struct Reply(bool Ok, string Text);

internal sealed record PlayerResult(long UserId, long Balance, long Win);

internal sealed record Settlement(int Outcome, IReadOnlyList<PlayerResult> Players);

/// <summary>
/// Draws outcomes and settles bets, each as one writer transaction with its ledger rows.
/// The open round of each timed room is touched only inside writer transactions, so a bet either
/// joins a round before its draw (and is settled with it) or finds it closed.
/// </summary>
internal sealed class GameService(Store store, ILogger<GameService> log)
{
    private readonly Dictionary<string, long> _openRounds = new(StringComparer.Ordinal); // writer thread only

    public Task<Reply> PlaceAsync(long customerId, string gameType, BetSlip slip) =>
        store.WriteAsync(db =>
        {
            var account = AccountStore.Find(db, customerId);
            if (account is null) return new Reply(false, "unknown player");
            if (!account.Online) return new Reply(false, "player is not signed in");
            if (slip.Total > account.Balance) return new Reply(false, "bets exceed the balance");
            string now = Schema.Now();

            if (Rooms.IsManual(gameType))
            {
                int outcome = RandomNumberGenerator.GetInt32(slip.Table.PocketCount);
                long win = slip.ReturnOn(outcome);
                long gameId = db.Insert(
                    "INSERT INTO games(user_id, game_type, round_id, total_bet, bets, outcome, win, created_at, settled_at) VALUES ($1, $2, NULL, $3, $4, $5, $6, $7, $7)",
                    customerId, gameType, slip.Total, slip.Text, outcome, win, now);
                long balance = AccountStore.Change(db, customerId, -slip.Total, "stake", gameId)!.Value;
                if (win > 0) balance = AccountStore.Change(db, customerId, win, "win", gameId)!.Value;
                db.Exec("INSERT INTO draws(game_type, outcome, drawn_at) VALUES ($1, $2, $3)", gameType, outcome, now);
                return new Reply(true, string.Create(CultureInfo.InvariantCulture, $"{outcome}:{balance}:{win}"));
            }

            if (!_openRounds.TryGetValue(gameType, out long roundId) || roundId == 0)
                return new Reply(false, "betting is closed for this round");
            long id = db.Insert(
                "INSERT INTO games(user_id, game_type, round_id, total_bet, bets, outcome, win, created_at, settled_at) VALUES ($1, $2, $3, $4, $5, NULL, NULL, $6, NULL)",
                customerId, gameType, roundId, slip.Total, slip.Text, now);
            AccountStore.Change(db, customerId, -slip.Total, "stake", id);
            return new Reply(true, id.ToString(CultureInfo.InvariantCulture));
        });

    /// <summary>Opens a new round of a timed room; bets join it until its draw.</summary>
    public Task<long> OpenRoundAsync(string gameType) =>
        store.WriteAsync(db =>
        {
            long id = db.Insert("INSERT INTO rounds(game_type, outcome, started_at) VALUES ($1, NULL, $2)", gameType, Schema.Now());
            _openRounds[gameType] = id;
            return id;
        });

    /// <summary>Closes the round, draws its outcome and settles every bet in it.</summary>
    public Task<Settlement> DrawAsync(string gameType, long roundId) =>
        store.WriteAsync(db =>
        {
            if (_openRounds.GetValueOrDefault(gameType) == roundId) _openRounds[gameType] = 0;
            var table = TableLayout.ForGameType(gameType);
            int outcome = RandomNumberGenerator.GetInt32(table.PocketCount);
            string now = Schema.Now();
            db.Exec("UPDATE rounds SET outcome = $1, drawn_at = $2 WHERE id = $3", outcome, now, roundId);
            db.Exec("INSERT INTO draws(game_type, outcome, drawn_at) VALUES ($1, $2, $3)", gameType, outcome, now);

            var games = db.Query("SELECT id, user_id, bets FROM games WHERE round_id = $1 AND settled_at IS NULL",
                r => (Id: r.GetInt64(0), UserId: r.GetInt64(1), Bets: r.GetString(2)), roundId);
            var players = new Dictionary<long, (long Balance, long Win)>();
            foreach (var game in games)
            {
                long win = ReturnOf(table, game.Bets, outcome);
                db.Exec("UPDATE games SET outcome = $1, win = $2, settled_at = $3 WHERE id = $4", outcome, win, now, game.Id);
                long balance = win > 0
                    ? AccountStore.Change(db, game.UserId, win, "win", game.Id)!.Value
                    : (long)db.Scalar("SELECT balance FROM users WHERE id = $1", game.UserId)!;
                long earlier = players.TryGetValue(game.UserId, out var p) ? p.Win : 0;
                players[game.UserId] = (balance, earlier + win);
            }
            return new Settlement(outcome, [.. players.Select(p => new PlayerResult(p.Key, p.Value.Balance, p.Value.Win))]);
        });

    /// <summary>Voids a round that could not be drawn and hands its stakes back.</summary>
    public Task<int> VoidRoundAsync(string gameType, long roundId) =>
        store.WriteAsync(db =>
        {
            if (_openRounds.GetValueOrDefault(gameType) == roundId) _openRounds[gameType] = 0;
            db.Exec("UPDATE rounds SET voided = 1 WHERE id = $1 AND outcome IS NULL", roundId);
            return RefundUnsettled(db, "round_id = $1", roundId);
        });

    /// <summary>At start-up: rounds left open by a stop or a crash are voided and their stakes refunded.</summary>
    public async Task RecoverAsync()
    {
        int refunded = await store.WriteAsync(db =>
        {
            db.Exec("UPDATE rounds SET voided = 1 WHERE outcome IS NULL AND voided = 0");
            return RefundUnsettled(db, "1 = 1");
        });
        if (refunded > 0) log.LogWarning("refunded {Count} bets of rounds that were never drawn", refunded);
    }

    private static int RefundUnsettled(Db db, string where, params object?[] args)
    {
        var games = db.Query($"SELECT id, user_id, total_bet FROM games WHERE settled_at IS NULL AND {where}",
            r => (Id: r.GetInt64(0), UserId: r.GetInt64(1), Total: r.GetInt64(2)), args);
        string now = Schema.Now();
        foreach (var game in games)
        {
            AccountStore.Change(db, game.UserId, game.Total, "refund", game.Id);
            db.Exec("UPDATE games SET voided = 1, win = 0, settled_at = $1 WHERE id = $2", now, game.Id);
        }
        return games.Count;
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
                total += table.Return(entry[..colon], stake, outcome);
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

    private static string LocalTime(string stored) =>
        DateTime.Parse(stored, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind)
            .ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}

/// <summary>One row of the account history; every property is text on the wire.</summary>
internal sealed record HistoryEntry(string history_id, string customer_id, string game_type, string total_bet, string winning_amount, string date_time);
