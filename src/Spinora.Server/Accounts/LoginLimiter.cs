using System.Collections.Concurrent;

namespace Spinora.Server.Accounts;

/// <summary>
/// Limits password checks. Each check first reserves an attempt for its (login, address) pair and its address,
/// atomically, and a success gives it back: so parallel guesses cannot run more checks than the limit, and only
/// failures count. One login's checks from addresses it never signed in from share one hourly allowance, so guesses
/// spread over many addresses stay few; an address it signed in from before keeps its own, so nobody can lock a
/// player out from elsewhere. An address that keeps failing has its checks slowed down.
/// </summary>
internal sealed class LoginLimiter(int perPair, int perAddress, TimeSpan window, TimeSpan slowdownMax, TimeProvider time, int perLoginHourly = 100)
{
    private static readonly TimeSpan Hour = TimeSpan.FromHours(1);

    // Bounds memory under a flood of made-up logins.
    private const int MaxEntries = 100_000;
    private static readonly TimeSpan SlowdownStep = TimeSpan.FromMilliseconds(250);

    private readonly ConcurrentDictionary<string, Bucket> _pairs = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Bucket> _addresses = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Bucket> _logins = new(StringComparer.OrdinalIgnoreCase);
    private readonly ConcurrentDictionary<string, Bucket> _failingAddresses = new(StringComparer.Ordinal);
    private readonly object _pruning = new();

    private sealed class Bucket(long start)
    {
        public long WindowStart = start;
        public int Count;
    }

    /// <summary>A reserved check; give it back on success. <see cref="Login"/> is null when the check was made
    /// from an address the login signed in from before, which does not draw on the login's shared allowance.</summary>
    internal sealed record Attempt(string Pair, long PairWindow, string Address, long AddressWindow, string? Login, long LoginWindow);

    /// <summary>Reserves one check, or null when the pair, the address, or (from an address the login never signed in
    /// from) the login's hourly allowance has run out.</summary>
    public Attempt? TryReserve(string login, string address, bool knownAddress = false)
    {
        long now = time.GetTimestamp();
        // Logins compare without regard to case, like the accounts.
        string pair = login.ToUpperInvariant() + "\n" + address;
        if (Reserve(_pairs, pair, perPair, now, window) is not { } pairWindow) return null;
        if (Reserve(_addresses, address, perAddress, now, window) is not { } addressWindow)
        {
            GiveBack(_pairs, pair, pairWindow);
            return null;
        }
        if (knownAddress) return new Attempt(pair, pairWindow, address, addressWindow, null, 0);
        if (Reserve(_logins, login, perLoginHourly, now, Hour) is not { } loginWindow)
        {
            GiveBack(_pairs, pair, pairWindow);
            GiveBack(_addresses, address, addressWindow);
            return null;
        }
        return new Attempt(pair, pairWindow, address, addressWindow, login, loginWindow);
    }

    public void Succeeded(Attempt attempt)
    {
        GiveBack(_pairs, attempt.Pair, attempt.PairWindow);
        GiveBack(_addresses, attempt.Address, attempt.AddressWindow);
        if (attempt.Login is { } login) GiveBack(_logins, login, attempt.LoginWindow);
    }

    /// <summary>The reservations stay as the failure; the address's count of failures grows.</summary>
    public void Failed(Attempt attempt) => Reserve(_failingAddresses, attempt.Address, int.MaxValue, time.GetTimestamp(), window);

    /// <summary>How long a check from this address waits first: nothing until its failures reach a tenth of the
    /// address's limit (at least the per-login one), then a doubling delay up to the maximum. Failures elsewhere
    /// never slow it.</summary>
    public TimeSpan SlowdownFor(string address)
    {
        if (slowdownMax <= TimeSpan.Zero || !_failingAddresses.TryGetValue(address, out var bucket)) return TimeSpan.Zero;
        int failures;
        lock (bucket) failures = Expired(bucket, time.GetTimestamp(), window) ? 0 : bucket.Count;
        int free = Math.Max(perPair, perAddress / 10);
        if (failures < free) return TimeSpan.Zero;
        int doublings = Math.Min(failures - free, 20);
        var delay = SlowdownStep * (1 << doublings);
        return delay < slowdownMax ? delay : slowdownMax;
    }

    private long? Reserve(ConcurrentDictionary<string, Bucket> map, string key, int limit, long now, TimeSpan length)
    {
        if (map.Count >= MaxEntries) Prune(map, now, length);
        var bucket = map.GetOrAdd(key, _ => new Bucket(now));
        lock (bucket)
        {
            if (Expired(bucket, now, length)) { bucket.WindowStart = now; bucket.Count = 0; }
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

    private bool Expired(Bucket bucket, long now, TimeSpan length) => time.GetElapsedTime(bucket.WindowStart, now) >= length;

    // Drops empty and expired buckets; if that is not enough, the oldest windows go first, down to nine tenths,
    // so a flood of names never wipes the counts of a login under attack all at once.
    private void Prune(ConcurrentDictionary<string, Bucket> map, long now, TimeSpan length)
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
                lock (bucket) { drop = bucket.Count == 0 || Expired(bucket, now, length); start = bucket.WindowStart; }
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
