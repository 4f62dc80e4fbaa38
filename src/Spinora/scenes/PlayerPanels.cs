/*
 * Adds the player's panels to a room or to the lobby. AddToRoom and AddToLobby each create one
 * owner object, call the Build methods to attach the panels' components and lay out their
 * controls, then connect them to the buttons, histories and game objects they work with. Each
 * panel gets its hidden backdrop from Modal, which also records it in the static Modals list, and
 * ModalUp reads that list to tell whether one is open. The list can outlive a scene, so dead
 * objects are dropped when it is read, and ResetStatics empties it.
 */
using System.Globalization;
using System.Numerics;
using Spinora.Engine;
using Spinora.Rules;

namespace Spinora;

/// <summary>What the player's own panels add to a scene: the session line, the reality check, the rules, and in a
/// room the statistics, the autoplay panel and the game recall (in the lobby the recall of the account history).</summary>
public sealed record PlayerPanels(SessionBar session, RealityCheck realityCheck, RulesPanel rules, GameRecall recall,
    StatsPanel? stats = null, AutoplayPanel? autoplay = null, Button? statsButton = null, Button? rulesButton = null, Button? intervalButton = null);

/// <summary>Builds those panels beside a room's or the lobby's own controls, wired through their operations.</summary>
public static class PlayerPanelsScene
{
    static readonly Color Backdrop = new(0, 0, 0, 0.72f);
    static readonly List<GameObject> Modals = new();

    /// <summary>Whether one of these panels is up over the scene: the table's keys wait for it, as its pointer does.</summary>
    public static bool ModalUp
    {
        get
        {
            // Backdrops of a scene that has gone may still be listed, so they are dropped before
            // activeInHierarchy is read on the rest.
            Modals.RemoveAll(m => !m.IsAlive);
            return Modals.Exists(m => m.activeInHierarchy);
        }
    }

    internal static void ResetStatics() => Modals.Clear();
    static readonly Color Track = new(0.22f, 0.25f, 0.31f);

    /// <summary>
    /// Fills every member of the result except intervalButton, which stays null in a room. The
    /// components go on an object of their own and not on the backdrops, so hiding a panel does not
    /// deactivate the component that runs it. The flow's winSequence and autoplay must already be
    /// set.
    /// </summary>
    public static PlayerPanels AddToRoom(SceneRoulette room, RoomControls controls, FlowRig flow)
    {
        var root = controls.canvas.transform;
        var table = TableLayout.ForGameType(room.gameType);
        var go = new GameObject("PlayerPanels");

        // The session in the bottom-left corner, beside the chip bar; the two panel controls at the top bar's right end.
        var top = room.Username?.transform.parent ?? root;
        var bar = go.AddComponent<SessionBar>();
        bar.winSequence = flow.winSequence;
        bar.twoLines = true;
        bar.label = Shell.Plain(root, "Session", "", 19, Shell.Text, new Vector2(0, 1), new Vector2(16, -14), new Vector2(300, 56), TextAnchor.MiddleLeft);
        // Both buttons hang from the right end of the bar that holds the user name, or from root
        // when that label or its parent is missing. Rules covers -70 to -8 and Stats -138 to -76,
        // a gap of 6. They start without an action because the panels they toggle are not built
        // yet.
        var statsButton = Shell.ButtonAt(top, "Stats", "Stats", new Vector2(1, 0.5f), new Vector2(-76, 0), new Vector2(62, 40), null, RoomControls.ControlColor, 16);
        var rulesButton = Shell.ButtonAt(top, "Rules", "Rules", new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(62, 40), null, RoomControls.ControlColor, 16);

        var stats = BuildStats(root, go, room, flow.winSequence, table);
        statsButton.onClick.AddListener(stats.Toggle);
        var rules = BuildRules(root, go, table, room.IsManual);
        rulesButton.onClick.AddListener(rules.Toggle);
        var recall = BuildRecall(root, go);
        // Without a history object the recall panel is still built, but no room rows are linked to
        // it.
        if (room.historyObj != null)
        {
            var rows = room.historyObj.AddComponent<HistoryRecall>();
            rows.recall = recall;
            rows.roomRows = room.btnHistoryContent;
        }

        var autoplay = BuildAutoplay(root, go);
        flow.autoplay.panel = autoplay;
        // Above the chip bar, clear of the refusal reason that shows there for a moment.
        var state = Shell.Plain(root, "AutoplayState", "", 20, Shell.Gold, new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(760, 30));
        state.wordWrap = false;
        flow.autoplay.stateLabel = state;

        var check = BuildRealityCheck(root, go, lobby: false);
        check.room = room;
        return new PlayerPanels(bar, check, rules, recall, stats, autoplay, statsButton, rulesButton);
    }

