using Spinora.Rules;

namespace Spinora;

/// <summary>
/// Checks a timed room's cycles against its hash chain. It holds the chain's commitment s[0] from when the room
/// opened, then each cycle's seed once checked: the next cycle's seed must hash to the held one (s[0] hashed k times
/// for the first), its index must be the next one, and its number must come out of it and be the one shown. The
/// reply's "previous" is never trusted on its own. Plain logic: the monitor and the tests feed it the replies.
/// </summary>
public sealed class ChainVerifier
{
    readonly List<FairnessCheck> _checks = new();
    byte[] _held = [];
    long _heldIndex;

    public string Room { get; private set; } = "";

    /// <summary>The chain held; 0 before <see cref="Open"/>.</summary>
    public long Chain { get; private set; }

    /// <summary>The index whose proof comes next.</summary>
    public long Next { get; private set; } = 1;

    public IReadOnlyList<FairnessCheck> Checks => _checks;

    /// <summary>The last cycle checked before the room showed its number (one drawn as the room opened), until claimed.</summary>
    public FairnessCheck? Unshown { get; private set; }

    public event Action<FairnessCheck>? Checked;

    /// <summary>
    /// The room's chain as it opens: its commitment is held, and the next proof due is the cycle that was open then
    /// (already drawn or not: its proof is asked for at once). False for a commitment that is not 64 hex digits.
    /// </summary>
    public bool Open(ChainInfo info)
    {
        if (!Fairness.TryParseHex(info.Commitment, out var commitment)) return false;
        Room = info.Room;
        Chain = info.Chain;
        _held = commitment;
        _heldIndex = 0;
        Next = Math.Max(1, info.Round);
        Unshown = null;
        return true;
    }

    /// <summary>
    /// A fresh chain, read when the held one's proofs run out: taken only when the held chain is listed as used up at
    /// the index last checked and the new one is the next listed. Anything else is a failed check.
    /// </summary>
    public FairnessCheck? Continue(ChainInfo info)
    {
        int at = -1;
        for (int i = 0; i < info.Chains.Count; i++) if (info.Chains[i].Chain == Chain) at = i;
        if (at >= 0 && at + 1 < info.Chains.Count && info.Chains[at].Last == _heldIndex && Fairness.TryParseHex(info.Chains[at + 1].Commitment, out var next))
        {
            Chain = info.Chains[at + 1].Chain;
            _held = next;
            _heldIndex = 0;
            Next = 1;
            return null;
        }
        return Fail(FairnessCheck.ChainKey(Room, Chain, Next), RoundName(Next),
            $"the chain's proofs stop at {_heldIndex} and no fresh chain follows it there", null);
    }

    /// <summary>
    /// A cycle's proof, with the number the room showed for it (null when the room showed none, as for a voided cycle
    /// or one from before the room opened). One check comes back.
    /// </summary>
    public FairnessCheck Check(ChainProof proof, int? shown)
    {
        if (shown is not null) Unshown = null;
        string key = FairnessCheck.ChainKey(Room, proof.Chain, proof.Round);
        string round = RoundName(proof.Round);
        if (proof.Room != Room || proof.Chain != Chain)
            return Fail(key, round, $"it belongs to room {proof.Room}, chain {proof.Chain}, not to the chain held ({Room}, {Chain})", shown);
        if (proof.Round != Next)
            return Fail(key, round, $"index {proof.Round} came where {Next} was due", shown);
        // A cycle that fails its link is passed over: the next one due is checked against the seed held before it.
        Next = proof.Round + 1;
        if (!Fairness.TryParseHex(proof.Seed, out var seed))
            return Fail(key, round, "its seed is not 64 hex digits", shown);
        long steps = proof.Round - _heldIndex;
        if (!Fairness.Links(seed, _held, steps))
        {
            string hashed = steps == 1 ? "SHA-256 of its seed" : $"its seed hashed {steps} times";
            return Fail(key, round, _heldIndex == 0 ? hashed + " is not the chain's commitment" : $"{hashed} is not the seed of cycle {_heldIndex}", shown);
        }
        int number = Fairness.ChainNumber(seed, Room, proof.Round, Fairness.Pockets(Room));
        // Checked link by link: from here on the next seed must hash to this one.
        _held = seed;
        _heldIndex = proof.Round;
        if (number != proof.Number)
            return Fail(key, round, $"the seed gives {Numbers.ToText(number)}, the server said {Numbers.ToText(proof.Number)}", shown);
        if (!proof.Voided && shown is { } s && s != number)
            return Fail(key, round, $"the seed gives {Numbers.ToText(number)}, the room showed {Numbers.ToText(s)}", shown);
        var passed = Pass(key, round, proof.Voided
            ? $"voided; its seed links to the chain and would have drawn {Numbers.ToText(number)}"
            : $"number {Numbers.ToText(number)} from the chain's seed {proof.Round}", number);
        if (shown is null && !proof.Voided) Unshown = passed;
        return passed;
    }

    /// <summary>
    /// A number the room showed while the cycle due is not drawn yet: it can only be the cycle checked before the
    /// room showed anything (drawn as the room opened, its outcome already on its way). Its check comes back when
    /// the numbers agree; null otherwise.
    /// </summary>
    public FairnessCheck? Claim(int shown)
    {
        var earlier = Unshown;
        if (earlier is null || earlier.Number != shown) return null;
        Unshown = null;
        return earlier;
    }

    /// <summary>A cycle the server should have published and did not (a missing index).</summary>
    public FairnessCheck Missing(long index, string why) => Fail(FairnessCheck.ChainKey(Room, Chain, index), RoundName(index), why, null);

    string RoundName(long index) => $"room {Room} cycle {index} of chain {Chain}";

    FairnessCheck Pass(string key, string round, string text, int? number) => Add(new FairnessCheck(key, round, true, text, number));

    FairnessCheck Fail(string key, string round, string text, int? number) => Add(new FairnessCheck(key, round, false, text, number));

    FairnessCheck Add(FairnessCheck check)
    {
        _checks.Add(check);
        Checked?.Invoke(check);
        return check;
    }
}
