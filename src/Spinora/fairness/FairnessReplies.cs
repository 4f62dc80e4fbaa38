using System.Text.Json;

namespace Spinora;

/// <summary>What the player's next manual round plays under.</summary>
public sealed record SeedInfo(string Commitment, string ClientSeed, long Nonce);

/// <summary>A rotation: the seed now revealed and the commitment of the next one.</summary>
public sealed record RotateInfo(string Revealed, string Commitment);

/// <summary>One chain of a timed room with the indexes its cycles took.</summary>
public sealed record ChainSpan(long Chain, string Commitment, long First, long Last);

/// <summary>A timed room's current chain, the last index used, and every chain it had.</summary>
public sealed record ChainInfo(string Room, long Chain, string Commitment, long Round, IReadOnlyList<ChainSpan> Chains);

/// <summary>The proof of a manual round; the seed is null until its rotation.</summary>
public sealed record ManualProof(long Game, string Room, string Commitment, string? Seed, string ClientSeed, long Nonce, int Number);

/// <summary>The proof of a timed cycle: its chain seed, the number, and whether it was voided.</summary>
public sealed record ChainProof(long? Game, string Room, long Chain, long Round, string Seed, string Previous, int Number, bool Voided);

/// <summary>
/// Reads the fairness replies. A reply that is not the JSON expected, or lacks a field, reads as null: it is dropped
/// like any other bad reply.
/// </summary>
public static class FairnessReplies
{
    public static SeedInfo? Seed(string body) => Read(body, r => new SeedInfo(Text(r, "commitment"), Text(r, "clientSeed"), r.GetProperty("nonce").GetInt64()));

    public static RotateInfo? Rotate(string body) => Read(body, r => new RotateInfo(Text(r, "revealed"), Text(r, "commitment")));

    public static ChainInfo? Chain(string body) => Read(body, r => new ChainInfo(Text(r, "room"), r.GetProperty("chain").GetInt64(),
        Text(r, "commitment"), r.GetProperty("round").GetInt64(),
        [.. r.GetProperty("chains").EnumerateArray().Select(c => new ChainSpan(c.GetProperty("chain").GetInt64(), Text(c, "commitment"),
            c.GetProperty("first").GetInt64(), c.GetProperty("last").GetInt64()))]));

    public static ManualProof? Manual(string body) => Read(body, r => Text(r, "kind") != "manual" ? null : new ManualProof(r.GetProperty("game").GetInt64(),
        Text(r, "room"), Text(r, "commitment"), r.GetProperty("seed").ValueKind == JsonValueKind.Null ? null : Text(r, "seed"),
        Text(r, "clientSeed"), r.GetProperty("nonce").GetInt64(), r.GetProperty("number").GetInt32()));

    public static ChainProof? Round(string body) => Read(body, r => Text(r, "kind") != "chain" ? null : new ChainProof(
        r.GetProperty("game").ValueKind == JsonValueKind.Null ? null : r.GetProperty("game").GetInt64(),
        Text(r, "room"), r.GetProperty("chain").GetInt64(), r.GetProperty("round").GetInt64(), Text(r, "seed"), Text(r, "previous"),
        r.GetProperty("number").GetInt32(), r.GetProperty("voided").GetBoolean()));

    static string Text(JsonElement e, string name) => e.GetProperty(name).GetString() ?? throw new FormatException(name + " is null");

    static T? Read<T>(string body, Func<JsonElement, T?> read) where T : class
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            return doc.RootElement.ValueKind == JsonValueKind.Object ? read(doc.RootElement) : null;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }
}
