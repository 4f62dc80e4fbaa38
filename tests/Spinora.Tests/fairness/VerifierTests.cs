/*
 * Checks ManualVerifier and ChainVerifier without a server, feeding them replies built from fixed
 * seeds. Manual tests set a client seed first, pass rounds in through AfterRound or Stored, and
 * where they call Rotated, the revealed seed lets the rounds kept so far be recomputed. Chain
 * tests open a verifier on a commitment and hand it proofs by index. Expected numbers come from
 * the Fairness functions themselves, so the tests cover bookkeeping and comparisons rather than
 * the arithmetic of a draw.
 */
using Spinora.Rules;

namespace Spinora.Tests;

/// <summary>The verifiers on their own, fed replies made here from known seeds.</summary>
public class VerifierTests
{
    /// <summary>
    /// Hashing a fixed phrase gives the same 32 bytes on each run, which is the 64 hex digits a
    /// revealed seed must have.
    /// </summary>
    static readonly byte[] Seed = Fairness.Hash("manual seed"u8);
    static readonly string Commitment = Fairness.Commitment(Seed);

    /// <summary>
    /// Without a commitment argument the one belonging to Seed is used, so a test spells out just
    /// the field it wants to be different.
    /// </summary>
    static SeedInfo At(long nonce, string clientSeed = "mine", string? commitment = null) => new(commitment ?? Commitment, clientSeed, nonce);

    /// <summary>
    /// Fixed to the wheel of 37 numbers; rounds in room "3" call ManualNumber with 38 instead.
    /// </summary>
    static int Drawn(long nonce, string clientSeed = "mine") => Fairness.ManualNumber(Seed, clientSeed, nonce, 37);

    // What the server says after each of three rounds (nonce before → after), and what the verifier makes of it.
    [Theory]
    [InlineData("1,2,3", 0, "")] // honest
    [InlineData("1,3,4", 1, "the nonce went from 1 to 3 over one round")] // a nonce used behind our back
    [InlineData("1,1,2", 0, "")] // the second spin stored nothing (no bets): not a round
    [InlineData("1,2,2", 0, "")]
    public void Nonces_move_by_one_per_stored_round(string after, int failures, string text)
    {
        var v = new ManualVerifier();
        v.ClientSeedSet("mine", At(0));
        foreach (var n in after.Split(',').Select(long.Parse))
        {
            // A round is drawn at the nonce held before it, and storing it raises the nonce by
            // one. For "1,3,4" the steps are 0 to 1, 1 to 3 and 3 to 4, so the middle one alone
            // fails, and the third round is drawn at 3 because the verifier goes on from the
            // server's value.
            long before = v.Held!.Nonce;
            v.AfterRound("1", Drawn(before), At(n));
        }
        Assert.Equal(failures, v.Checks.Count(c => !c.Ok));
        if (failures > 0) Assert.Contains(v.Checks, c => c.Text == text);
        // The jump was already reported in v.Checks; what Rotated returns passes in all four
        // cases, because the seed and the numbers are honest.
        var checks = v.Rotated(new RotateInfo(Fairness.Hex(Seed), new string('a', 64)));
        Assert.All(checks, c => Assert.True(c.Ok, c.ToString()));
        Assert.Equal(new string('a', 64), v.Held!.Commitment);
        Assert.Equal(0, v.Held.Nonce);
    }

