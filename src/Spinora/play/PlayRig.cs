/*
 * Wires the play into a room that already has its table and controls. Build makes the TablePlay,
 * gives it the room, spaces and chips, then has each panel made; the makers here put what they
 * create back into the play's fields. RoomFit comes last because its list of popups is read from
 * those fields. AddToLobby is the smaller path, with only the settings and the help, and shares
 * MakeHelp with the room.
 */
using System.Numerics;
using Spinora.Engine;
using Spinora.Rules;

namespace Spinora;

/// <summary>What the room's play adds to a room scene: its component, the racetrack, its controls and panels.</summary>
public sealed record PlayRig(TablePlay play, RacetrackBoard? racetrack, FavouritesPanel favourites, SettingsPanel settings, RoomFit fit,
    Button favouritesButton, Button settingsButton, Button helpButton)
{
    public static PlayRig Build(SceneRoulette room, TableRig table, RoomControls controls, bool american)
    {
        var layout = american ? TableLayout.American : TableLayout.European;
        var go = new GameObject("TablePlay");
        var play = go.AddComponent<TablePlay>();
        play.room = room;
        play.spaces = table.spaces;
        play.american = american;
        // Keeps the layout's own sequence and drops keys the table has no space for, so each key
        // in the order can be looked up in play.spaces.
        play.order = [.. layout.Spaces.Keys.Where(table.spaces.ContainsKey)];
        play.chips = controls.chips;

        var root = controls.canvas.transform;
        var racetrack = room.NeighboursBoard is { } board ? RacetrackBoard.Build(board, play, layout) : null;
        MakeReason(root, play);
        MakeCard(controls.toolTip, play);
        MakeFocusMark(table.root.transform, play);

        // The play's own controls sit in the top bar, left of the statistics and the rules at its right end.
        var bar = UIFactory.CreateRect(root, "PlayControls");
        // The width is what the three controls take: 110 + 6 + 96 + 6 + 40 = 258. A wider control
        // moves the x of those after it and this width too.
        bar.Place(new Vector2(1, 0), new Vector2(-152, 6), new Vector2(258, 40));
        var favouritesButton = TopControl(bar.transform, "Favourites", "Favourites", 0, 110, play.ToggleFavourites);
        var settingsButton = TopControl(bar.transform, "Settings", "Settings", 116, 96, play.ToggleSettings);
        var helpButton = TopControl(bar.transform, "Help", "?", 218, 40, play.ToggleHelp);
        // Only a manual room whose home button stands in a column gets this button; elsewhere
        // play.rebetAndSpinButton is not set here.
        if (room.IsManual && room.homeButton?.transform.parent is { } column)
        {
            // Under the room's controls, with the spin it presses after the re-bet.
            var b = UIFactory.CreateButton(column, "RebetAndSpin", "Rebet + Spin", RoomControls.SpinColor, 17);
            b.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 4.6f * 66), new Vector2(120, 56));
            b.onClick.AddListener(() => play.RebetAndSpin());
            play.rebetAndSpinButton = b;
        }
        var favourites = FavouritesPanel.Build(root, play);
        var settings = SettingsPanel.ForRoom(root, play, room);
        play.helpPanel = MakeHelp(root);

        var fit = go.AddComponent<RoomFit>();
        // A room without a camera controller, or whose controller has no Camera beside it, is
        // framed through the main camera.
        fit.cam = room.camCtrl?.gameObject.GetComponent<Camera>() ?? Camera.main;
        fit.camCtrl = room.camCtrl;
        fit.canvas = controls.canvas;
        fit.wheelHub = WheelRig.RoomHub;
        // The bar is found as the parent of the balance label. If it is null,
        // RoomFit.ArrangeFigures returns at once and the figures stay where they were built.
        fit.topBar = room.textBalance?.transform.parent?.gameObject.GetComponent<RectTransform>();
        // The sequence matters: RoomFit gives figure i the slot i from the left. A missing label
        // is skipped, so the others close up without a gap.
        foreach (var l in new[] { room.Username, room.textBalance, room.textBet, room.totalWinTxt })
            if (l != null) fit.figures.Add(l);
        // RoomFit leaves these out when it measures the free screen and packs the top bar. A new
        // panel that opens over the table belongs here, or a resize while it is open would squeeze
        // the view around it. The play's fields must be filled by now, since a null is passed over
        // silently.
        foreach (var p in new[] { room.NeighboursBoard, room.historyObj, controls.toolTip.toolTip, play.reasonPanel, play.favouritesPanel, play.settingsPanel, play.helpPanel })
            if (p != null) fit.popups.Add(p);
        return new PlayRig(play, racetrack, favourites, settings, fit, favouritesButton, settingsButton, helpButton);
    }

    /// <summary>The lobby's settings and keys' help, with the control that opens the settings beside the tabs.</summary>
    public static SettingsPanel AddToLobby(Transform root)
    {
        var help = MakeHelp(root);
        var settings = SettingsPanel.ForLobby(root, help);
        var b = UIFactory.CreateButton(root, "Settings", "Settings", RoomControls.ControlColor, 18);
        // In the header bar: the row under it is the room groups and the rules.
        b.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(260, 22), new Vector2(140, 40));
        // The state is read at each press, so the toggle stays right however the panel was last
        // closed.
        b.onClick.AddListener(() => settings.panel.SetActive(!settings.panel.activeSelf));
        return settings;
    }

    /// <summary>
    /// x counts from the bar's left edge, and the height of 40 is the bar's own.
    /// </summary>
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
        // Both the panel and its label let the pointer through, so a message on screen doesn't
        // block what lies under it.
        panel.raycastTarget = false;
        // y grows downwards, so -96 from the bottom edge lifts the panel up.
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
        // Without a tooltip there is nothing to ride on, and play.card and play.cardText are left
        // unset.
        if (tip.toolTip == null) return;
        var card = UIFactory.CreateImage(tip.toolTip.transform, "LimitsCard", new Color(0.05f, 0.06f, 0.08f, 0.9f));
        card.cornerRadius = 8;
        card.raycastTarget = false;
        // Anchored to the middle of the tooltip's right edge and pivoted on its own left edge, the
        // card stays 6 clear of the tooltip whatever that one's width.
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
        // A plane of side 1, so the mark's scale is also its size in the table's units.
        r.mesh = Primitives.Plane(1, 1);
        r.color = new Color(0.3f, 0.85f, 1f, 0.5f);
        // Unlit, so the frame keeps its colour whatever the room's lighting.
        r.unlit = true;
        mark.SetActive(false);
        play.focusMark = mark;
    }

    /// <summary>
    /// Text only: changing a line here binds no key. Each line needs exactly one tab, because
    /// MakeHelp splits on it: with none, parts[1] throws, and anything after a second tab is
    /// dropped.
    /// </summary>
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
        var panel = PanelStyle.NewCard(root, "HelpPanel", new Vector2(560, 500));
        PanelStyle.CloseControl(panel.transform, () => panel.gameObject.SetActive(false));
        var title = UIFactory.CreateLabel(panel.transform, "Title", "Keys", 24, RoomControls.Gold);
        title.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(500, 34));
        for (var i = 0; i < HelpLines.Length; i++)
        {
            var parts = HelpLines[i].Split('\t');
            var key = UIFactory.CreateLabel(panel.transform, "Key " + i, parts[0], 17, RoomControls.Gold, TextAnchor.MiddleLeft);
            // The 17 lines just fit the card's height of 500: the last starts at 52 + 16 * 25.5 =
            // 460 and ends at 484. An eighteenth would end at 509.5, so the card or the pitch must
            // change with it.
            key.rectTransform.Place(new Vector2(0, 0), new Vector2(24, 52 + i * 25.5f), new Vector2(150, 24));
            var what = UIFactory.CreateLabel(panel.transform, "Does " + i, parts[1], 17, Color.white, TextAnchor.MiddleLeft);
            // A wrapped second line would run into the next row, which starts only 1.5 below this
            // one's end.
            what.wordWrap = false;
            what.rectTransform.Place(new Vector2(0, 0), new Vector2(180, 52 + i * 25.5f), new Vector2(360, 24));
        }
        panel.gameObject.SetActive(false);
        return panel.gameObject;
    }
}
