using Spinora.Rules;

namespace Spinora;

/// <summary>
/// Checks a player's manual rounds. Before each round it holds the commitment, client seed and nonce the server says
/// the round plays under; after the round it records the number under them, and the nonce must have moved by exactly
/// one. At rotation it checks SHA-256 of the revealed seed against the commitment it held and recomputes every
/// round recorded under it. Plain logic: the room's monitor and the tests feed it the server's replies.
/// </summary>
public sealed class ManualVerifier
{
    sealed record Played(string Room, string ClientSeed, long Nonce, int Number);

    readonly Dictionary<string, List<Played>> _played = new(StringComparer.Ordinal);
    readonly List<FairnessCheck> _checks = new();

    /// <summary>What the next manual round plays under; null before the first reply.</summary>
    public SeedInfo? Held { get; private set; }

    /// <summary>The client seed this client set last; a held seed with another one is a warning.</summary>
    public string? OwnClientSeed { get; private set; }

    /// <summary>Every check so far, oldest first.</summary>
    public IReadOnlyList<FairnessCheck> Checks => _checks;

    /// <summary>Rounds recorded and waiting for their seed.</summary>
    public int Pending => _played.Values.Sum(l => l.Count);

    /// <summary>Raised for every check as it is made.</summary>
    public event Action<FairnessCheck>? Checked;

    /// <summary>
    /// The seed the next round plays under, read before it. Under the commitment already held the nonce must not
    /// have moved since the last round; a failed check comes back (and is kept) when it did, or when the client
    /// seed is not the one this client set.
    /// </summary>
    public FairnessCheck? Hold(SeedInfo seed)
    {
        FairnessCheck? problem = null;
        if (Held is { } held && held.Commitment == seed.Commitment && held.Nonce != seed.Nonce)
            problem = Fail(FairnessCheck.ManualKey(seed.Commitment, seed.Nonce), RoundName(seed.Commitment, seed.Nonce),
                $"the nonce moved from {held.Nonce} to {seed.Nonce} without a round of ours", null);
        else if (OwnClientSeed is { } own && seed.ClientSeed != own)
            problem = Fail(FairnessCheck.ManualKey(seed.Commitment, seed.Nonce), RoundName(seed.Commitment, seed.Nonce),
                $"the server holds client seed \"{seed.ClientSeed}\", not ours", null);
        Held = seed;
        return problem;
    }

    /// <summary>A client seed this client set, with the server's reply to it.</summary>
    public FairnessCheck? ClientSeedSet(string clientSeed, SeedInfo reply)
    {
        OwnClientSeed = clientSeed;
        return Hold(reply);
    }

    /// <summary>
    /// After a round's result, with the server's proof of the round stored under the seed and nonce held (null when it
    /// has none: no bets, nothing stored). The proof must name what was held and the number the room showed; the round
    /// is then recorded (its key comes back) and the next round is due under the next nonce. This does not depend on
    /// when the seed is read next, so a round that starts at once after the result cannot be mistaken for a gap.
    /// </summary>
    public string? Stored(string room, int number, ManualProof? proof)
    {
        var held = Held;
        if (held is null || proof is null) return null;
        string key = FairnessCheck.ManualKey(held.Commitment, held.Nonce);
        string name = RoundName(held.Commitment, held.Nonce);
        if (proof.Commitment != held.Commitment || proof.Nonce != held.Nonce || proof.ClientSeed != held.ClientSeed)
        {
            Fail(key, name, $"its proof names commitment {Short(proof.Commitment)}, nonce {proof.Nonce}, client seed \"{proof.ClientSeed}\", not what was held", number);
            return null;
        }
        if (proof.Number != number)
        {
            // The nonce was used all the same; the round is failed here and not again at the rotation.
            Held = held with { Nonce = held.Nonce + 1 };
            return Fail(key, name, $"its proof names {Numbers.ToText(proof.Number)}, the room showed {Numbers.ToText(number)}", number).Key;
        }
        if (!_played.TryGetValue(held.Commitment, out var list)) _played[held.Commitment] = list = new();
        if (list.Any(p => p.Nonce == held.Nonce))
        {
            Fail(key, name, $"nonce {held.Nonce} was used twice", number);
            return null;
        }
        list.Add(new Played(room, held.ClientSeed, held.Nonce, number));
        Held = held with { Nonce = held.Nonce + 1 };
        return key;
    }