    /// <summary>
    /// Leaves stats, autoplay and statsButton null in the result, so code that handles both places
    /// has to check them.
    /// </summary>
    public static PlayerPanels AddToLobby(Lobby lobby, Transform root, Transform playerBar, HistoryList list)
    {
        var go = new GameObject("PlayerPanels");
        var bar = go.AddComponent<SessionBar>();
        bar.label = Shell.Plain(playerBar, "Session", "", 22, Shell.Text, new Vector2(0, 0), new Vector2(640, 52), new Vector2(360, 30), TextAnchor.MiddleLeft);
        bar.label.wordWrap = false;

        // With a null table the rules text covers both ways of running rounds, so the manual
        // argument makes no difference here.
        var rules = BuildRules(root, go, null, manual: true);
        var rulesButton = Shell.ButtonAt(root, "Rules", "Rules and payouts", new Vector2(0.5f, 0), new Vector2(520, 124), new Vector2(220, 56), rules.Toggle, Shell.Quiet, 20);
        var interval = Shell.ButtonAt(root, "RealityCheckInterval", "", new Vector2(0.5f, 0), new Vector2(-520, 124), new Vector2(220, 56), null, Shell.Quiet, 17);
        // The button's caption is a Label beneath it. It starts empty and IntervalChooser fills it
        // on its first update.
        var intervalLabel = interval.GetComponentInChildren<Label>()!;
        go.AddComponent<IntervalChooser>().label = intervalLabel;
        interval.onClick.AddListener(() =>
        {
            // The choice has to advance before its text is read, or the button would show the old
            // interval until the next update.
            RealityCheck.NextChoice();
            intervalLabel.text = RealityCheck.ChoiceText();
        });

        var recall = BuildRecall(root, go);
        if (list.scroll != null)
        {
            // HistoryRecall serves both places: here it is given the account list, in a room the
            // room's own rows.
            var rows = list.scroll.gameObject.AddComponent<HistoryRecall>();
            rows.recall = recall;
            rows.accountList = list;
        }
        var check = BuildRealityCheck(root, go, lobby: true);
        check.lobby = lobby;
        return new PlayerPanels(bar, check, rules, recall, rulesButton: rulesButton, intervalButton: interval);
    }

