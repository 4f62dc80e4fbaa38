/*
 * Plays real rounds in manual and timed rooms and checks what the fairness monitor shows for them.
 * Manual rounds stay pending until a rotation reveals the seed, so those tests go from held
 * commitment to bet to record to reveal; the timed test waits for a result and its check against
 * the chain. The verdicts are read from the monitor's checks and warnings, and from the marks
 * MarkOn finds in the strip and the history. The manual verifier is reached through the static
 * FairnessMonitor.Manual.
 */
using Spinora.Engine;
using Spinora.Tests.game;

namespace Spinora.Tests;

/// <summary>The room's own checks, on the headless host in real time against the test process's server.</summary>
[Collection("Engine")]
public sealed class FairnessRoomTests
{
    /// <summary>
    /// Looks through the direct children only and returns the mark's text, or null while there is
    /// none, which lets the waits below poll it.
    /// </summary>
    static string? MarkOn(Transform t)
    {
        for (int i = 0; i < t.childCount; i++)
            if (t.GetChild(i).gameObject.name == FairnessMonitor.MarkName) return t.GetChild(i).gameObject.GetComponent<Label>()!.text;
        return null;
    }

    [Theory]
    [InlineData(2)] // "1", European
    [InlineData(4)] // "3", American
    public void Manual_rounds_are_checked_at_the_rotation_and_marked_in_the_strip_and_the_history(int scene)
    {
        using var g = GameRig.Open(scene);
        var fair = g.Rig.fairness.monitor;
        // The room holds a commitment under its own client seed before the first round.
        Assert.True(g.RunUntil(() => FairnessMonitor.Manual?.Held is { } h && h.ClientSeed == FairnessMonitor.Manual.OwnClientSeed, 20));
        // The summary line shows only the first 16 characters of the commitment.
        Assert.StartsWith("Fair: " + FairnessMonitor.Manual!.Held!.Commitment[..16], g.Rig.fairness.summary.text);
        g.Bet("17", 10);
        g.Click(g.Controller.rollButton!.gameObject);
        Assert.True(g.RunUntil(() => g.Results.Count == 1 && !SceneRoulette.GameStarted, 60), "the ball landed");
        // The nonce counts the rounds recorded under the held seed, so it goes from 0 to 1 here.
        // The round stays pending because it cannot be checked before the seed is revealed.
        Assert.True(g.RunUntil(() => FairnessMonitor.Manual.Held!.Nonce == 1, 20), "the round was recorded");
        Assert.Equal(1, FairnessMonitor.Manual.Pending);

        // The rotate button is on this panel, so the panel is opened first; the same toggle closes
        // it again before the history is opened.
        g.Click(g.Rig.fairness.toggle.gameObject);
        Assert.True(g.Rig.fairness.panel.activeSelf);
        g.Click(fair.rotateButton!.gameObject);
        Assert.True(g.RunUntil(() => fair.checks.Count == 1, 20), "the rotation checked the round");
        Assert.All(fair.checks.Values, c => Assert.True(c.Ok, c.ToString()));
        Assert.Equal(0, fair.warnings);
        // The new seed plays under a fresh client seed of ours.
        Assert.True(g.RunUntil(() => FairnessMonitor.Manual.Held!.Nonce == 0 && FairnessMonitor.Manual.Pending == 0, 20));

        var strip = g.Controller.sceneHistoryContent!;
        // The mark may come some frames after the check, so it is waited for. Only one round was
        // played, and its chip is the strip's first child.
        Assert.True(g.RunUntil(() => MarkOn(strip.GetChild(0)) != null, 5));
        Assert.Equal(FairnessMonitor.CheckMark, MarkOn(strip.GetChild(0)));

        g.Click(g.Rig.fairness.toggle.gameObject);
        g.Controller.OnButtonHistory();
        var rows = g.Controller.btnHistoryContent!;
        Assert.True(g.RunUntil(() => rows.childCount >= 1 && MarkOn(rows.GetChild(0)) != null, 20), "the history row was marked");
        Assert.Equal(FairnessMonitor.CheckMark, MarkOn(rows.GetChild(0)));
        // No warning may have been logged either: a round that passes leaves only its mark.
        Assert.DoesNotContain(g.Lines, l => l.StartsWith(FairnessMonitor.WarningPrefix));
    }

