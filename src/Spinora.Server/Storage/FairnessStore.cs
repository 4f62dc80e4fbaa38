using System.Globalization;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Spinora.Rules;

namespace Spinora.Server.Storage;

/// <summary>A player's manual-room seed: the secret, its commitment, the client seed and the next nonce.</summary>
internal sealed record SeedRow(string Commitment, long UserId, byte[] Seed, string ClientSeed, long Nonce, bool Revealed);

/// <summary>A timed room's hash chain as stored: its commitment s[0], its length n and the last index a cycle took.</summary>
internal sealed record ChainRow(long Id, string Room, string Commitment, long Length, long LastIndex);

/// <summary>What proves one round: a manual game's seed and nonce, or a timed cycle's chain index.</summary>
internal sealed record ManualProof(long Game, string Room, string Commitment, string? Seed, string ClientSeed, long Nonce, int Number);

internal sealed record ChainProof(long? Game, string Room, long Chain, long Round, byte[]? Seed, int? Number, bool Voided);

/// <summary>
/// Every statement of the provably fair draw: the seeds table (keyed by commitment), the rooms' chains with their
/// checkpoint seeds, and the proof columns of rounds and games. Unrevealed seeds never leave this file except to the draw.
/// </summary>
internal static class FairnessStore
{
    /// <summary>The tables on either engine, its words filled in by the schema.</summary>
    private const string TableDefinitions = """
        CREATE TABLE IF NOT EXISTS seeds(
            commitment TEXT PRIMARY KEY,
            user_id {Wide} NOT NULL REFERENCES users(id),
            seed {Blob} NOT NULL,
            client_seed TEXT NOT NULL,
            nonce {Wide} NOT NULL DEFAULT 0,
            created_at TEXT NOT NULL,
            revealed_at TEXT);
        CREATE UNIQUE INDEX IF NOT EXISTS seeds_current ON seeds(user_id) WHERE revealed_at IS NULL;
        CREATE TABLE IF NOT EXISTS chains(
            id {Id},
            commitment TEXT NOT NULL UNIQUE,
            game_type TEXT NOT NULL,
            length {Wide} NOT NULL,
            last_index {Wide} NOT NULL DEFAULT 0,
            created_at TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS chains_by_room ON chains(game_type, id);
        CREATE TABLE IF NOT EXISTS chain_points(
            chain_id {Wide} NOT NULL REFERENCES chains(id),
            idx {Wide} NOT NULL,
            seed {Blob} NOT NULL,
            PRIMARY KEY(chain_id, idx)){WithoutRowid};
        """;

    private static readonly string Tables = Schema.ForSqlite(TableDefinitions);

    // Added to the tables of an older database in place; each column stays null on the rows from before.
    private static readonly (string Table, string Column, string Type)[] ProofColumns =
    [
        ("rounds", "chain_id", "INTEGER REFERENCES chains(id)"),
        ("rounds", "chain_index", "INTEGER"),
        ("rounds", "seed", "BLOB"),
        ("rounds", "number", "INTEGER"),
        ("games", "seed_commitment", "TEXT"),
        ("games", "nonce", "INTEGER"),
        ("games", "client_seed", "TEXT"),
        ("games", "chain_id", "INTEGER"),
        ("games", "chain_index", "INTEGER"),
    ];

    private const string Indexes = """
        CREATE UNIQUE INDEX IF NOT EXISTS rounds_by_chain ON rounds(chain_id, chain_index) WHERE chain_id IS NOT NULL;
        CREATE INDEX IF NOT EXISTS rounds_unrevealed ON rounds(id) WHERE chain_id IS NOT NULL AND seed IS NULL;
        CREATE INDEX IF NOT EXISTS games_by_seed ON games(seed_commitment, nonce) WHERE seed_commitment IS NOT NULL;
        """;

    /// <summary>On PostgreSQL a column is added only when missing by the statement itself.</summary>
    private const string PostgresColumns = """
        ALTER TABLE rounds ADD COLUMN IF NOT EXISTS chain_id BIGINT REFERENCES chains(id), ADD COLUMN IF NOT EXISTS chain_index BIGINT,
            ADD COLUMN IF NOT EXISTS seed BYTEA, ADD COLUMN IF NOT EXISTS number INTEGER;
        ALTER TABLE games ADD COLUMN IF NOT EXISTS seed_commitment TEXT, ADD COLUMN IF NOT EXISTS nonce BIGINT, ADD COLUMN IF NOT EXISTS client_seed TEXT,
            ADD COLUMN IF NOT EXISTS chain_id BIGINT, ADD COLUMN IF NOT EXISTS chain_index BIGINT;
        """;