    /// <summary>A dimmed backdrop over the whole screen (it takes every click, so nothing under it is touched), a
    /// panel on it with a title, and a Close control when one is given.</summary>
    static (GameObject backdrop, Transform panel) Modal(Transform root, string name, string title, Vector2 size, Action? close)
    {
        var backdrop = UIFactory.CreateImage(root, name, Backdrop);
        backdrop.rectTransform.Stretch();
        var panel = Shell.PanelAt(backdrop.transform, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        // The title gives up 200 of the width so that it stays clear of Close. In a panel 1180
        // wide it runs from 24 to 1004, and Close from 1044 to 1164.
        var heading = Shell.Plain(panel.transform, "Title", title, 28, Shell.Gold, new Vector2(0, 0), new Vector2(24, 12), new Vector2(size.X - 200, 40), TextAnchor.MiddleLeft);
        heading.fontStyle = FontStyle.Bold;
        // Autoplay and the reality check pass null, so the player gets just the buttons those
        // panels add themselves.
        if (close != null) Shell.ButtonAt(panel.transform, "Close", "Close", new Vector2(1, 0), new Vector2(-16, 12), new Vector2(120, 42), close, Shell.Quiet, 20);
        // Hidden from the start; the callers go on filling the returned panel while it is
        // inactive. Adding the backdrop to Modals is what lets ModalUp see it, so a panel made
        // without this method would not hold back the table's keys.
        backdrop.gameObject.SetActive(false);
        Modals.Add(backdrop.gameObject);
        return (backdrop.gameObject, panel.transform);
    }

    /// <summary>
    /// The component is added before its modal because the Close button is bound to stats.Close.
    /// Its panel field is set straight afterwards, before a click can reach that method. The rules
    /// and recall panels depend on the same order.
    /// </summary>
    static StatsPanel BuildStats(Transform root, GameObject owner, SceneRoulette room, WinSequence seq, TableLayout table)
    {
        var stats = owner.AddComponent<StatsPanel>();
        var (backdrop, p) = Modal(root, "StatsPanel", "Statistics", new Vector2(1180, 660), stats.Close);
        stats.panel = backdrop;
        stats.room = room;
        stats.winSequence = seq;
        stats.basis = Shell.Plain(p, "Basis", "", 20, Shell.Muted, new Vector2(0, 0), new Vector2(24, 52), new Vector2(700, 28), TextAnchor.MiddleLeft);

        Shell.Plain(p, "ShortTitle", "Last 100 rounds", 20, Shell.Gold, new Vector2(0, 0), new Vector2(24, 92), new Vector2(560, 28), TextAnchor.MiddleLeft);
        stats.hotShort = Line(p, "HotShort", 124);
        stats.coldShort = Line(p, "ColdShort", 152);
        Shell.Plain(p, "LongTitle", "Last 500 rounds", 20, Shell.Gold, new Vector2(0, 0), new Vector2(24, 192), new Vector2(560, 28), TextAnchor.MiddleLeft);
        stats.hotLong = Line(p, "HotLong", 224);
        stats.coldLong = Line(p, "ColdLong", 252);

        // Rounds since each number last came, in the table's order: the zeros, then 1 to 36 in rows of twelve.
        Shell.Plain(p, "SinceTitle", "Rounds since each number came", 20, Shell.Gold, new Vector2(0, 0), new Vector2(24, 296), new Vector2(560, 28), TextAnchor.MiddleLeft);
        // A European table gives 37 entries, 0 to 36. An American one gives 38, with the double
        // zero at index 1, so the number 1 moves from index 1 to index 2.
        var numbers = (table.IsAmerican ? new[] { 0, Numbers.DoubleZero } : new[] { 0 }).Concat(Enumerable.Range(1, 36)).ToList();
        const float cw = 46, ch = 52;
        for (var i = 0; i < numbers.Count; i++)
        {
            var n = numbers[i];
            // Cells wrap after ten. Index 12 falls in column 2 of row 1, at x 24 + 2 * 52 = 128
            // and y 330 + 58 = 388. Ten columns end at x 538, clear of the bars that start at 620,
            // and both tables fill four rows.
            var col = i % 10;
            var row = i / 10;
            var cell = UIFactory.CreateImage(p, "Number " + Numbers.ToText(n), n is 0 or Numbers.DoubleZero ? WinSequence.Green : Numbers.IsRed(n) ? WinSequence.Red : TableRig.CellBlack);
            cell.cornerRadius = 4;
            cell.raycastTarget = false;
            cell.rectTransform.Place(Vector2.Zero, new Vector2(24 + col * (cw + 6), 330 + row * (ch + 6)), new Vector2(cw, ch));
            var label = Shell.Plain(cell.transform, "Number", Numbers.ToText(n), 16, Color.white, Vector2.Zero, new Vector2(0, 2), new Vector2(cw, 22));
            label.fontStyle = FontStyle.Bold;
            // Keyed by the number itself and not by its cell index, so lookups do not depend on
            // the table's order.
            stats.since[n] = Shell.Plain(cell.transform, "Since", "", 16, Shell.Gold, Vector2.Zero, new Vector2(0, 26), new Vector2(cw, 22));
        }

        // The shares as bars, group by group, down the right half.
        const float x = 620, barWidth = 300;
        // y runs down the column: a title takes 26, each bar 24 and the space after a group 6. A
        // group of three bars that starts at 92 therefore puts the next title at 92 + 26 + 72 + 6
        // = 196.
        var y = 92f;
        foreach (var (title, bars) in RoomStats.Groups)
        {
            Shell.Plain(p, title, title, 18, Shell.Gold, Vector2.Zero, new Vector2(x, y), new Vector2(300, 24), TextAnchor.MiddleLeft);
            y += 26;
            foreach (var (caption, _) in bars)
            {
                Shell.Plain(p, caption + " caption", caption, 17, Shell.Text, Vector2.Zero, new Vector2(x, y), new Vector2(110, 22), TextAnchor.MiddleLeft);
                var track = UIFactory.CreateImage(p, caption + " track", Track);
                track.cornerRadius = 4;
                track.raycastTarget = false;
                track.rectTransform.Place(Vector2.Zero, new Vector2(x + 116, y + 3), new Vector2(barWidth, 16));
                // The Black share is drawn in white, since a black fill would hardly show on the
                // dark track.
                var fill = UIFactory.CreateImage(track.transform, "Fill", caption == "Red" ? WinSequence.Red : caption == "Green" ? WinSequence.Green : caption == "Black" ? Color.white : Shell.Gold);
                fill.cornerRadius = 4;
                fill.raycastTarget = false;
                // The fill starts with no width. The full width of 300 goes into the Bar beside
                // it, so a share can be turned into a length later.
                fill.rectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(0, 16));
                var percent = Shell.Plain(p, caption + " percent", "", 17, Shell.Text, Vector2.Zero, new Vector2(x + 124 + barWidth, y), new Vector2(90, 22), TextAnchor.MiddleRight);
                // A Bar carries no caption, so its place in the list is what ties it to its share:
                // the bars follow the order of RoomStats.Groups, group by group.
                stats.bars.Add(new StatsPanel.Bar(fill, barWidth, percent));
                y += 24;
            }
            y += 6;
        }
        return stats;

        static Label Line(Transform parent, string name, float at)
        {
            var l = Shell.Plain(parent, name, "", 19, Color.white, Vector2.Zero, new Vector2(40, at), new Vector2(560, 26), TextAnchor.MiddleLeft);
            l.wordWrap = false;
            return l;
        }
    }

