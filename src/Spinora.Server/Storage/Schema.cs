/*
 * Lays out the SQLite tables and indexes that hold players, rounds, games, draws and the ledger,
 * and supplies the text form of the current time. SqliteStore calls Create on its writer
 * connection while opening, after switching foreign keys on and before the writer thread starts,
 * so no queued write meets a missing table.
 */
using Microsoft.Data.Sqlite;

namespace Spinora.Server.Storage;

/// <summary>
/// Tables. Money is whole numbers. Every balance change writes a ledger row in the same transaction,
/// so a player's balance is always the sum of their ledger.
/// </summary>
internal static class Schema
{
    /// <summary>
    /// Each statement has IF NOT EXISTS because the whole text runs at every open; a column changed
    /// here therefore doesn't reach a table that already exists. The CHECK on balance makes an
    /// overdrawing update throw, which rolls that write back. NOCASE makes logins that differ only
    /// in ASCII case collide. Db.Insert appends RETURNING id, so it can't serve known_addresses,
    /// which has no such column.
    /// </summary>
    private const string Sql = """
        CREATE TABLE IF NOT EXISTS users(
            id INTEGER PRIMARY KEY,
            login TEXT NOT NULL UNIQUE COLLATE NOCASE,
            name TEXT NOT NULL,
            salt BLOB NOT NULL,
            hash BLOB NOT NULL,
            iterations INTEGER NOT NULL,
            balance INTEGER NOT NULL CHECK (balance >= 0),
            online INTEGER NOT NULL DEFAULT 0,
            created_at TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS rounds(
            id INTEGER PRIMARY KEY,
            game_type TEXT NOT NULL,
            outcome INTEGER,
            voided INTEGER NOT NULL DEFAULT 0,
            started_at TEXT NOT NULL,
            drawn_at TEXT);
        CREATE TABLE IF NOT EXISTS games(
            id INTEGER PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES users(id),
            game_type TEXT NOT NULL,
            round_id INTEGER REFERENCES rounds(id),
            total_bet INTEGER NOT NULL,
            bets TEXT NOT NULL,
            outcome INTEGER,
            win INTEGER,
            voided INTEGER NOT NULL DEFAULT 0,
            created_at TEXT NOT NULL,
            settled_at TEXT);
        CREATE INDEX IF NOT EXISTS games_by_user ON games(user_id, game_type, id);
        CREATE INDEX IF NOT EXISTS games_by_round ON games(round_id);
        CREATE INDEX IF NOT EXISTS games_unsettled ON games(user_id) WHERE settled_at IS NULL;
        CREATE TABLE IF NOT EXISTS draws(
            id INTEGER PRIMARY KEY,
            game_type TEXT NOT NULL,
            outcome INTEGER NOT NULL,
            drawn_at TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS draws_by_type ON draws(game_type, id);
        CREATE TABLE IF NOT EXISTS ledger(
            id INTEGER PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES users(id),
            delta INTEGER NOT NULL,
            kind TEXT NOT NULL,
            game_id INTEGER,
            balance_after INTEGER NOT NULL,
            at TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS ledger_by_user ON ledger(user_id);
        CREATE INDEX IF NOT EXISTS ledger_by_game ON ledger(game_id);
        CREATE TABLE IF NOT EXISTS known_addresses(
            user_id INTEGER NOT NULL REFERENCES users(id),
            address TEXT NOT NULL,
            first_at TEXT NOT NULL,
            PRIMARY KEY (user_id, address));
        """;

    public static void Create(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = Sql;
        // One call runs all the statements, with no transaction opened here.
        command.ExecuteNonQuery();
        FairnessStore.Create(connection);
    }

    /// <summary>
    /// UTC in the round-trip format has a fixed width, with seven fractional digits and a final Z,
    /// so comparing these strings as text orders them by time.
    /// </summary>
    public static string Now() => DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture);
}
