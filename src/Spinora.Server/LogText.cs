using System.Collections.Concurrent;
using System.Globalization;
using System.Text;

namespace Spinora.Server;

/// <summary>Outside text as it may go into a log line: clipped, with control and other invisible characters escaped.</summary>
internal static class LogText
{
    /// <summary>At most <paramref name="max"/> characters of the text, escaped, with its length when clipped.</summary>
    public static string Clip(string? text, int max = 32)
    {
        if (string.IsNullOrEmpty(text)) return "\"\"";
        var shown = new StringBuilder(Math.Min(text.Length, max) + 16).Append('"');
        int taken = 0;
        foreach (char c in text)
        {
            if (taken == max) break;
            taken++;
            if (c is '"' or '\\') shown.Append('\\').Append(c);
            else if (char.IsControl(c) || char.IsSurrogate(c) || CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.Format
                     or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
                shown.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else shown.Append(c);
        }
        shown.Append('"');
        if (taken < text.Length) shown.Append(CultureInfo.InvariantCulture, $"…({text.Length} chars)");
        return shown.ToString();
    }

    /// <summary>A login name that was refused: only its first characters, since it may be a mistyped password.</summary>
    public static string RefusedName(string? login) => Clip(login, 3);
}

/// <summary>Lets a few refusal lines per client address through each minute, so a flood cannot fill the log.</summary>
internal sealed class RefusalLog(TimeProvider time)
{
    public const int PerMinute = 10;
    private const int MaxAddresses = 10_000;
    private static readonly TimeSpan Window = TimeSpan.FromMinutes(1);

    private sealed class Bucket(long start)
    {
        public long Start = start;
        public int Count;
    }

    private readonly ConcurrentDictionary<string, Bucket> _buckets = new(StringComparer.Ordinal);

    /// <summary>Whether a line for this address may be written; <paramref name="lastOne"/> when it is the last of its minute.</summary>
    public bool Allow(string address, out bool lastOne) => Allow(address, out lastOne, out _);

    /// <summary>As above; <paramref name="unloggedBefore"/> is how many lines went unlogged in the key's minute before,
    /// for the first line of a new minute to say.</summary>
    public bool Allow(string address, out bool lastOne, out int unloggedBefore)
    {
        unloggedBefore = 0;
        long now = time.GetTimestamp();
        if (_buckets.Count >= MaxAddresses)
            foreach (var (key, b) in _buckets)
                if (time.GetElapsedTime(Volatile.Read(ref b.Start), now) >= Window) _buckets.TryRemove(key, out _);
        lastOne = false;
        if (_buckets.Count >= MaxAddresses && !_buckets.ContainsKey(address)) return false;
        var bucket = _buckets.GetOrAdd(address, _ => new Bucket(now));
        lock (bucket)
        {
            if (time.GetElapsedTime(bucket.Start, now) >= Window)
            {
                unloggedBefore = Math.Max(0, bucket.Count - PerMinute);
                bucket.Start = now;
                bucket.Count = 0;
            }
            bucket.Count++;
            lastOne = bucket.Count == PerMinute;
            return bucket.Count <= PerMinute;
        }
    }
}