    /// <summary>
    /// A null table means the lobby, where the text has to cover both wheels and both ways of
    /// running rounds. With a table, the return line and the text on rounds are limited to that
    /// room's own.
    /// </summary>
    static RulesPanel BuildRules(Transform root, GameObject owner, TableLayout? table, bool manual)
    {
        var rules = owner.AddComponent<RulesPanel>();
        var (backdrop, p) = Modal(root, "RulesPanel", "Rules and payouts", new Vector2(1180, 700), rules.Close);
        rules.panel = backdrop;
        float[] widths = [170, 80, 330, 100, 150];
        string[] heads = ["Bet", "Covers", "Numbers, for example", "Pays", "Stake limits"];
        // Row and Paragraph share this y: each draws at it and then moves it down, so the order of
        // the calls is the order on the screen. The heads stand at 58 and the first bet at 86.
        var y = 58f;
        Row(heads, Shell.Muted);
        // In the lobby: the double-zero table's kinds, its five-number bet among them, and both wheels' returns below.
        var shown = table ?? TableLayout.American;
        // The row of heads is not stored, so rules.rows holds one entry for each bet kind, in the
        // order RulesText.Kinds gives them.
        foreach (var k in RulesText.Kinds(shown))
            rules.rows.Add(Row([k.name, k.covers.ToString(CultureInfo.InvariantCulture), k.example, k.pays, k.limits], Color.white));
        y += 8;
        var rtp = table != null ? RulesText.ReturnLine(table) : RulesText.ReturnLine(TableLayout.European) + "\n" + RulesText.ReturnLine(TableLayout.American);
        // The height has to match the text: 26 for a room's single line, 48 for the lobby's two.
        // Too small a value would let the next paragraph start over this one.
        rules.returnLine = Paragraph("Return", rtp, table != null ? 26 : 48, Shell.Gold);
        Paragraph("Table", RulesText.TableLimits(), 26, Shell.Text);
        // The lobby joins both texts and reserves 72. A room shows one of them, with 26 for the
        // manual text or 52 for the cycle. The text and the height are chosen by the same tests,
        // so change them together.
        Paragraph("Rounds", table == null ? RulesText.Manual + " " + RulesText.Cycle : manual ? RulesText.Manual : RulesText.Cycle,
            table == null ? 72 : manual ? 26 : 52, Shell.Text);
        Paragraph("Controls", RulesText.Controls, 130, Shell.Text);
        return rules;

        // Each column starts 10 after the end of the one before, which puts them at 24, 204, 294,
        // 634 and 744. A row must not have more cells than there are widths, or the index runs
        // past the array.
        Label[] Row(string[] cells, Color color)
        {
            var labels = new Label[cells.Length];
            var x = 24f;
            for (var c = 0; c < cells.Length; c++)
            {
                labels[c] = Shell.Plain(p, "Cell", cells[c], 18, color, Vector2.Zero, new Vector2(x, y), new Vector2(widths[c], 26), TextAnchor.MiddleLeft);
                labels[c].wordWrap = false;
                x += widths[c] + 10;
            }
            y += 28;
            return labels;
        }

        Label Paragraph(string name, string text, float height, Color color)
        {
            var l = Shell.Plain(p, name, text, 17, color, Vector2.Zero, new Vector2(24, y), new Vector2(1130, height), TextAnchor.UpperLeft);
            y += height + 6;
            return l;
        }
    }

