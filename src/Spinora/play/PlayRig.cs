using System.Numerics;
using Spinora.Engine;
using Spinora.Rules;

namespace Spinora;

/// <summary>What the room's play adds to a room scene: its component, the racetrack, its controls and panels.</summary>
public sealed record PlayRig(TablePlay play, RacetrackBoard? racetrack, FavouritesPanel favourites, Button favouritesButton, Button helpButton)
{
    public static readonly Color PanelColor = new(0.1f, 0.12f, 0.16f, 0.97f);

    public static PlayRig Build(SceneRoulette room, TableRig table, RoomControls controls, bool american)
    {
        var layout = american ? TableLayout.American : TableLayout.European;
        var go = new GameObject("TablePlay");
        var play = go.AddComponent<TablePlay>();
        play.room = room;
        play.spaces = table.spaces;
        play.american = american;
        play.order = [.. layout.Spaces.Keys.Where(table.spaces.ContainsKey)];
        play.chips = controls.chips;

        var root = controls.canvas.transform;
        var racetrack = room.NeighboursBoard is { } board ? RacetrackBoard.Build(board, play, layout) : null;
        MakeReason(root, play);
        MakeCard(controls.toolTip, play);
        MakeFocusMark(table.root.transform, play);

        // The play's own controls sit in the top bar's right end.
        var bar = UIFactory.CreateRect(root, "PlayControls");
        bar.Place(new Vector2(1, 0), new Vector2(-90, 6), new Vector2(260, 40));
        var favouritesButton = TopControl(bar.transform, "Favourites", "Favourites", 0, 130, play.ToggleFavourites);
        var helpButton = TopControl(bar.transform, "Help", "?", 136, 40, play.ToggleHelp);
        if (room.IsManual)
        {
            // Beside the spin control, which it presses after the re-bet.
            var b = UIFactory.CreateButton(root, "RebetAndSpin", "Rebet + Spin", RoomControls.SpinColor, 17);
            b.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(-142, -102), new Vector2(120, 56));
            b.onClick.AddListener(() => play.RebetAndSpin());
            play.rebetAndSpinButton = b;
        }
        var favourites = FavouritesPanel.Build(root, play);
        play.helpPanel = MakeHelp(root);
        return new PlayRig(play, racetrack, favourites, favouritesButton, helpButton);
    }

    static Button TopControl(Transform parent, string name, string text, float x, float width, Action onClick)
    {
        var b = UIFactory.CreateButton(parent, name, text, RoomControls.ControlColor, 18);
        b.rectTransform.Place(new Vector2(0, 0), new Vector2(x, 0), new Vector2(width, 40));
        b.onClick.AddListener(onClick);
        return b;
    }

    // The reason of a refusal, just above the chip bar.
    static void MakeReason(Transform root, TablePlay play)
    {
        var panel = UIFactory.CreateImage(root, "Reason", new Color(0.45f, 0.08f, 0.08f, 0.92f));
        panel.cornerRadius = 8;
        panel.raycastTarget = false;
        panel.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -96), new Vector2(420, 40));
        var text = UIFactory.CreateLabel(panel.transform, "Text", "", 20, Color.white);
        text.raycastTarget = false;
        text.rectTransform.Stretch();
        play.reasonPanel = panel.gameObject;
        play.reasonText = text;
        panel.gameObject.SetActive(false);
    }

    // The limits card rides beside the tooltip, so it shows and hides with it.
    static void MakeCard(ToolTipManager tip, TablePlay play)
    {
        if (tip.toolTip == null) return;
        var card = UIFactory.CreateImage(tip.toolTip.transform, "LimitsCard", new Color(0.05f, 0.06f, 0.08f, 0.9f));
        card.cornerRadius = 8;
        card.raycastTarget = false;
        card.rectTransform.anchorMin = card.rectTransform.anchorMax = new Vector2(1, 0.5f);
        card.rectTransform.pivot = new Vector2(0, 0.5f);
        card.rectTransform.anchoredPosition = new Vector2(6, 0);
        card.rectTransform.sizeDelta = new Vector2(260, 34);
        var text = UIFactory.CreateLabel(card.transform, "Text", "", 16, Color.white);
        text.raycastTarget = false;
        text.wordWrap = false;
        text.rectTransform.Stretch(8, 0, 8, 0);
        play.card = card.gameObject;
        play.cardText = text;
    }

    // A lit frame over the focused space, drawn on the felt under the chips.
    static void MakeFocusMark(Transform table, TablePlay play)
    {
        var mark = new GameObject("KeyFocus", table);
        var r = mark.AddComponent<MeshRenderer>();
        r.mesh = Primitives.Plane(1, 1);
        r.color = new Color(0.3f, 0.85f, 1f, 0.5f);
        r.unlit = true;
        mark.SetActive(false);
        play.focusMark = mark;
    }

    public static readonly string[] HelpLines =
    [
        "1 - 8\tselect a chip",
        "Arrows\tmove the focus over the table",
        "Return\tlay the chip on the focused space",
        "Delete\ttake its stake back",
        "Space\tspin, or confirm in a timed room",
        "R\tre-bet",
        "Shift+R\tre-bet and spin",
        "D\tdouble",
        "C\tclear",
        "E\terase on or off",
        "Ctrl+Z\tundo the last placement",
        "N\tracetrack",
        "H\thistory",
        "F\tfavourites",
        "F11, Alt+Enter\tfullscreen",
        "Esc\tclose a panel, else home",
        "F1, ?\tthis help",
    ];

    /// <summary>The keys' help: one line per key, the key first.</summary>
    public static GameObject MakeHelp(Transform root)
    {
        var panel = UIFactory.CreateImage(root, "HelpPanel", PanelColor);
        panel.cornerRadius = 12;
        panel.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 500));
        var title = UIFactory.CreateLabel(panel.transform, "Title", "Keys", 24, RoomControls.Gold);
        title.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(500, 34));
        for (var i = 0; i < HelpLines.Length; i++)
        {
            var parts = HelpLines[i].Split('\t');
            var key = UIFactory.CreateLabel(panel.transform, "Key " + i, parts[0], 17, RoomControls.Gold, TextAnchor.MiddleLeft);
            key.rectTransform.Place(new Vector2(0, 0), new Vector2(24, 52 + i * 25.5f), new Vector2(150, 24));
            var what = UIFactory.CreateLabel(panel.transform, "Does " + i, parts[1], 17, Color.white, TextAnchor.MiddleLeft);
            what.wordWrap = false;
            what.rectTransform.Place(new Vector2(0, 0), new Vector2(180, 52 + i * 25.5f), new Vector2(360, 24));
        }
        panel.gameObject.SetActive(false);
        return panel.gameObject;
    }
}
