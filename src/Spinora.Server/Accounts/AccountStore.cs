using System.Collections.Concurrent;
using System.Data.Common;
using Spinora.Server.Storage;

namespace Spinora.Server.Accounts;

internal sealed record Account(long Id, string Login, string Name, byte[] Salt, byte[] Hash, int Iterations, long Balance);

/// <summary>Account rows and every balance change (always with its ledger row).</summary>
internal sealed class AccountStore(Store store)
{
    private readonly ConcurrentDictionary<long, byte> _known = new();

    private const string Columns = "id, login, name, salt, hash, iterations, balance";

    private static Account Row(DbDataReader r) => new(
        r.GetInt64(0), r.GetString(1), r.GetString(2), (byte[])r[3], (byte[])r[4], r.GetInt32(5), r.GetInt64(6));

    /// <summary>The account; with <paramref name="forUpdate"/> its row stays locked to the end of the write.</summary>
    public static Account? Find(Db db, long id, bool forUpdate = false) =>
        db.Query($"SELECT {Columns} FROM users WHERE id = $1" + (forUpdate ? db.ForUpdate : ""), Row, id).FirstOrDefault();

    // Logins compare without regard to (ASCII) case on both engines.
    public static Account? FindByLogin(Db db, string login) =>
        db.Query(db.Postgres ? $"SELECT {Columns} FROM users WHERE lower(login) = lower($1)" : $"SELECT {Columns} FROM users WHERE login = $1",
            Row, login).FirstOrDefault();

    public Account? FindByLogin(string login) => store.Read(db => FindByLogin(db, login));

    public Account? Find(long id) => store.Read(db => Find(db, id));

    /// <summary>Whether an account with this id exists; ids are never reused, so a hit is remembered.</summary>
    public bool Exists(long id)
    {
        if (id <= 0) return false;
        if (_known.ContainsKey(id)) return true;
        bool found = store.Read(db => db.Scalar("SELECT 1 FROM users WHERE id = $1", id)) is not null;
        if (found) _known.TryAdd(id, 0);
        return found;
    }

    /// <summary>Why add-user refuses these fields, or null when they can make a player.</summary>
    public static string? CheckNewPlayer(string login, string name, long balance, ServerOptions options)
    {
        if (login.Trim().Length == 0 || login != login.Trim()) return "the login is required and must not start or end with a blank";
        // The login reply is "id,balance,name": a comma in the name would shift its fields.
        if (name.Contains(',') || name.Trim().Length == 0) return "the name must not be empty or hold a comma";
        if (balance < 0) return "the balance must be a whole number of 0 or more";
        if (balance > options.MaxBalance) return "the balance must not pass MaxBalance (" + options.MaxBalance.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";
        if (options.PasswordIterations < 1) return "PasswordIterations must be at least 1";
        return null;
    }

    /// <summary>Add-user: creates the player, or for an existing login sets its balance; an id of 0 when a new login came without a password.</summary>
    public static (long Id, bool Created) AddOrSetBalance(Db db, string login, string password, string name, long balance, int iterations, long cap)
    {
        if (FindByLogin(db, login) is null && password.Length == 0) return (0, false);
        return CreateOrSetBalance(db, login, password, name, balance, iterations, cap);
    }

    /// <summary>Creates an account, or for an existing login sets its balance. Returns the id and whether it was created.</summary>
    public static (long Id, bool Created) CreateOrSetBalance(Db db, string login, string password, string name, long balance, int iterations,
        long cap = long.MaxValue)
    {
        var existing = FindByLogin(db, login);
        if (existing is not null)
        {
            // Bets still waiting for their draw could pay past the cap on top of the new figure.
            if (SetBalance(db, existing.Id, balance, "set", cap - Games.GameService.PendingReturn(db, existing.Id)) is null)
                throw new InvalidOperationException("the balance with the pending returns would pass the cap");
            return (existing.Id, false);
        }
        return (Create(db, login, password, name, balance, iterations), true);
    }

    /// <summary>Creates an account with its opening ledger row; the login must be new. Returns the id.</summary>
    public static long Create(Db db, string login, string password, string name, long balance, int iterations)
    {
        var (salt, hash) = PasswordHasher.Hash(password, iterations);
        long id = db.Insert(
            "INSERT INTO users(login, name, salt, hash, iterations, balance, online, created_at) VALUES ($1, $2, $3, $4, $5, $6, 0, $7)",
            login, name, salt, hash, iterations, balance, Schema.Now());
        db.Exec("INSERT INTO ledger(user_id, delta, kind, game_id, balance_after, at) VALUES ($1, $2, 'opening', NULL, $2, $3)", id, balance, Schema.Now());
        return id;
    }