    static GameRecall BuildRecall(Transform root, GameObject owner)
    {
        var recall = owner.AddComponent<GameRecall>();
        var (backdrop, p) = Modal(root, "RecallPanel", "Game", new Vector2(760, 470), recall.Close);
        recall.panel = backdrop;
        // Modal names its heading "Title", and this lookup depends on that name; if it is changed
        // there, heading becomes null here.
        recall.heading = p.Find("Title")?.gameObject.GetComponent<Label>();
        recall.facts = Shell.Plain(p, "Facts", "", 20, Color.white, Vector2.Zero, new Vector2(24, 60), new Vector2(712, 96), TextAnchor.UpperLeft);
        var layout = UIFactory.CreateRect(p, "Layout");
        // The area is left empty here and takes its size from GameRecall's cell constants, so a
        // change to those resizes it as well. It starts 20 below the facts, which end at 156.
        layout.Place(new Vector2(0.5f, 0), new Vector2(0, 176), new Vector2(GameRecall.Cell * 14 + 10, GameRecall.CellHeight * 5));
        recall.layout = layout;
        recall.status = Shell.Plain(p, "Status", "", 20, Shell.Muted, new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(600, 30));
        return recall;
    }

    static AutoplayPanel BuildAutoplay(Transform root, GameObject owner)
    {
        var panel = owner.AddComponent<AutoplayPanel>();
        var (backdrop, p) = Modal(root, "AutoplayPanel", "Autoplay", new Vector2(560, 470), null);
        panel.panel = backdrop;
        // Each caption stands 32 above its input, and the pairs are 88 apart: captions at 64, 152
        // and 240, inputs at 96, 184 and 272. The last input ends at 316, just above the toggle at
        // 330.
        panel.roundsCaption = Caption("RoundsCaption", "Rounds", 64);
        panel.roundsInput = Field("Rounds", "10", 96);
        Caption("LossCaption", "Loss limit (required)", 152);
        panel.lossInput = Field("LossLimit", "stop before losing more than", 184);
        Caption("WinCaption", "Single-win limit (optional)", 240);
        panel.winInput = Field("WinLimit", "stop on a win of at least", 272);
        panel.anyWinToggle = UIFactory.CreateToggle(p, "AnyWin", "Stop on any win", false, 20);
        panel.anyWinToggle.rectTransform.Place(Vector2.Zero, new Vector2(32, 330), new Vector2(300, 36));
        panel.problem = Shell.Plain(p, "Problem", "", 18, new Color(1f, 0.55f, 0.5f), Vector2.Zero, new Vector2(24, 370), new Vector2(512, 28));
        // Start and Cancel get no action here; they are handed to the AutoplayPanel component
        // through its fields.
        panel.startButton = Shell.ButtonAt(p, "Start", "Start", new Vector2(0.5f, 1), new Vector2(-100, -18), new Vector2(170, 48), null, new Color(0.2f, 0.5f, 0.32f), 22);
        panel.cancelButton = Shell.ButtonAt(p, "Cancel", "Cancel", new Vector2(0.5f, 1), new Vector2(100, -18), new Vector2(170, 48), null, Shell.Quiet, 22);
        return panel;

        Label Caption(string name, string text, float at) =>
            Shell.Plain(p, name, text, 20, Shell.Text, Vector2.Zero, new Vector2(32, at), new Vector2(480, 28), TextAnchor.MiddleLeft);

        TextInput Field(string name, string placeholder, float at)
        {
            var input = Shell.InputAt(p, name, placeholder, false, Vector2.Zero, new Vector2(32, at), new Vector2(300, 44));
            input.characterLimit = 12;
            // The name decides what may be typed: "Rounds" takes whole numbers, the two limits
            // take decimals. Renaming the rounds field would therefore change its content type
            // too.
            input.contentType = name == "Rounds" ? ContentType.IntegerNumber : ContentType.DecimalNumber;
            return input;
        }
    }