    // The proof of the round just played, as the server answers it: what the verifier makes of it.
    [Theory]
    [InlineData("honest", true, 1, null)]
    [InlineData("none", false, 0, null)] // a spin without bets stored nothing
    [InlineData("number", false, 1, "its proof names")]
    [InlineData("nonce", false, 0, "not what was held")]
    [InlineData("client seed", false, 0, "not what was held")]
    [InlineData("commitment", false, 0, "not what was held")]
    public void A_rounds_proof_must_name_what_was_held_and_what_the_room_showed(string lie, bool recorded, long nonceAfter, string? failure)
    {
        var v = new ManualVerifier();
        v.ClientSeedSet("mine", At(0));
        int shown = Drawn(0);
        // Each bad proof differs from the honest one in a single field. A wrong number still uses
        // up the nonce, so it moves to 1 with nothing pending; a wrong nonce, client seed or
        // commitment does not describe the held state, so the nonce stays at 0.
        ManualProof? proof = lie switch
        {
            "none" => null,
            "number" => new ManualProof(1, "1", Commitment, null, "mine", 0, (shown + 1) % 37),
            "nonce" => new ManualProof(1, "1", Commitment, null, "mine", 1, shown),
            "client seed" => new ManualProof(1, "1", Commitment, null, "theirs", 0, shown),
            "commitment" => new ManualProof(1, "1", new string('f', 64), null, "mine", 0, shown),
            _ => new ManualProof(1, "1", Commitment, null, "mine", 0, shown),
        };
        string? key = v.Stored("1", shown, proof);
        Assert.Equal(recorded, v.Pending == 1);
        Assert.Equal(nonceAfter, v.Held!.Nonce);
        if (failure is null) Assert.DoesNotContain(v.Checks, c => !c.Ok);
        else Assert.Contains(failure, Assert.Single(v.Checks).Text);
        if (recorded) Assert.Equal(FairnessCheck.ManualKey(Commitment, 0), key);
    }

    [Fact]
    public void A_nonce_that_moved_between_rounds_or_a_client_seed_not_ours_is_a_warning()
    {
        var v = new ManualVerifier();
        Assert.Null(v.ClientSeedSet("mine", At(0)));
        Assert.Equal("the nonce moved from 0 to 2 without a round of ours", v.Hold(At(2))!.Text);
        Assert.Equal("the server holds client seed \"theirs\", not ours", v.Hold(At(2, "theirs"))!.Text);
        // Null here shows that the first warning moved the held nonce on to 2, and that the second
        // did not put "theirs" in place of our client seed.
        Assert.Null(v.Hold(At(2)));
    }

    [Fact]
    public void A_commitment_changed_without_a_rotation_is_a_warning()
    {
        var v = new ManualVerifier();
        v.ClientSeedSet("mine", At(0));
        // The nonce stays at 0, so no round is recorded and the result is null; the changed
        // commitment shows up only in Checks.
        Assert.Null(v.AfterRound("1", Drawn(0), At(0, commitment: new string('b', 64))));
        Assert.Equal("the commitment changed without a rotation", Assert.Single(v.Checks).Text);
    }

    [Theory]
    [InlineData("other seed", "SHA-256 of the revealed seed is not the commitment held")]
    [InlineData("not hex", "the revealed seed is not 64 hex digits")]
    public void A_revealed_seed_that_is_not_the_committed_one_fails_every_round(string revealed, string why)
    {
        var v = new ManualVerifier();
        v.ClientSeedSet("mine", At(0));
        v.AfterRound("3", Fairness.ManualNumber(Seed, "mine", 0, 38), At(1));
        v.AfterRound("1", Drawn(1), At(2));
        // "other seed" is hashed into well-formed hex so that it gets past the format test and
        // fails on the commitment; "not hex" goes in unchanged to fail on format.
        string hex = revealed == "not hex" ? revealed : Fairness.Hex(Fairness.Hash(System.Text.Encoding.UTF8.GetBytes(revealed)));
        var checks = v.Rotated(new RotateInfo(hex, new string('c', 64)));
        // Two rounds give three failures: the seed's own, which comes first and carries the
        // reason, then one per round. A seed that holds adds no check of its own, as the next test
        // shows with three results for three rounds.
        Assert.Equal(3, checks.Count);
        Assert.All(checks, c => Assert.False(c.Ok));
        Assert.Equal(why, checks[0].Text);
    }

