namespace Spinora.Engine;

internal enum PrefKind : byte { String = 1, Int = 2, Float = 3 }

/// <summary>One stored value with the type it was last written as.</summary>
internal readonly struct PrefValue : IEquatable<PrefValue>
{
    public readonly PrefKind Kind;
    public readonly string? Text;
    public readonly int Int;
    public readonly float Float;

    PrefValue(PrefKind kind, string? text, int i, float f) { Kind = kind; Text = text; Int = i; Float = f; }

    public static PrefValue Of(string value) => new(PrefKind.String, value, 0, 0f);
    public static PrefValue Of(int value) => new(PrefKind.Int, null, value, 0f);
    public static PrefValue Of(float value) => new(PrefKind.Float, null, 0, value);

    // Bitwise for floats, so NaN and -0 written twice count as unchanged and 0 vs -0 as changed.
    public bool Equals(PrefValue o) => Kind == o.Kind && Kind switch
    {
        PrefKind.String => string.Equals(Text, o.Text, StringComparison.Ordinal),
        PrefKind.Int => Int == o.Int,
        _ => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(o.Float),
    };

    public override bool Equals(object? obj) => obj is PrefValue v && Equals(v);
    public override int GetHashCode() => HashCode.Combine(Kind, Text, Int, BitConverter.SingleToInt32Bits(Float));
}