    /// <summary>
    /// The lobby flag affects just the spacing of the buttons. The caller sets the component's room
    /// or lobby field afterwards.
    /// </summary>
    static RealityCheck BuildRealityCheck(Transform root, GameObject owner, bool lobby)
    {
        var check = owner.AddComponent<RealityCheck>();
        var (backdrop, p) = Modal(root, "RealityCheckPanel", "Reality check", new Vector2(600, 400), null);
        check.panel = backdrop;
        check.figures = Shell.Plain(p, "Figures", "", 24, Color.white, Vector2.Zero, new Vector2(32, 70), new Vector2(536, 220), TextAnchor.UpperLeft);
        // In a room the outer buttons stand 190 from the middle, which leaves gaps of 20 on both
        // sides of the 170-wide Lobby button. In the lobby they close up to 95, with a gap of 20
        // between the two of them.
        check.continueButton = Shell.ButtonAt(p, "Continue", "Continue", new Vector2(0.5f, 1), new Vector2(lobby ? -95 : -190, -22), new Vector2(170, 52), null, new Color(0.2f, 0.5f, 0.32f), 22);
        check.lobbyButton = Shell.ButtonAt(p, "Lobby", "Lobby", new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(170, 52), null, Shell.Quiet, 22);
        check.logoutButton = Shell.ButtonAt(p, "LogOut", "Log out", new Vector2(0.5f, 1), new Vector2(lobby ? 95 : 190, -22), new Vector2(170, 52), null, Shell.Danger, 22);
        return check;
    }
}

/// <summary>Keeps the lobby's interval control saying the interval in force once the operator's switches arrive.</summary>
public sealed class IntervalChooser : Component
{
    public Label? label;

    /// <summary>
    /// Reads the text again on every update, so a change that comes after the lobby was built shows
    /// without anything having to notify this component. Until a label is set, it does nothing.
    /// </summary>
    protected override void Update()
    {
        if (label != null) label.text = RealityCheck.ChoiceText();
    }
}
