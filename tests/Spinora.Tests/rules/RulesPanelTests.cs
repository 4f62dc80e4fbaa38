/*
 * Checks the rules shown to players: first the return percentage as a plain calculation for both
 * table layouts, then the panel of a real room, opened by a click and read row by row. The two
 * room cases differ in the wheel's special zero bet and in its return line.
 */
using Spinora.Engine;
using Spinora.Rules;
using Spinora.Tests.table;

namespace Spinora.Tests.rules;

public sealed class RulesTextTests
{
    /// <summary>
    /// The return is covers times (payout + 1) over the number of pockets. One number at 35 to 1
    /// gives 36/37 = 97.30 %, or 36/38 = 94.74 % with the double zero. Five numbers at 6 to 1 give
    /// 5 × 7 / 38 = 92.11 %.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 97.30)]
    [InlineData(false, 18, 97.30)]
    [InlineData(true, 1, 94.74)]
    [InlineData(true, 12, 94.74)]
    [InlineData(true, 5, 92.11)]
    public void The_return_to_player_follows_the_payout_rule(bool american, int covers, double percent) =>
        Assert.Equal(percent, RulesText.ReturnToPlayer(american ? TableLayout.American : TableLayout.European, covers), 2);
}

/// <summary>The rules panel of a real room on the headless host.</summary>
[Collection("Engine")]
public sealed class RulesPanelTests
{
    [Theory]
    [InlineData("1", WheelKind.European, "Zero corner", "0-1-2-3", "8 to 1", "97.30 %")]
    [InlineData("3", WheelKind.American, "Five numbers", "0-00-1-2-3", "6 to 1", "92.11 %")]
    public void The_rooms_panel_lists_every_kind_with_its_payout_limits_and_the_wheels_return(
        string gameType, WheelKind wheel, string zeroKind, string numbers, string pays, string rtp)
    {
        using var r = Room.Open(gameType, wheel);
        var rules = r.Rig.panels.rules;
        r.Click(r.Rig.panels.rulesButton!.gameObject);
        Assert.True(rules.IsOpen);
        // Single throws if a kind is missing or listed twice, so each lookup also checks that its
        // row is unique.
        string[] Row(string kind) => rules.rows.Single(row => row[0].text == kind).Select(l => l.text).ToArray();
        Assert.Equal(["Straight up", "1", "17", "35 to 1", "1 - 5,000"], Row("Straight up"));
        Assert.Equal([zeroKind, numbers.Split('-').Length.ToString(System.Globalization.CultureInfo.InvariantCulture), numbers, pays, "1 - 5,000"], Row(zeroKind));
        Assert.Equal(["Red or black", "18", "the 18 red or the 18 black", "1 to 1", "500 - 50,000"], Row("Red or black"));
        Assert.Equal(["Dozen", "12", "1-12, 13-24 or 25-36", "2 to 1", "10 - 50,000"], Row("Dozen"));
        Assert.Equal(11, rules.rows.Count);
        Assert.Contains(rtp, rules.returnLine!.text);
        Assert.Contains("All the bets of one round together: 1 to 10,000,000.", rules.panel!.GetComponentsInChildren<Label>().Select(l => l.text));
    }
}