    /// <summary>
    /// After a round's result, with the seed the server now holds: a nonce one on means the round was stored under the
    /// held nonce, and it is recorded (its key comes back); no move means no round was stored (no bets). Anything else
    /// is a failed check. The round itself is checked at the rotation.
    /// </summary>
    public string? AfterRound(string room, int number, SeedInfo now)
    {
        var held = Held;
        if (held is null)
        {
            Held = now;
            return null;
        }
        if (now.Commitment == held.Commitment && now.Nonce == held.Nonce) return null;
        string key = FairnessCheck.ManualKey(held.Commitment, held.Nonce);
        if (now.Commitment != held.Commitment || now.Nonce != held.Nonce + 1)
        {
            Fail(key, RoundName(held.Commitment, held.Nonce), now.Commitment != held.Commitment
                ? "the commitment changed without a rotation"
                : $"the nonce went from {held.Nonce} to {now.Nonce} over one round", number);
            Held = now;
            return null;
        }
        if (!_played.TryGetValue(held.Commitment, out var list)) _played[held.Commitment] = list = new();
        if (list.Any(p => p.Nonce == held.Nonce))
        {
            Fail(key, RoundName(held.Commitment, held.Nonce), $"nonce {held.Nonce} was used twice", number);
        }
        else list.Add(new Played(room, held.ClientSeed, held.Nonce, number));
        Held = now;
        return key;
    }

    /// <summary>
    /// The rotation: the revealed seed must hash to the commitment held, and every round recorded under it must
    /// come out of it. One check per round (or one for the rotation itself when none was recorded and it fails).
    /// </summary>
    public IReadOnlyList<FairnessCheck> Rotated(RotateInfo rotation)
    {
        var results = new List<FairnessCheck>();
        var held = Held;
        if (held is null) return results;
        string commitment = held.Commitment;
        bool parsed = Fairness.TryParseHex(rotation.Revealed, out var seed);
        bool commits = parsed && Fairness.Commits(seed, commitment);
        var played = _played.GetValueOrDefault(commitment) ?? new();
        _played.Remove(commitment);
        if (!commits)
            results.Add(Fail(FairnessCheck.ManualKey(commitment, -1), "rotation of " + Short(commitment),
                parsed ? "SHA-256 of the revealed seed is not the commitment held" : "the revealed seed is not 64 hex digits", null));
        foreach (var p in played.OrderBy(p => p.Nonce))
        {
            string key = FairnessCheck.ManualKey(commitment, p.Nonce);
            string round = RoundName(commitment, p.Nonce);
            if (!commits)
            {
                results.Add(Fail(key, round, "its seed does not match the commitment held", p.Number));
                continue;
            }
            int number = Fairness.ManualNumber(seed, p.ClientSeed, p.Nonce, Fairness.Pockets(p.Room));
            results.Add(number == p.Number
                ? Pass(key, round, $"number {Numbers.ToText(number)} from the revealed seed, client seed \"{p.ClientSeed}\" and nonce {p.Nonce}", number)
                : Fail(key, round, $"the seed gives {Numbers.ToText(number)}, the server said {Numbers.ToText(p.Number)}", p.Number));
        }
        Held = new SeedInfo(rotation.Commitment, held.ClientSeed, 0);
        return results;
    }

    static string Short(string commitment) => commitment.Length > 12 ? commitment[..12] : commitment;

    static string RoundName(string commitment, long nonce) => $"manual round {nonce} of {Short(commitment)}";

    FairnessCheck Pass(string key, string round, string text, int? number) => Add(new FairnessCheck(key, round, true, text, number));

    FairnessCheck Fail(string key, string round, string text, int? number) => Add(new FairnessCheck(key, round, false, text, number));

    FairnessCheck Add(FairnessCheck check)
    {
        _checks.Add(check);
        Checked?.Invoke(check);
        return check;
    }
}
