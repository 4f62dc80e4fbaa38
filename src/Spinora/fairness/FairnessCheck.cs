namespace Spinora;

/// <summary>
/// One check of one round: which round, whether it held, and in words what was checked or what failed.
/// <see cref="Key"/> names the round the way the strip and the history find it again: "manual:COMMITMENT:NONCE" or
/// "chain:ROOM:CHAIN:INDEX".
/// </summary>
public sealed record FairnessCheck(string Key, string Round, bool Ok, string Text, int? Number = null)
{
    public static string ManualKey(string commitment, long nonce) => "manual:" + commitment + ":" + nonce;
    public static string ChainKey(string room, long chain, long index) => "chain:" + room + ":" + chain + ":" + index;

    public override string ToString() => (Ok ? "verified " : "FAILED ") + Round + ": " + Text;
}
