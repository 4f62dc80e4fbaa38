using Spinora.Engine;
using Spinora.Tests.game;

namespace Spinora.Tests;

/// <summary>The room's own checks, on the headless host in real time against the test process's server.</summary>
[Collection("Engine")]
public sealed class FairnessRoomTests
{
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
        Assert.True(g.Until(() => FairnessMonitor.Manual?.Held is { } h && h.ClientSeed == FairnessMonitor.Manual.OwnClientSeed, 20));
        Assert.StartsWith("Fair: " + FairnessMonitor.Manual!.Held!.Commitment[..16], g.Rig.fairness.summary.text);
        for (int round = 1; round <= 2; round++)
        {
            g.Bet("17", 10);
            g.Click(g.Room.rollButton!.gameObject);
            Assert.True(g.Until(() => g.Results.Count == round && !SceneRoulette.GameStarted, 60), "the ball landed");
            Assert.True(g.Until(() => FairnessMonitor.Manual.Held!.Nonce == round, 20), "the round was recorded");
        }
        Assert.Equal(2, FairnessMonitor.Manual.Pending);

        g.Click(g.Rig.fairness.toggle.gameObject);
        Assert.True(g.Rig.fairness.panel.activeSelf);
        g.Click(fair.rotateButton!.gameObject);
        Assert.True(g.Until(() => fair.checks.Count == 2, 20), "the rotation checked both rounds");
        Assert.All(fair.checks.Values, c => Assert.True(c.Ok, c.ToString()));
        Assert.Equal(0, fair.warnings);
        // The new seed plays under a fresh client seed of ours.
        Assert.True(g.Until(() => FairnessMonitor.Manual.Held!.Nonce == 0 && FairnessMonitor.Manual.Pending == 0, 20));

        var strip = g.Room.sceneHistoryContent!;
        Assert.True(g.Until(() => MarkOn(strip.GetChild(0)) != null && MarkOn(strip.GetChild(1)) != null, 5));
        Assert.Equal(FairnessMonitor.CheckMark, MarkOn(strip.GetChild(0)));
        Assert.Equal(FairnessMonitor.CheckMark, MarkOn(strip.GetChild(1)));

        g.Click(g.Rig.fairness.toggle.gameObject);
        g.Room.OnButtonHistory();
        var rows = g.Room.btnHistoryContent!;
        Assert.True(g.Until(() => rows.childCount >= 2 && MarkOn(rows.GetChild(0)) != null && MarkOn(rows.GetChild(1)) != null, 20), "the history rows were marked");
        Assert.Equal(FairnessMonitor.CheckMark, MarkOn(rows.GetChild(0)));
        Assert.DoesNotContain(g.Lines, l => l.StartsWith(FairnessMonitor.WarningPrefix));
    }

    [Fact]
    public void A_timed_rounds_seed_is_checked_against_the_chain_and_marked_in_the_strip()
    {
        using var g = GameRig.Open(3);
        var fair = g.Rig.fairness.monitor;
        Assert.True(g.Until(() => fair.chain.Chain > 0, 20), "the chain was read as the room opened");
        Assert.True(g.Until(() => g.Results.Count == 1, 90), "a result");
        var strip = g.Room.sceneHistoryContent!;
        var chip = strip.GetChild(0);
        Assert.True(g.Until(() => MarkOn(chip) != null, 20), "the result's chip was marked");
        Assert.Equal(FairnessMonitor.CheckMark, MarkOn(chip));
        var check = fair.checks.Values.Last(c => c.Number == g.Results[0].result);
        Assert.True(check.Ok, check.ToString());
        Assert.Equal(0, fair.warnings);
        Assert.StartsWith("Fair: chain " + fair.chain.Chain, g.Rig.fairness.summary.text);
    }
}