    [Fact]
    public void A_failed_check_warns_naming_the_round_and_the_game_goes_on()
    {
        using var g = GameRig.Open(2);
        var fair = g.Rig.fairness.monitor;
        Assert.True(g.RunUntil(() => FairnessMonitor.Manual?.OwnClientSeed is not null && FairnessMonitor.Manual.Held is not null, 20));
        g.Bet("17", 10);
        g.Click(g.Controller.rollButton!.gameObject);
        Assert.True(g.RunUntil(() => g.Results.Count == 1 && !SceneRoulette.GameStarted, 60), "the ball landed");
        Assert.True(g.RunUntil(() => FairnessMonitor.Manual!.Pending == 1, 20), "the round was recorded");
        // Read after the round was recorded, so its nonce is already that of the next round. With
        // one round played it is 1, and the round itself had nonce 0, hence the minus one in the
        // checks below.
        var held = FairnessMonitor.Manual!.Held!;

        // A reveal that is not the committed seed, as a dishonest server would send it.
        FairnessMonitor.Manual.Rotated(new RotateInfo(new string('0', 64), new string('e', 64)));
        // The reveal went straight to the verifier and not through the button, so the monitor gets
        // a few frames to pick up the failure and show it.
        g.Host.RunFrames(3);
        Assert.Equal(2, fair.warnings);
        Assert.True(g.Rig.fairness.monitor.warningBanner!.activeSelf);
        Assert.Contains("manual round " + (held.Nonce - 1), fair.warningText!.text);
        Assert.Contains(g.Lines, l => l.StartsWith(FairnessMonitor.WarningPrefix + "manual round " + (held.Nonce - 1)));
        Assert.Equal("!", MarkOn(g.Controller.sceneHistoryContent!.GetChild(0)));
        // The room plays on: still open, betting open, and a bet is taken.
        Assert.Equal(2, SceneManager.GetActiveScene().buildIndex);
        // A failed check only warns: betting must still be enabled, and the next bet must land on
        // its space with its full value.
        Assert.True(BetSpace.BetsEnabled);
        g.Space("red").ApplyBet(10);
        Assert.Equal(10, g.Space("red").GetValue());
    }

    [Fact]
    public void A_timed_rounds_seed_is_checked_against_the_chain_and_marked_in_the_strip()
    {
        // No bet is placed in this room; its results come by the room's own cycle, hence the
        // longer wait for one.
        using var g = GameRig.Open(3);
        var fair = g.Rig.fairness.monitor;
        Assert.True(g.RunUntil(() => fair.chain.Chain > 0, 20), "the chain was read as the room opened");
        Assert.True(g.RunUntil(() => g.Results.Count == 1, 90), "a result");
        var strip = g.Controller.sceneHistoryContent!;
        // Kept by reference, so that a further result changing the strip's order does not change
        // which chip is waited for.
        var chip = strip.GetChild(0);
        Assert.True(g.RunUntil(() => MarkOn(chip) != null, 20), "the result's chip was marked");
        Assert.Equal(FairnessMonitor.CheckMark, MarkOn(chip));
        // The check is looked up by the number shown, since the monitor may also hold checks of
        // other cycles. Last throws if none has that number, which fails the test as well.
        var check = fair.checks.Values.Last(c => c.Number == g.Results[0].result);
        Assert.True(check.Ok, check.ToString());
        Assert.Equal(0, fair.warnings);
        Assert.StartsWith("Fair: chain " + fair.chain.Chain, g.Rig.fairness.summary.text);
    }
}
