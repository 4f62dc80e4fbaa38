using Spinora.Engine;
using Spinora.Rules;
using Spinora.Tests.session;
using Spinora.Tests.table;

namespace Spinora.Tests.stats;

/// <summary>The statistics panel of a real room on the headless host, reading the test server.</summary>
[Collection("Engine")]
public sealed class StatsPanelTests
{
    [Fact]
    public async Task Opening_shows_the_players_own_rounds_and_a_result_while_open_reads_them_again()
    {
        using var r = Room.Open("1", signIn: true);
        var drawn = await Plays.RoundsAsync(r.Id, "1", 3);
        var stats = r.Rig.panels.stats!;
        Assert.False(stats.IsOpen);
        // Laid before the panel opens: its backdrop keeps the felt from the pointer.
        r.Bet("17", 10);

        r.Click(r.Rig.panels.statsButton!.gameObject);
        Assert.True(stats.IsOpen);
        Assert.True(r.StepUntilReal(() => stats.stats?.count == 3), "the numbers came");
        Assert.Equal(drawn, stats.stats!.numbers);
        Assert.Equal("Based on 3 rounds of yours in this room", stats.basis!.text);
        Assert.Equal("0", stats.since[drawn[0]].text);
        var never = Enumerable.Range(0, 37).First(n => !drawn.Contains(n));
        Assert.Equal(">3", stats.since[never].text);
        // Red, black and green add up to every round.
        var colours = stats.bars.Take(3).Sum(b => double.Parse(b.percent.text.TrimEnd(' ', '%'), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(100, colours, 0.2);
        Assert.StartsWith("Hot   " + Numbers.ToText(stats.stats.Hot(100)[0].number) + " ×", stats.hotShort!.text);

        // A round of the room's own, played under the open panel, is read back after its result.
        var before = stats.requests;
        r.Controller.SendServerData();
        Assert.True(r.StepUntilReal(() => stats.requests > before && stats.stats?.count == 4, 60), "read again after the result");
        Assert.Equal(drawn, stats.stats!.numbers.Skip(1));

        r.Click(FindClose(stats.panel!));
        Assert.False(stats.IsOpen);
    }

    [Fact]
    public void A_room_with_no_rounds_says_so()
    {
        using var r = Room.Open("3", WheelKind.American, signIn: true);
        var stats = r.Rig.panels.stats!;
        stats.Open();
        Assert.True(r.StepUntilReal(() => stats.stats != null));
        Assert.Equal("No rounds in this room yet", stats.basis!.text);
        Assert.Equal("-", stats.since[37].text);
        Assert.Equal("Hot   -", stats.hotShort!.text);
    }

    static GameObject FindClose(GameObject panel) => panel.transform.Find("Panel/Close")!.gameObject;
}
