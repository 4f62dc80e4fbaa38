/*
 * Builds a room's fairness widgets in code and hands their references to a FairnessMonitor, which
 * owns the behaviour. Build creates the monitor first, because the buttons are wired to its
 * methods, then hangs the summary line, toggle, warning banner and panel on the controls' canvas.
 * The panel's close control and the toggle share one handler, TogglePanel. The returned record
 * exposes four of the objects; the other widgets are reachable through the monitor's fields.
 */
using System.Numerics;
using Spinora.Engine;

namespace Spinora;

/// <summary>What the fairness checks add to a room: the monitor, the line under the strip, the warning and the panel.</summary>
public sealed record FairnessRig(FairnessMonitor monitor, Button toggle, GameObject panel, Label summary)
{
    public static FairnessRig Build(SceneRoulette room, RoomControls controls, FlowRig flow)
    {
        var monitor = new GameObject("Fairness").AddComponent<FairnessMonitor>();
        monitor.room = room;
        monitor.winSequence = flow.winSequence;
        var root = controls.canvas.transform;

        // What the next round plays under, always in view just below the strip.
        var summary = UIFactory.CreateLabel(root, "FairSummary", "", 14, PanelStyle.Muted);
        // Display only: with raycastTarget off the label takes no pointer hits, so it cannot block
        // what lies under it.
        summary.raycastTarget = false;
        summary.wordWrap = false;
        summary.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 98), new Vector2(640, 20));
        monitor.summaryText = summary;

        // The panel's control, in the top bar left of the play's controls.
        var toggle = UIFactory.CreateButton(root, "Fairness", "Fair", RoomControls.ControlColor, 18);
        toggle.rectTransform.Place(new Vector2(1, 0), new Vector2(-416, 6), new Vector2(66, 40));
        toggle.onClick.AddListener(monitor.TogglePanel);

        // A failed check: a banner above the table for a few seconds.
        var banner = UIFactory.CreateImage(root, "FairWarning", new Color(0.5f, 0.07f, 0.07f, 0.95f));
        banner.cornerRadius = 8;
        banner.raycastTarget = false;
        // Starts at 124, clear of the summary line, which ends at 98 + 20 = 118.
        banner.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 124), new Vector2(760, 44));
        var warning = UIFactory.CreateLabel(banner.transform, "Text", "", 16, Color.white);
        warning.raycastTarget = false;
        warning.rectTransform.Stretch(10, 0, 10, 0);
        monitor.warningBanner = banner.gameObject;
        monitor.warningText = warning;
        // Hidden only after its text is attached; the monitor holds both the banner object and the
        // label inside it.
        banner.gameObject.SetActive(false);

        var card = PanelStyle.NewCard(root, "FairnessPanel", new Vector2(640, 430));
        PanelStyle.CloseControl(card.transform, monitor.TogglePanel);
        var t = card.transform;
        Text(t, "Title", "Fairness", 24, PanelStyle.Heading, 16, 30);
        monitor.commitmentText = Text(t, "Commitment", "", 14, PanelStyle.Text, 56, 22);
        monitor.nonceText = Text(t, "Nonce", "", 16, PanelStyle.Text, 82, 24);
        // Only manual rooms get seed controls. In timed rooms clientSeedInput, setSeedButton and
        // rotateButton are never assigned here, so monitor code must not assume they exist. The
        // rows below keep their fixed offsets either way.
        if (room.IsManual)
        {
            Text(t, "ClientSeedLabel", "Client seed", 16, PanelStyle.Muted, 116, 24);
            var input = UIFactory.CreateTextInput(t, "ClientSeed", "1 to 64 characters, no \":\"", false, 16);
            // Caps the length only; the ban on ":" is just stated in the placeholder, so the text
            // still needs validating after entry.
            input.characterLimit = Rules.Fairness.MaxClientSeed;
            input.rectTransform.Place(Vector2.Zero, new Vector2(130, 112), new Vector2(330, 32));
            monitor.clientSeedInput = input;
            monitor.setSeedButton = Button(t, "SetClientSeed", "Set", new Vector2(470, 112), new Vector2(70, 32), monitor.OnSetClientSeed);
            monitor.rotateButton = Button(t, "Rotate", "Rotate seed", new Vector2(20, 152), new Vector2(150, 34), monitor.OnRotate);
        }
        monitor.statusText = Text(t, "Status", "", 14, PanelStyle.Muted, 194, 22);
        // Ends at 222 + 190 = 412 within the card's 430. Wrapping is turned back on because the
        // Text helper switches it off for its one-line rows.
        var checks = Text(t, "Checks", "", 13, PanelStyle.Text, 222, 190);
        checks.wordWrap = true;
        monitor.checksText = checks;
        monitor.panel = card.gameObject;
        card.gameObject.SetActive(false);
        return new FairnessRig(monitor, toggle, card.gameObject, summary);
    }

    /// <summary>
    /// Lays a row 20 from the card's left edge and 600 wide, which leaves 20 on the right of the
    /// 640 card; changing the card's width means changing this too.
    /// </summary>
    static Label Text(Transform parent, string name, string text, float size, Color color, float top, float height)
    {
        var l = UIFactory.CreateLabel(parent, name, text, size, color, TextAnchor.UpperLeft);
        l.raycastTarget = false;
        l.wordWrap = false;
        l.rectTransform.Place(Vector2.Zero, new Vector2(20, top), new Vector2(600, height));
        return l;
    }

    static Button Button(Transform parent, string name, string text, Vector2 at, Vector2 size, Action onClick)
    {
        var b = UIFactory.CreateButton(parent, name, text, RoomControls.ControlColor, 16);
        b.rectTransform.Place(Vector2.Zero, at, size);
        b.onClick.AddListener(onClick);
        return b;
    }
}