    /// <summary>Adds <paramref name="delta"/> to a balance; null (and nothing written) when it would go below 0,
    /// or up past <paramref name="cap"/>.</summary>
    public static long? Change(Db db, long userId, long delta, string kind, long? gameId, long cap)
    {
        // Balances stay below 10^17, so no sum of one and a delta this small can overflow.
        if (delta is > MaxDelta or < -MaxDelta) return null;
        // One statement checks the bounds and changes the row (locking it on PostgreSQL); no row back is a refusal.
        if (db.Scalar("UPDATE users SET balance = balance + $1 WHERE id = $2 AND balance + $1 >= 0 AND ($1 <= 0 OR balance + $1 <= $3) RETURNING balance",
                delta, userId, cap) is not { } changed) return null;
        long after = Convert.ToInt64(changed, System.Globalization.CultureInfo.InvariantCulture);
        db.Later("INSERT INTO ledger(user_id, delta, kind, game_id, balance_after, at) VALUES ($1, $2, $3, $4, $5, $6)",
            userId, delta, kind, gameId, after, Schema.Now());
        return after;
    }

    private const long MaxDelta = 4_000_000_000_000_000_000;

    /// <summary>Whether a manual game's stake and win are amounts a balance can change by at all.</summary>
    public static bool StakeAndWinFit(long stake, long win) => stake is >= 0 and <= MaxDelta && win is >= 0 and <= MaxDelta;

    /// <summary>A manual game's stake and win in one change of the row, giving the balance after it; no row (and nothing
    /// written) when the stake passes the balance or the result passes the cap. Its ledger rows follow with
    /// <see cref="StakeAndWinLedger"/>.</summary>
    public static Rows StakeAndWin(long userId, long stake, long win, long cap) => new(StakeAndWinSql, r => r.GetInt64(0), stake, win, userId, cap);

    /// <summary>The change of <see cref="StakeAndWin"/>: $1 the stake, $2 the win, $3 the player, $4 the cap.</summary>
    public const string StakeAndWinSql =
        "UPDATE users SET balance = balance - $1 + $2 WHERE id = $3 AND balance >= $1 AND ($2 = 0 OR balance - $1 + $2 <= $4) RETURNING balance";

    /// <summary>The ledger rows of <see cref="StakeAndWinLedger"/> as a query over the change <c>b</c> (its balance
    /// after) and the game <c>g</c> (its id), with the parameters of <see cref="StakeAndWinSql"/> and $8 the time.</summary>
    public const string StakeAndWinLedgerRows =
        "SELECT $3, -$1, 'stake', g.id, b.balance - $2, $8 FROM g, b UNION ALL SELECT $3, $2, 'win', g.id, b.balance, $8 FROM g, b WHERE $2 <> 0";

    /// <summary>The ledger rows of a manual game's change: the stake's, and the win's when there is one.</summary>
    public static void StakeAndWinLedger(Db db, long userId, long stake, long win, long gameId, long after)
    {
        string now = Schema.Now();
        if (win == 0)
            db.Later("INSERT INTO ledger(user_id, delta, kind, game_id, balance_after, at) VALUES ($1, $2, 'stake', $3, $4, $5)",
                userId, -stake, gameId, after, now);
        else
            db.Later("INSERT INTO ledger(user_id, delta, kind, game_id, balance_after, at) VALUES ($1, $2, 'stake', $3, $4, $6), ($1, $5, 'win', $3, $7, $6)",
                userId, -stake, gameId, after - win, win, now, after);
    }

    /// <summary>The balance of a player, its row locked to the end of the write on PostgreSQL; no row for an unknown player.</summary>
    public static Rows BalanceForUpdateRows(Db db, long userId) => new("SELECT balance FROM users WHERE id = $1" + db.ForUpdate, r => r.GetInt64(0), userId);

    /// <summary>The balance, its row locked to the end of the write on PostgreSQL; null for an unknown player.</summary>
    public static long? BalanceForUpdate(Db db, long userId) =>
        db.Scalar("SELECT balance FROM users WHERE id = $1" + db.ForUpdate, userId) is { } balance
            ? Convert.ToInt64(balance, System.Globalization.CultureInfo.InvariantCulture)
            : null;

    /// <summary>Sets a balance, writing the difference to the ledger.</summary>
    public static long? SetBalance(Db db, long userId, long balance, string kind, long cap)
    {
        var current = db.Scalar("SELECT balance FROM users WHERE id = $1" + db.ForUpdate, userId) as long?;
        if (current is null || balance < 0 || balance > cap) return null;
        return Change(db, userId, balance - current.Value, kind, null, cap);
    }

    public static void SetPassword(Db db, long userId, string password, int iterations)
    {
        var (salt, hash) = PasswordHasher.Hash(password, iterations);
        db.Exec("UPDATE users SET salt = $1, hash = $2, iterations = $3 WHERE id = $4", salt, hash, iterations, userId);
    }
}
