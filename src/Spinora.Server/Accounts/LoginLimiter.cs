using System.Collections.Concurrent;

namespace Spinora.Server.Accounts;

/// <summary>
/// Limits password checks. Each check first reserves an attempt for its (login, address) pair and its address,
/// atomically, and a success gives it back: so parallel guesses cannot run more checks than the limit, and only
/// failures count. The hard block is per pair and per address, so nobody can lock a player out from elsewhere;
/// failures on one login from all addresses together only slow its checks down.
/// </summary>
internal sealed class LoginLimiter(int perPair, int perAddress, TimeSpan window, TimeSpan slowdownMax, TimeProvider time)
{
    // Bounds memory under a flood of made-up logins.
    private const int MaxEntries = 100_000;
    private static readonly TimeSpan SlowdownStep = TimeSpan.FromMilliseconds(250);

    private readonly ConcurrentDictionary<string, Bucket> _pairs = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Bucket> _addresses = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Bucket> _logins = new(StringComparer.OrdinalIgnoreCase);
    private readonly object _pruning = new();

    private sealed class Bucket(long start)
    {
        public long WindowStart = start;
        public int Count;
    }

    /// <summary>A reserved check; give it back on success.</summary>
    internal sealed record Attempt(string Pair, long PairWindow, string Address, long AddressWindow);

    /// <summary>Reserves one check, or null when the pair or the address has used up its window.</summary>
    public Attempt? TryReserve(string login, string address)
    {
        long now = time.GetTimestamp();
        // Logins compare without regard to case, like the accounts.
        string pair = login.ToUpperInvariant() + "\n" + address;
        if (Reserve(_pairs, pair, perPair, now) is not { } pairWindow) return null;
        if (Reserve(_addresses, address, perAddress, now) is not { } addressWindow)
        {
            GiveBack(_pairs, pair, pairWindow);
            return null;
        }
        return new Attempt(pair, pairWindow, address, addressWindow);
    }

    public void Succeeded(Attempt attempt)
    {
        GiveBack(_pairs, attempt.Pair, attempt.PairWindow);
        GiveBack(_addresses, attempt.Address, attempt.AddressWindow);
    }

    /// <summary>The reservation stays as the failure; the login's count across addresses grows.</summary>
    public void Failed(Attempt attempt, string login) => Reserve(_logins, login, int.MaxValue, time.GetTimestamp());

    /// <summary>How long a check of this login waits first: nothing until its failures from all addresses reach
    /// the per-login limit, then a doubling delay up to the maximum.</summary>
    public TimeSpan SlowdownFor(string login)
    {
        if (slowdownMax <= TimeSpan.Zero || !_logins.TryGetValue(login, out var bucket)) return TimeSpan.Zero;
        int failures;
        lock (bucket) failures = Expired(bucket, time.GetTimestamp()) ? 0 : bucket.Count;
        if (failures < perPair) return TimeSpan.Zero;
        int doublings = Math.Min(failures - perPair, 20);
        var delay = SlowdownStep * (1 << doublings);
        return delay < slowdownMax ? delay : slowdownMax;
    }

    private long? Reserve(ConcurrentDictionary<string, Bucket> map, string key, int limit, long now)
    {
        if (map.Count >= MaxEntries) Prune(map, now);
        var bucket = map.GetOrAdd(key, _ => new Bucket(now));
        lock (bucket)
        {
            if (Expired(bucket, now)) { bucket.WindowStart = now; bucket.Count = 0; }
            if (bucket.Count >= limit) return null;
            bucket.Count++;
            return bucket.WindowStart;
        }
    }

    private static void GiveBack(ConcurrentDictionary<string, Bucket> map, string key, long windowStart)
    {
        if (!map.TryGetValue(key, out var bucket)) return;
        lock (bucket)
            if (bucket.WindowStart == windowStart && bucket.Count > 0) bucket.Count--;
    }

    private bool Expired(Bucket bucket, long now) => time.GetElapsedTime(bucket.WindowStart, now) >= window;

    // Drops empty and expired buckets; if that is not enough, the oldest windows go first, down to nine tenths,
    // so a flood of names never wipes the counts of a login under attack all at once.
    private void Prune(ConcurrentDictionary<string, Bucket> map, long now)
    {
        if (!Monitor.TryEnter(_pruning)) return;
        try
        {
            if (map.Count < MaxEntries) return;
            var kept = new List<(string Key, long Start)>(map.Count);
            foreach (var (key, bucket) in map)
            {
                bool drop;
                long start;
                lock (bucket) { drop = bucket.Count == 0 || Expired(bucket, now); start = bucket.WindowStart; }
                if (drop) map.TryRemove(key, out _);
                else kept.Add((key, start));
            }
            int excess = kept.Count - MaxEntries * 9 / 10;
            if (excess <= 0) return;
            kept.Sort((a, b) => a.Start.CompareTo(b.Start));
            for (int i = 0; i < excess; i++) map.TryRemove(kept[i].Key, out _);
        }
        finally
        {
            Monitor.Exit(_pruning);
        }
    }
}
