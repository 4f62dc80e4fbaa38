using System.Collections.Concurrent;

namespace Spinora.Server.Accounts;

/// <summary>
/// Counts failed password checks per login and per client address over a fixed window.
/// Only failures count, so a test suite that logs in thousands of times is never held back.
/// </summary>
internal sealed class LoginLimiter(int perLogin, int perAddress, TimeSpan window, TimeProvider time)
{
    // Bounds memory under a flood of made-up logins; expired windows are dropped first.
    private const int MaxEntries = 100_000;

    private readonly ConcurrentDictionary<string, Entry> _logins = new(StringComparer.OrdinalIgnoreCase);
    private readonly ConcurrentDictionary<string, Entry> _addresses = new(StringComparer.Ordinal);

    private sealed class Entry
    {
        public long WindowStart;
        public int Failures;
    }

    public bool IsBlocked(string login, string address)
    {
        long now = time.GetTimestamp();
        return Count(_logins, login, now) >= perLogin || Count(_addresses, address, now) >= perAddress;
    }

    public void RecordFailure(string login, string address)
    {
        long now = time.GetTimestamp();
        Add(_logins, login, now);
        Add(_addresses, address, now);
    }

    public void RecordSuccess(string login) => _logins.TryRemove(login, out _);

    private int Count(ConcurrentDictionary<string, Entry> map, string key, long now)
    {
        if (!map.TryGetValue(key, out var entry)) return 0;
        lock (entry) return Expired(entry, now) ? 0 : entry.Failures;
    }

    private void Add(ConcurrentDictionary<string, Entry> map, string key, long now)
    {
        if (map.Count >= MaxEntries) Prune(map, now);
        var entry = map.GetOrAdd(key, _ => new Entry { WindowStart = now });
        lock (entry)
        {
            if (Expired(entry, now)) { entry.WindowStart = now; entry.Failures = 0; }
            entry.Failures++;
        }
    }

    private bool Expired(Entry entry, long now) => time.GetElapsedTime(entry.WindowStart, now) >= window;

    private void Prune(ConcurrentDictionary<string, Entry> map, long now)
    {
        foreach (var (key, entry) in map)
        {
            bool expired;
            lock (entry) expired = Expired(entry, now);
            if (expired) map.TryRemove(key, out _);
        }
        if (map.Count >= MaxEntries) map.Clear();
    }
}
