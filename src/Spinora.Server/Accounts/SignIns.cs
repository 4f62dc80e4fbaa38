using System.Collections.Concurrent;

namespace Spinora.Server.Accounts;

/// <summary>
/// Who is signed in, from which address, and when they last showed signs of life. The protocol names a
/// player by id alone, so a sign-in belongs to the address of its successful login: requests and socket
/// identifications naming the player count only from there. Kept in memory, so a restart signs everyone out.
/// </summary>
internal sealed class SignIns(ServerOptions options, TimeProvider time)
{
    private sealed class Entry(string address, long seen)
    {
        public readonly string Address = address;
        public long Seen = seen;
    }

    private readonly ConcurrentDictionary<long, Entry> _entries = new();
    private readonly TimeSpan _grace = TimeSpan.FromSeconds(options.SignInGraceSeconds);

    /// <summary>Raised with the id of a sign-in that lapsed or ended by a logout (not by a new login).</summary>
    public event Action<long, bool>? Ended;

    public int Count => _entries.Count;

    /// <summary>When the sign-in last showed life, on the server's clock; null when there is none.</summary>
    internal long? LastSeen(long id) => _entries.TryGetValue(id, out var entry) ? Interlocked.Read(ref entry.Seen) : null;

    /// <summary>A successful login: the sign-in now belongs to this address, whatever came before.</summary>
    public void SignIn(long id, string address) => _entries[id] = new Entry(address, time.GetTimestamp());

    /// <summary>Whether the player is signed in from this address; if so, this counts as a sign of life.</summary>
    public bool Touch(long id, string address)
    {
        if (!_entries.TryGetValue(id, out var entry) || entry.Address != address) return false;
        long now = time.GetTimestamp();
        if (Lapsed(entry, now))
        {
            if (_entries.TryRemove(new KeyValuePair<long, Entry>(id, entry))) Ended?.Invoke(id, true);
            return false;
        }
        Interlocked.Exchange(ref entry.Seen, now);
        return true;
    }

    /// <summary>The logout: ends the sign-in if it belongs to this address.</summary>
    public bool SignOut(long id, string address)
    {
        if (!_entries.TryGetValue(id, out var entry) || entry.Address != address) return false;
        if (_entries.TryRemove(new KeyValuePair<long, Entry>(id, entry))) Ended?.Invoke(id, false);
        return true;
    }

    /// <summary>Ends every sign-in past its grace period; returns how many.</summary>
    public int Sweep()
    {
        long now = time.GetTimestamp();
        int ended = 0;
        foreach (var (id, entry) in _entries)
        {
            if (!Lapsed(entry, now) || !_entries.TryRemove(new KeyValuePair<long, Entry>(id, entry))) continue;
            ended++;
            Ended?.Invoke(id, true);
        }
        return ended;
    }

    private bool Lapsed(Entry entry, long now) => time.GetElapsedTime(Interlocked.Read(ref entry.Seen), now) > _grace;
}
