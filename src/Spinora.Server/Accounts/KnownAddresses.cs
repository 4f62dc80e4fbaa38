using Microsoft.Extensions.Logging;
using Spinora.Server.Storage;

namespace Spinora.Server.Accounts;

/// <summary>
/// The addresses each player has signed in from with the right password, kept in the database so a restart keeps
/// them: checks from these keep their own allowance when guesses from elsewhere have used up the login's.
/// </summary>
internal sealed class KnownAddresses(Store store, ILogger<KnownAddresses> log)
{
    /// <summary>A player's addresses past this many drop the oldest, so a travelling player's list stays short.</summary>
    public const int PerPlayer = 20;

    /// <summary>Whether the login has signed in from this address before.</summary>
    public bool IsKnown(string login, string address) => store.Read(db => db.Scalar(db.Postgres
        ? "SELECT 1 FROM known_addresses k JOIN users u ON u.id = k.user_id WHERE lower(u.login) = lower($1) AND k.address = $2"
        : "SELECT 1 FROM known_addresses k JOIN users u ON u.id = k.user_id WHERE u.login = $1 AND k.address = $2", login, address)) is not null;

    /// <summary>Writes down a successful sign-in's address. The reply does not wait for it.</summary>
    public async Task RememberAsync(long userId, string address)
    {
        try
        {
            await store.WriteAsync(db =>
            {
                if (db.Exec("INSERT INTO known_addresses(user_id, address, first_at) VALUES ($1, $2, $3) ON CONFLICT DO NOTHING", userId, address, Schema.Now()) == 0) return 0;
                // Of two first seen at one instant, the later written goes last; PostgreSQL has no row order, so there the address decides.
                return db.Exec($"""
                    DELETE FROM known_addresses WHERE user_id = $1 AND address NOT IN
                        (SELECT address FROM known_addresses WHERE user_id = $1 ORDER BY first_at DESC, {(db.Postgres ? "address" : "rowid")} DESC LIMIT $2)
                    """, userId, PerPlayer);
            });
        }
        catch (Exception e) when (e is System.Data.Common.DbException or ObjectDisposedException or InvalidOperationException)
        {
            log.LogError("could not keep the sign-in address of player {Id}: {Error}", userId, e.Message);
        }
    }
}