    [Fact]
    public void Each_round_is_recomputed_on_its_own_wheel_and_client_seed()
    {
        var v = new ManualVerifier();
        v.ClientSeedSet("first", At(0, "first"));
        v.AfterRound("3", Fairness.ManualNumber(Seed, "first", 0, 38), At(1, "first"));
        // Changing the client seed leaves the nonce at 1 and does not touch the round already
        // recorded, which must still be recomputed with "first" and 38 numbers. Nonces run on
        // across the change, so the third round has nonce 2.
        v.ClientSeedSet("second", At(1, "second"));
        v.AfterRound("1", Drawn(1, "second"), At(2, "second"));
        v.AfterRound("1", (Drawn(2, "second") + 1) % 37, At(3, "second")); // the server's reply named another number
        var checks = v.Rotated(new RotateInfo(Fairness.Hex(Seed), new string('d', 64)));
        Assert.Equal([true, true, false], checks.Select(c => c.Ok));
        Assert.Equal(FairnessCheck.ManualKey(Commitment, 2), checks[2].Key);
    }

    // A chain of five seeds made here: s[5] random-free, s[i-1] = SHA-256(s[i]).
    static readonly byte[][] Chain = MakeChain(5);

    /// <summary>
    /// Filled from the top down, because each seed is the hash of the one above it. For n = 5 there
    /// are six entries: s[0] serves as the commitment, and cycles 1 to 5 use the others.
    /// </summary>
    static byte[][] MakeChain(int n)
    {
        var s = new byte[n + 1][];
        s[n] = Fairness.Hash("chain top"u8);
        for (int i = n; i > 0; i--) s[i - 1] = Fairness.Hash(s[i]);
        return s;
    }

    /// <summary>
    /// The previous seed and the number follow from whichever seed is passed, so a forged seed
    /// gives a proof that agrees with itself and can be caught only against the chain held.
    /// </summary>
    static ChainProof Proof(long k, byte[]? seed = null, int? number = null, bool voided = false, long chain = 7) =>
        new(null, "2", chain, k, Fairness.Hex(seed ?? Chain[k]), Fairness.Hex(Fairness.Hash(seed ?? Chain[k])),
            number ?? Fairness.ChainNumber(seed ?? Chain[k], "2", k, 37), voided);

    /// <summary>
    /// The round given is also the first index due, so that Opened(3) expects 3; a verifier opened
    /// at round 0 expects 1.
    /// </summary>
    static ChainVerifier Opened(long round)
    {
        var v = new ChainVerifier();
        Assert.True(v.Open(new ChainInfo("2", 7, Fairness.Hex(Chain[0]), round, [new ChainSpan(7, Fairness.Hex(Chain[0]), 1, round)])));
        return v;
    }

    [Fact]
    public void A_room_opened_mid_chain_checks_its_first_cycle_against_the_commitment_then_link_by_link()
    {
        var v = Opened(3);
        Assert.Equal(3, v.Next);
        // No nearer seed is known yet, so s[3] takes three hashes to reach the commitment s[0];
        // cycles 4 and 5 then need one each. A voided cycle still has to link, and a null shown
        // number means there is nothing to compare.
        Assert.True(v.Check(Proof(3), null).Ok);
        Assert.True(v.Check(Proof(4, voided: true), null).Ok);
        Assert.True(v.Check(Proof(5), Fairness.ChainNumber(Chain[5], "2", 5, 37)).Ok);
        Assert.All(v.Checks, c => Assert.True(c.Ok, c.ToString()));
    }

    [Fact]
    public void A_number_shown_before_the_next_cycle_is_drawn_is_claimed_by_the_cycle_checked_as_the_room_opened()
    {
        var v = Opened(3);
        int drawn = Fairness.ChainNumber(Chain[3], "2", 3, 37);
        Assert.True(v.Check(Proof(3), null).Ok);
        // A number that does not match claims nothing and leaves the cycle open. The matching one
        // claims it once, so asking again gives null.
        Assert.Null(v.Claim((drawn + 1) % 37));
        Assert.Equal(FairnessCheck.ChainKey("2", 7, 3), v.Claim(drawn)!.Key);
        Assert.Null(v.Claim(drawn));
        // Once a shown cycle was checked, nothing earlier can be claimed.
        var w = Opened(3);
        w.Check(Proof(3), null);
        w.Check(Proof(4), Fairness.ChainNumber(Chain[4], "2", 4, 37));
        Assert.Null(w.Claim(drawn));
    }