    /// <summary>The statements that make these tables on PostgreSQL; the schema runs them in its transaction.</summary>
    public static readonly string PostgresStatements = Schema.ForPostgres(TableDefinitions) + "\n" + PostgresColumns + Indexes;

    /// <summary>Creates the tables and adds the proof columns that an existing database lacks.</summary>
    public static void Create(SqliteConnection connection)
    {
        Run(connection, Tables);
        foreach (var (table, column, type) in ProofColumns)
            if (!HasColumn(connection, table, column)) Run(connection, $"ALTER TABLE {table} ADD COLUMN {column} {type};");
        Run(connection, Indexes);
    }

    private static bool HasColumn(SqliteConnection connection, string table, string column)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT 1 FROM pragma_table_info($t) WHERE name = $c";
        command.Parameters.AddWithValue("$t", table);
        command.Parameters.AddWithValue("$c", column);
        return command.ExecuteScalar() is not null;
    }

    private static void Run(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    // ---- manual seeds

    /// <summary>A seed's columns, as <see cref="SeedAt"/> reads them.</summary>
    public const string SeedColumns = "commitment, user_id, seed, client_seed, nonce, revealed_at IS NOT NULL";

    private static SeedRow SeedOf(DbDataReader r) => SeedAt(r, 0);

    /// <summary>A seed read from <see cref="SeedColumns"/>, the first of them at column <paramref name="first"/>.</summary>
    public static SeedRow SeedAt(DbDataReader r, int first) =>
        new(r.GetString(first), r.GetInt64(first + 1), (byte[])r[first + 2], r.GetString(first + 3), r.GetInt64(first + 4), r.GetBoolean(first + 5));

    /// <summary>The seed the player's next manual round plays under, made now when there is none.</summary>
    public static SeedRow CurrentSeed(Db db, long userId) => FindCurrentSeed(db, userId) ?? NewSeed(db, userId, Fairness.NewClientSeed());

    /// <summary>The seed found, or a new one made now when there was none.</summary>
    public static SeedRow SeedOrNew(Db db, long userId, SeedRow? found) => found ?? NewSeed(db, userId, Fairness.NewClientSeed());

    /// <summary>The player's unrevealed seed, or null before their first.</summary>
    public static SeedRow? FindCurrentSeed(Db db, long userId) =>
        db.Query($"SELECT {SeedColumns} FROM seeds WHERE user_id = $1 AND revealed_at IS NULL", SeedOf, userId).FirstOrDefault();

    private static SeedRow NewSeed(Db db, long userId, string clientSeed)
    {
        var seed = Fairness.NewSeed();
        string commitment = Fairness.Commitment(seed);
        db.Exec("INSERT INTO seeds(commitment, user_id, seed, client_seed, nonce, created_at) VALUES ($1, $2, $3, $4, 0, $5)",
            commitment, userId, seed, clientSeed, Schema.Now());
        return new SeedRow(commitment, userId, seed, clientSeed, 0, false);
    }

    /// <summary>The nonce of the round just stored is used up.</summary>
    public static void UseNonce(Db db, string commitment) =>
        db.Later("UPDATE seeds SET nonce = nonce + 1 WHERE commitment = $1 AND revealed_at IS NULL", commitment);

    /// <summary>Sets the client seed of the player's current seed; the nonce goes on.</summary>
    public static SeedRow SetClientSeed(Db db, long userId, string clientSeed)
    {
        var current = CurrentSeed(db, userId);
        db.Exec("UPDATE seeds SET client_seed = $1 WHERE commitment = $2", clientSeed, current.Commitment);
        return current with { ClientSeed = clientSeed };
    }

    /// <summary>Reveals the current seed and commits to a new one with nonce 0; the client seed carries over.</summary>
    public static (SeedRow Revealed, SeedRow Next) Rotate(Db db, long userId)
    {
        var current = CurrentSeed(db, userId);
        db.Exec("UPDATE seeds SET revealed_at = $1 WHERE commitment = $2", Schema.Now(), current.Commitment);
        return (current with { Revealed = true }, NewSeed(db, userId, current.ClientSeed));
    }

    // ---- chains

    private const string ChainColumns = "id, game_type, commitment, length, last_index";

    private static ChainRow ChainOf(DbDataReader r) => new(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetInt64(4));

    /// <summary>The room's newest chain, or null before its first.</summary>
    public static ChainRow? CurrentChain(Db db, string room) =>
        db.Query($"SELECT {ChainColumns} FROM chains WHERE game_type = $1 ORDER BY id DESC LIMIT 1", ChainOf, room).FirstOrDefault();

    /// <summary>Every chain of the room, oldest first.</summary>
    public static List<ChainRow> Chains(Db db, string room) =>
        db.Query($"SELECT {ChainColumns} FROM chains WHERE game_type = $1 ORDER BY id", ChainOf, room);

    /// <summary>Stores a fresh chain: its commitment and the checkpoint seeds it is rebuilt from.</summary>
    public static long AddChain(Db db, string room, string commitment, long length, IEnumerable<KeyValuePair<long, byte[]>> points)
    {
        long id = db.Insert("INSERT INTO chains(commitment, game_type, length, last_index, created_at) VALUES ($1, $2, $3, 0, $4)",
            commitment, room, length, Schema.Now());
        foreach (var (index, seed) in points)
            db.Exec("INSERT INTO chain_points(chain_id, idx, seed) VALUES ($1, $2, $3)", id, index, seed);
        return id;
    }

    /// <summary>The checkpoint at or above <paramref name="index"/>, the one its seed is hashed down from.</summary>
    public static (long Index, byte[] Seed)? PointAbove(Db db, long chainId, long index) =>
        db.Query("SELECT idx, seed FROM chain_points WHERE chain_id = $1 AND idx >= $2 ORDER BY idx LIMIT 1",
            r => (r.GetInt64(0), (byte[])r[1]), chainId, index).Cast<(long, byte[])?>().FirstOrDefault();

    /// <summary>Takes the chain's next index for a new cycle; null when the chain is used up.</summary>
    public static long? TakeIndex(Db db, long chainId) =>
        db.Scalar("UPDATE chains SET last_index = last_index + 1 WHERE id = $1 AND last_index < length RETURNING last_index", chainId) as long?;

    /// <summary>Opens a cycle's round on its chain index.</summary>
    public static long OpenRound(Db db, string room, long chainId, long index) =>
        db.Insert("INSERT INTO rounds(game_type, outcome, started_at, chain_id, chain_index) VALUES ($1, NULL, $2, $3, $4)",
            room, Schema.Now(), chainId, index);

    /// <summary>The chain and index of a round; null for a round from before the chains.</summary>
    public static (long Chain, long Index)? RoundIndex(Db db, long roundId) =>
        db.Query("SELECT chain_id, chain_index FROM rounds WHERE id = $1 AND chain_id IS NOT NULL",
            r => (r.GetInt64(0), r.GetInt64(1)), roundId).Cast<(long, long)?>().FirstOrDefault();

    /// <summary>Publishes a cycle's seed and number: drawn, or voided (its number the one it would have drawn).</summary>
    public static void Reveal(Db db, long roundId, byte[] seed, int number) =>
        db.Exec("UPDATE rounds SET seed = $1, number = $2 WHERE id = $3", seed, number, roundId);

    /// <summary>Rounds that were voided (or are being voided) with a chain index but no published seed yet.</summary>
    public static List<(long Round, string Room, long Chain, long Index)> Unrevealed(Db db) =>
        db.Query("SELECT id, game_type, chain_id, chain_index FROM rounds WHERE chain_id IS NOT NULL AND seed IS NULL AND (voided <> 0 OR outcome IS NOT NULL)",
            r => (r.GetInt64(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3)));

    // ---- proofs

    /// <summary>Stores a drawn manual game with its proof (the seed's commitment, nonce and client seed) on its row; its id comes back.</summary>
    public static Rows InsertManualGame(long userId, string room, long total, string bets, int outcome, long win, string now, SeedRow seed) => new(
        "INSERT INTO games(user_id, game_type, round_id, total_bet, bets, outcome, win, created_at, settled_at, seed_commitment, nonce, client_seed) "
        + "VALUES ($1, $2, NULL, $3, $4, $5, $6, $7, $7, $8, $9, $10) RETURNING id",
        r => r.GetInt64(0), userId, room, total, bets, outcome, win, now, seed.Commitment, seed.Nonce, seed.ClientSeed);

    /// <summary>
    /// A manual game on PostgreSQL as one statement: the balance's change (<see cref="Accounts.AccountStore.StakeAndWinSql"/>),
    /// and only when it is made, the game with its proof, the seed's nonce stepped on, the draw's record and the ledger
    /// rows: five writes the server parses, plans and answers once. No row (and nothing written) when the change is
    /// refused; else the game's id and the balance after it.
    /// </summary>
    public static Rows ManualBetPostgres(long userId, string room, long stake, string bets, int outcome, long win, long cap, string now, SeedRow seed) => new(
        "WITH b AS (" + Accounts.AccountStore.StakeAndWinSql + "), "
        + "g AS (INSERT INTO games(user_id, game_type, round_id, total_bet, bets, outcome, win, created_at, settled_at, seed_commitment, nonce, client_seed) "
        + "SELECT $3, $5, NULL, $1, $6, $7, $2, $8, $8, $9, $10, $11 FROM b RETURNING id), "
        + "n AS (UPDATE seeds SET nonce = nonce + 1 WHERE commitment = $9 AND revealed_at IS NULL AND EXISTS (SELECT 1 FROM b)), "
        + "d AS (INSERT INTO draws(game_type, outcome, drawn_at) SELECT $5, $7, $8 FROM b), "
        + "l AS (INSERT INTO ledger(user_id, delta, kind, game_id, balance_after, at) " + Accounts.AccountStore.StakeAndWinLedgerRows + ") "
        + "SELECT g.id, b.balance FROM g, b",
        r => (r.GetInt64(0), r.GetInt64(1)), stake, win, userId, cap, room, bets, outcome, now, seed.Commitment, seed.Nonce, seed.ClientSeed);

    /// <summary>Stores a timed game in its round, with the round's chain index as its proof (none for a round from before the chains).</summary>
    public static long InsertChainGame(Db db, long userId, string room, long roundId, (long Chain, long Index)? at, long total, string bets, string now) =>
        db.Insert("INSERT INTO games(user_id, game_type, round_id, total_bet, bets, outcome, win, created_at, settled_at, chain_id, chain_index) "
                  + "VALUES ($1, $2, $3, $4, $5, NULL, NULL, $6, NULL, $7, $8)",
            userId, room, roundId, total, bets, now, at?.Chain, at?.Index);

    private const string ManualSelect = """
        SELECT g.id, g.game_type, g.seed_commitment, CASE WHEN s.revealed_at IS NOT NULL THEN s.seed END, g.client_seed, g.nonce, g.outcome
        FROM games g JOIN seeds s ON s.commitment = g.seed_commitment
        """;

    private static ManualProof ManualOf(DbDataReader r) => new(
        r.GetInt64(0), r.GetString(1), r.GetString(2), r.IsDBNull(3) ? null : Fairness.Hex((byte[])r[3]), r.GetString(4), r.GetInt64(5), r.GetInt32(6));

    /// <summary>A player's own game: its manual proof, or the round of its chain proof; null when there is none.</summary>
    public static object? GameProof(Db db, long userId, long gameId)
    {
        if (db.Query(ManualSelect + " WHERE g.id = $1 AND g.user_id = $2", ManualOf, gameId, userId).FirstOrDefault() is { } manual) return manual;
        var round = db.Query("SELECT r.chain_id, r.chain_index FROM games g JOIN rounds r ON r.id = g.round_id WHERE g.id = $1 AND g.user_id = $2 AND r.chain_id IS NOT NULL",
            r => (r.GetInt64(0), r.GetInt64(1)), gameId, userId).Cast<(long, long)?>().FirstOrDefault();
        return round is { } at ? RoundProof(db, userId, at.Item1, at.Item2) : null;
    }

    /// <summary>A player's manual game by the commitment and nonce it played under.</summary>
    public static ManualProof? GameProof(Db db, long userId, string commitment, long nonce) =>
        db.Query(ManualSelect + " WHERE g.seed_commitment = $1 AND g.nonce = $2 AND g.user_id = $3", ManualOf, commitment, nonce, userId).FirstOrDefault();

    /// <summary>A cycle of a chain with the player's game in it, if any; its seed and number are null until it is drawn or voided.</summary>
    public static ChainProof? RoundProof(Db db, long userId, long chainId, long index) =>
        db.Query("""
            SELECT r.game_type, r.seed, r.number, r.voided,
                   (SELECT g.id FROM games g WHERE g.round_id = r.id AND g.user_id = $3 ORDER BY g.id LIMIT 1)
            FROM rounds r WHERE r.chain_id = $1 AND r.chain_index = $2
            """,
            r => new ChainProof(r.IsDBNull(4) ? null : r.GetInt64(4), r.GetString(0), chainId, index,
                r.IsDBNull(1) ? null : (byte[])r[1], r.IsDBNull(2) ? null : r.GetInt32(2), Convert.ToInt64(r.GetValue(3), CultureInfo.InvariantCulture) != 0),
            chainId, index, userId).FirstOrDefault();

    public static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}
