using System.Collections.Concurrent;
using Spinora.Server.Cluster;

namespace Spinora.Server.Accounts;

/// <summary>
/// Who is signed in, from which address, and when they last showed signs of life. The protocol names a
/// player by id alone, so a sign-in belongs to the address of its successful login: requests and socket
/// identifications naming the player count only from there. Each sign-in has a generation, higher than any before
/// it, so a kick can tell a later sign-in's sockets from an earlier one's. In memory by default, so a restart signs
/// everyone out; with a shared store every front end sees the same sign-ins, and this keeps a copy of those in use,
/// renewing the shared one at most once a second each.
/// </summary>
internal sealed class SignIns(ServerOptions options, TimeProvider time, SharedSignIns? shared = null)
{
    private sealed class Entry(string address, long seen, long generation)
    {
        public readonly string Address = address;
        public readonly long Generation = generation;
        public long Seen = seen;
        public long Renewed = seen;
    }

    private readonly ConcurrentDictionary<long, Entry> _entries = new();
    private readonly TimeSpan _grace = TimeSpan.FromSeconds(options.SignInGraceSeconds);
    private readonly TimeSpan _renewEvery = TimeSpan.FromSeconds(Math.Min(1, options.SignInGraceSeconds / 4));
    private long _generation;

    /// <summary>Raised with the id of a sign-in that lapsed or ended by a logout (not by a new login).</summary>
    public event Action<long, bool>? Ended;

    public int Count => _entries.Count;

    // The shared copy lives a renewal period longer, since a sign of life reaches it up to that late.
    private TimeSpan SharedLife => _grace + _renewEvery;

    /// <summary>When the sign-in last showed life, on the server's clock; null when there is none.</summary>
    internal long? LastSeen(long id) => _entries.TryGetValue(id, out var entry) ? Interlocked.Read(ref entry.Seen) : null;

    /// <summary>A successful login: the sign-in now belongs to this address, whatever came before. Returns its generation.</summary>
    public async Task<long> SignInAsync(long id, string address)
    {
        long generation = shared is null ? Interlocked.Increment(ref _generation) : await shared.SignInAsync(id, address, SharedLife).ConfigureAwait(false);
        _entries[id] = new Entry(address, time.GetTimestamp(), generation);
        return generation;
    }

    /// <summary>The sign-in's generation when the player is signed in from this address (which counts as a sign of
    /// life), else null. When the shared store must be asked (a sign-in not seen here yet, or lapsed here), it is asked
    /// without holding a thread.</summary>
    public async ValueTask<long?> TouchGenerationAsync(long id, string address)
    {
        if (shared is null || (_entries.TryGetValue(id, out var entry) && !Lapsed(entry, time.GetTimestamp())))
            return TouchCore(id, address, new Lookup(shared, id));
        var found = await shared.FindAsync(id).ConfigureAwait(false);
        return TouchCore(id, address, new Lookup(shared, id, found));
    }

    /// <summary>Whether the player is signed in from this address; if so, this counts as a sign of life.</summary>
    public async ValueTask<bool> TouchAsync(long id, string address) => await TouchGenerationAsync(id, address).ConfigureAwait(false) is not null;

    // The shared copy of one sign-in, read at most once per touch, or given already read.
    private sealed class Lookup(SharedSignIns? shared, long id)
    {
        private bool _read;
        private (string Address, long Generation)? _found;

        public Lookup(SharedSignIns? shared, long id, (string Address, long Generation)? found) : this(shared, id)
        {
            _read = true;
            _found = found;
        }

        public (string Address, long Generation)? Found
        {
            get
            {
                if (!_read) { _found = shared?.Find(id); _read = true; }
                return _found;
            }
        }
    }

    private long? TouchCore(long id, string address, Lookup lookup)
    {
        long now = time.GetTimestamp();
        if (Current(id, address, now, lookup) is not { } entry) return null;
        if (Lapsed(entry, now) && !StillShared(entry, lookup))
        {
            if (_entries.TryRemove(new KeyValuePair<long, Entry>(id, entry))) Ended?.Invoke(id, true);
            return null;
        }
        Interlocked.Exchange(ref entry.Seen, now);
        if (shared is not null && time.GetElapsedTime(Interlocked.Read(ref entry.Renewed), now) >= _renewEvery)
        {
            Interlocked.Exchange(ref entry.Renewed, now);
            shared.Renew(id, entry.Generation, SharedLife);
        }
        return entry.Generation;
    }

    // The sign-in of this address, from the copy here or else (made on another front end, perhaps) from the shared store.
    private Entry? Current(long id, string address, long now, Lookup lookup)
    {
        if (!_entries.TryGetValue(id, out var entry))
        {
            if (shared is null || lookup.Found is not { } found || found.Address != address) return null;
            entry = _entries.GetOrAdd(id, new Entry(found.Address, now, found.Generation));
        }
        return entry.Address == address ? entry : null;
    }

    // Signs of life may have reached the shared copy through another front end.
    private static bool StillShared(Entry entry, Lookup lookup) => lookup.Found is { } found && found.Generation == entry.Generation;

    /// <summary>The logout: ends the sign-in if it belongs to this address.</summary>
    public async Task<bool> SignOutAsync(long id, string address)
    {
        var lookup = shared is null || _entries.ContainsKey(id) ? new Lookup(shared, id) : new Lookup(shared, id, await shared.FindAsync(id).ConfigureAwait(false));
        if (Current(id, address, time.GetTimestamp(), lookup) is not { } entry) return false;
        if (shared is not null) await shared.RemoveAsync(id, entry.Generation).ConfigureAwait(false);
        if (_entries.TryRemove(new KeyValuePair<long, Entry>(id, entry))) Ended?.Invoke(id, false);
        return true;
    }

    /// <summary>Another front end signed the player in again (a higher generation) or out (<paramref name="signedOut"/>):
    /// the copy here goes, and for a logout so do its sockets' registrations.</summary>
    public void Forget(long id, long generation, bool signedOut)
    {
        if (!_entries.TryGetValue(id, out var entry) || (!signedOut && entry.Generation >= generation)) return;
        if (_entries.TryRemove(new KeyValuePair<long, Entry>(id, entry)) && signedOut) Ended?.Invoke(id, false);
    }

    /// <summary>Ends every sign-in past its grace period; returns how many. The shared store is asked without holding a thread.</summary>
    public async Task<int> SweepAsync()
    {
        long now = time.GetTimestamp();
        int ended = 0;
        foreach (var (id, entry) in _entries)
        {
            if (!Lapsed(entry, now)) continue;
            if (shared is not null && StillShared(entry, new Lookup(shared, id, await shared.FindAsync(id).ConfigureAwait(false))))
            {
                Interlocked.Exchange(ref entry.Seen, now);
                continue;
            }
            if (!_entries.TryRemove(new KeyValuePair<long, Entry>(id, entry))) continue;
            ended++;
            Ended?.Invoke(id, true);
        }
        return ended;
    }

    private bool Lapsed(Entry entry, long now) => time.GetElapsedTime(Interlocked.Read(ref entry.Seen), now) > _grace;
}