    public static TheoryData<string, ChainProof, int?, string> Lies => new()
    {
        { "an index skipped", Proof(2), null, "index 2 came where 1 was due" },
        { "another seed", Proof(1, seed: Fairness.Hash("forged"u8)), null, "SHA-256 of its seed is not the chain's commitment" },
        { "another number", Proof(1, number: (Fairness.ChainNumber(Chain[1], "2", 1, 37) + 1) % 37), null, "the seed gives" },
        { "another chain", Proof(1, chain: 8), null, "not to the chain held" },
        { "shown otherwise", Proof(1), (Fairness.ChainNumber(Chain[1], "2", 1, 37) + 1) % 37, "the room showed" },
    };

    [Theory]
    [MemberData(nameof(Lies))]
    public void A_cycle_that_does_not_hold_is_a_failed_check_and_the_next_is_checked_from_the_last_good_seed(string what, ChainProof proof, int? shown, string text)
    {
        var v = new ChainVerifier();
        Assert.True(v.Open(new ChainInfo("2", 7, Fairness.Hex(Chain[0]), 0, [new ChainSpan(7, Fairness.Hex(Chain[0]), 1, 0)])));
        var check = v.Check(proof, shown);
        Assert.False(check.Ok, what);
        Assert.Contains(text, check.Text);
        // The failed check still moves the due index on to 2, but the forged seed is not kept, so
        // s[2] is hashed twice to reach s[0].
        if (what is "another seed") Assert.True(v.Check(Proof(2), null).Ok, "two links down from cycle 0");
    }

    [Fact]
    public void A_fresh_chain_is_taken_only_after_the_held_one_is_used_up_where_it_was_checked()
    {
        var fresh = MakeChain(2);
        var v = Opened(5);
        Assert.True(v.Check(Proof(5), null).Ok);
        var info = new ChainInfo("2", 9, Fairness.Hex(fresh[0]), 1,
            [new ChainSpan(7, Fairness.Hex(Chain[0]), 1, 5), new ChainSpan(9, Fairness.Hex(fresh[0]), 1, 1)]);
        // Null means the move was accepted: the old chain's span ends at 5, the last index
        // checked, so no cycle was left out.
        Assert.Null(v.Continue(info));
        Assert.Equal((9L, 1L), (v.Chain, v.Next));
        Assert.True(v.Check(new ChainProof(null, "2", 9, 1, Fairness.Hex(fresh[1]), "", Fairness.ChainNumber(fresh[1], "2", 1, 37), false), null).Ok);

        // A chain listed as ended before the index checked is a lie about the old chain.
        var early = Opened(3);
        // Here 3 is the last index checked while the span runs to 5, so cycles 4 and 5 would go
        // unchecked and Continue returns a failed check.
        Assert.True(early.Check(Proof(3), null).Ok);
        Assert.False(early.Continue(info)!.Ok);
    }

    /// <summary>
    /// A field that is null, missing or of the wrong type makes the reply null, as does a body of
    /// another shape or no JSON; none of them may throw.
    /// </summary>
    [Theory]
    [InlineData("{\"commitment\":\"c\",\"clientSeed\":\"s\",\"nonce\":2}", true)]
    [InlineData("{\"commitment\":\"c\",\"clientSeed\":null,\"nonce\":2}", false)]
    [InlineData("{\"commitment\":\"c\",\"nonce\":2}", false)]
    [InlineData("{\"commitment\":\"c\",\"clientSeed\":\"s\",\"nonce\":\"2\"}", false)]
    [InlineData("[1,2]", false)]
    [InlineData("player is not signed in", false)]
    [InlineData("", false)]
    public void Replies_that_are_not_what_was_asked_for_are_dropped(string body, bool read) =>
        Assert.Equal(read, FairnessReplies.Seed(body) is not null);
}
