using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Spinora.Rules;

/// <summary>
/// The one way a winning number is chosen, and what anyone needs to check one afterwards. Keys and hashes are
/// over the seed's bytes; hex (lowercase) is only how they travel.
/// </summary>
public static class Fairness
{
    /// <summary>Seeds are this many bytes.</summary>
    public const int SeedBytes = 32;

    /// <summary>The longest client seed.</summary>
    public const int MaxClientSeed = 64;

    /// <summary>How many numbers a room's wheel has: 38 for the double-zero room "3", 37 otherwise.</summary>
    public static int Pockets(string? gameType) => TableLayout.ForGameType(gameType).PocketCount;

    /// <summary>
    /// The number <paramref name="key"/> and <paramref name="message"/> give on a wheel of <paramref name="pockets"/>
    /// numbers: the first of the eight big-endian words of HMAC-SHA256(key, message) below the largest multiple of
    /// the pocket count that fits in 32 bits, taken modulo the pocket count. When all eight are above it, the
    /// same goes on with message + ":1", ":2", ... So every number is exactly as likely as every other.
    /// </summary>
    public static int Number(ReadOnlySpan<byte> key, string message, int pockets)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(pockets, 2);
        return Number(key, message, pockets, Limit(pockets));
    }

    /// <summary>2^32 less (2^32 mod pockets): the words at or above it are dropped.</summary>
    public static uint Limit(int pockets) => (uint)((1UL << 32) - ((1UL << 32) % (ulong)pockets));

    // The limit is a parameter so a test can reach the rare second hash.
    internal static int Number(ReadOnlySpan<byte> key, string message, int pockets, uint limit)
    {
        Span<byte> hash = stackalloc byte[32];
        for (long k = 0; ; k++)
        {
            string text = k == 0 ? message : message + ":" + k.ToString(CultureInfo.InvariantCulture);
            HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(text), hash);
            for (int i = 0; i < 8; i++)
            {
                uint w = BinaryPrimitives.ReadUInt32BigEndian(hash[(i * 4)..]);
                if (w < limit) return (int)(w % (uint)pockets);
            }
        }
    }

    /// <summary>The message of a manual round: the client seed, ":", the nonce in decimal.</summary>
    public static string ManualMessage(string clientSeed, long nonce) =>
        clientSeed + ":" + nonce.ToString(CultureInfo.InvariantCulture);

    /// <summary>The message of a timed room's cycle k: the game type, ":", k in decimal.</summary>
    public static string ChainMessage(string room, long index) =>
        room + ":" + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>A manual round's number.</summary>
    public static int ManualNumber(ReadOnlySpan<byte> seed, string clientSeed, long nonce, int pockets) =>
        Number(seed, ManualMessage(clientSeed, nonce), pockets);

    /// <summary>A timed cycle's number.</summary>
    public static int ChainNumber(ReadOnlySpan<byte> seed, string room, long index, int pockets) =>
        Number(seed, ChainMessage(room, index), pockets);

    /// <summary>SHA-256 of the bytes.</summary>
    public static byte[] Hash(ReadOnlySpan<byte> bytes) => SHA256.HashData(bytes);

    /// <summary>SHA-256 applied <paramref name="times"/> times (0 gives the bytes back).</summary>
    public static byte[] Hash(ReadOnlySpan<byte> bytes, long times)
    {
        var value = bytes.ToArray();
        for (long i = 0; i < times; i++) SHA256.HashData(value, value);
        return value;
    }

    /// <summary>The commitment to a seed: the lowercase hex of its SHA-256.</summary>
    public static string Commitment(ReadOnlySpan<byte> seed) => Hex(Hash(seed));

    /// <summary>Lowercase hex.</summary>
    public static string Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(bytes);

    /// <summary>Reads 64 hex digits (either case) into the 32 bytes of a seed or a hash.</summary>
    public static bool TryParseHex(string? text, out byte[] bytes)
    {
        bytes = [];
        if (text is null || text.Length != SeedBytes * 2) return false;
        foreach (char c in text) if (!char.IsAsciiHexDigit(c)) return false;
        bytes = Convert.FromHexString(text);
        return true;
    }

    /// <summary>Whether SHA-256 of the seed is the commitment (hex, either case).</summary>
    public static bool Commits(ReadOnlySpan<byte> seed, string? commitment) =>
        TryParseHex(commitment, out var expected) && CryptographicOperations.FixedTimeEquals(Hash(seed), expected);

    /// <summary>Whether hashing <paramref name="seed"/> <paramref name="steps"/> times gives <paramref name="earlier"/>: the chain link.</summary>
    public static bool Links(ReadOnlySpan<byte> seed, ReadOnlySpan<byte> earlier, long steps) =>
        steps >= 1 && earlier.Length == SeedBytes && Hash(seed, steps).AsSpan().SequenceEqual(earlier);

    /// <summary>1 to 64 printable ASCII characters, none of them ":" (the message's separator).</summary>
    public static bool IsValidClientSeed(string? clientSeed)
    {
        if (clientSeed is null || clientSeed.Length is 0 or > MaxClientSeed) return false;
        foreach (char c in clientSeed) if (c is < ' ' or > '~' or ':') return false;
        return true;
    }

    /// <summary>A fresh client seed from the secure generator: 32 lowercase hex digits.</summary>
    public static string NewClientSeed() => Hex(RandomNumberGenerator.GetBytes(16));

    /// <summary>A fresh seed of 32 bytes from the secure generator.</summary>
    public static byte[] NewSeed() => RandomNumberGenerator.GetBytes(SeedBytes);
}
