using Spinora.Engine;
using Spinora.Tests.table;

namespace Spinora.Tests.look;

/// <summary>The panels' shared look in a real room on the headless host: backdrops follow their panels, the room's
/// history closes from its own control without a request, and nothing is backed before it has a value.</summary>
[Collection("Engine")]
public sealed class PanelTests
{
    static int Received(Room room) => room.Lines.Count(l => l.StartsWith(ServerRequest.ReceivedHistory, StringComparison.Ordinal)
        || l.StartsWith("Error While Sending: ", StringComparison.Ordinal));

    [Fact]
    public void The_history_close_control_hides_the_panel_and_clears_its_flag_without_a_request()
    {
        using var room = Room.Open();
        var c = room.Controller;
        c.OnButtonHistory();
        Assert.True(room.StepUntilReal(() => Received(room) == 1));
        Assert.True(PanelStyle.BackdropOf(c.historyObj)!.activeSelf);

        room.Click(c.historyObj!.transform.Find("Close")!.gameObject);
        Assert.False(c.historyObj.activeSelf);
        Assert.False(PanelStyle.BackdropOf(c.historyObj)!.activeSelf);
        Assert.Equal(0, c.historyFlag);
        // Nothing is asked: a request sent now would have been answered by the time the next one is.
        c.OnButtonHistory();
        Assert.Equal(1, c.historyFlag);
        Assert.True(room.StepUntilReal(() => Received(room) == 2));
        room.Host.RunFrames(20);
        Assert.Equal(2, Received(room));
    }

    [Fact]
    public void Backdrops_show_with_their_panels_and_dim_under_them_only()
    {
        using var room = Room.Open(gameType: "2");
        var c = room.Controller;
        var popup = room.Rig.flow.popup;
        foreach (var panel in new[] { c.historyObj!, c.NeighboursBoard!, popup.winningPanel! })
        {
            var dim = PanelStyle.BackdropOf(panel)!;
            Assert.False(panel.activeSelf);
            Assert.False(dim.activeSelf);
            panel.SetActive(true);
            Assert.True(dim.activeSelf);
            // Right under its panel, and it leaves the table playable.
            Assert.Equal(panel.transform.GetSiblingIndex() - 1, dim.transform.GetSiblingIndex());
            Assert.False(dim.GetComponent<Image>()!.raycastTarget);
            Assert.Equal(1f, panel.GetComponent<Image>()!.color.a);
            panel.SetActive(false);
            Assert.False(dim.activeSelf);
        }
        // The countdown stays under the history panel's backdrop.
        var countdown = room.Rig.flow.timer!.timeText!.transform;
        Assert.True(countdown.GetSiblingIndex() < PanelStyle.BackdropOf(c.historyObj)!.transform.GetSiblingIndex());
    }

    [Fact]
    public void The_result_backing_waits_for_a_number_and_strip_chips_hold_their_numbers()
    {
        // A manual room: no numbers come with its opening.
        using var room = Room.Open();
        var c = room.Controller;
        var backing = c.resultText!.transform.parent!.gameObject.GetComponent<Image>()!;
        room.Host.RunFrames(2);
        Assert.DoesNotContain(room.Host.UI.BuildDrawList(), i => i.graphic == backing);
        GameHistory.FillStrip(c.sceneHistoryPrefab, c.sceneHistoryContent, c.resultText, c.redNumbers, "00,36,7");
        room.Host.RunFrames(2);
        Assert.Contains(room.Host.UI.BuildDrawList(), i => i.graphic == backing);
        foreach (Transform chip in c.sceneHistoryContent!.children)
        {
            var width = chip.gameObject.GetComponent<RectTransform>()!.rect.width;
            foreach (var label in chip.gameObject.GetComponentsInChildren<Label>())
                Assert.True(label.preferredSize.X <= width, $"\"{label.text}\" at {label.fontSize} fits its chip ({label.preferredSize.X} > {width})");
        }
    }
}
