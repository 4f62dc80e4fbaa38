/*
 * Builds the lobby screen in code and hands its parts back in a LobbyRig. Build works from the top
 * of the screen to the bottom, and the order matters. The room buttons come first, because the
 * three group tabs then look them up by name in the grid through Take. BuildHistory makes the
 * history list before the history button and the player panels receive it. Clicks leave through
 * listeners attached on the way: room buttons go to RoomManager, tabs to their group component,
 * and the bottom row to Lobby, HistoryButton and Quit.
 */
using System.Numerics;
using Spinora.Engine;

namespace Spinora;

/// <summary>What the lobby builder made, for the tests that drive it.</summary>
public sealed record LobbyRig(Lobby lobby, RoomManager rooms, TabGroup groups, TabButton[] groupTabs,
    Dictionary<string, Button> roomButtons, Quit quit, HistoryButton history, HistoryList historyList)
{
    /// <summary>
    /// Filled only by the object initializer at the end of Build. A rig constructed without that
    /// initializer holds null here, despite the non-nullable type.
    /// </summary>
    public PlayerPanels panels { get; init; } = null!;
}

/// <summary>Scene 1: the player's card, the game groups with the six rooms, and the account controls.</summary>
public static class LobbyScene
{
    /// <summary>
    /// Matched by position to LobbyRooms.All, so reordering the rooms means reordering these too,
    /// and a room beyond the sixth would throw when its mode is read. This is display text only; it
    /// does not decide how a room runs.
    /// </summary>
    static readonly string[] Modes = ["European, spin when ready", "European, timed", "American, spin when ready",
        "European, timed", "European, timed", "European, timed, VIP"];

    public static LobbyRig Build(Scene s)
    {
        var root = Shell.Screen("");
        // This object has no parent on the screen and carries the lobby's logic: rooms, history
        // button, quit and history list join it below. Hiding a panel therefore leaves these
        // components active.
        var lobby = new GameObject("Lobby").AddComponent<Lobby>();
        var rooms = lobby.gameObject.AddComponent<RoomManager>();

        // Player card along the top.
        var bar = Shell.PanelAt(root, "PlayerBar", new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(1232, 92));
        var b = bar.transform;
        var avatarBox = UIFactory.CreateRect(b, "Avatar");
        avatarBox.Place(new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(72, 72));
        var icon = UIFactory.CreateImage(avatarBox.transform, "Icon", Color.white);
        icon.raycastTarget = false;
        icon.rectTransform.Stretch();
        var rim = UIFactory.CreateImage(avatarBox.transform, "Rim", Color.white);
        rim.raycastTarget = false;
        rim.rectTransform.Stretch();
        var card = avatarBox.gameObject.AddComponent<AvatarInfo>();
        card.Icon = icon;
        card.rim = rim;
        card.ChangeAvatar(0);
        card.ToggleGoldRim(true);

        lobby.nametxt = Shell.Plain(b, "Name", "", 30, Color.white, new Vector2(0, 0), new Vector2(104, 10), new Vector2(520, 40), TextAnchor.MiddleLeft);
        Shell.Plain(b, "BalanceCaption", "Balance", 22, Shell.Muted, new Vector2(0, 0), new Vector2(104, 52), new Vector2(100, 30), TextAnchor.MiddleLeft);
        lobby.balancetxt = Shell.Plain(b, "Balance", "", 24, Shell.Gold, new Vector2(0, 0), new Vector2(214, 52), new Vector2(420, 30), TextAnchor.MiddleLeft);
        // Anchor x 1 measures from the right edge, so offsets are negative. The 80-wide version
        // value ends 20 short of the edge and so reaches 100 in; its caption ends at 110, leaving
        // a gap of 10.
        Shell.Plain(b, "VersionCaption", "Version", 20, Shell.Muted, new Vector2(1, 0), new Vector2(-110, 52), new Vector2(100, 30), TextAnchor.MiddleRight);
        lobby.version = Shell.Plain(b, "Version", "", 20, Shell.Text, new Vector2(1, 0), new Vector2(-20, 52), new Vector2(80, 30), TextAnchor.MiddleRight);
        var fps = Shell.Plain(b, "FPS", "", 16, Shell.Muted, new Vector2(1, 0), new Vector2(-20, 12), new Vector2(220, 26), TextAnchor.MiddleRight);
        fps.gameObject.AddComponent<FPSDisplay>().display = fps;

        // The six rooms, three to a row.
        var grid = UIFactory.CreateRect(root, "Rooms");
        grid.Place(new Vector2(0.5f, 0), new Vector2(0, 196), new Vector2(1140, 372));
        var roomButtons = new Dictionary<string, Button>();
        for (var i = 0; i < LobbyRooms.All.Length; i++)
        {
            var e = LobbyRooms.All[i];
            // Remainder gives the column and whole division the row: room 4 lands in column 1, row
            // 1, at (380, 196). Steps of 380 by 196 leave gaps of 20 around buttons of 360 by 176.
            // Two rows fill the grid's height exactly, 196 + 176 = 372, so a seventh room would
            // fall below it.
            var pos = new Vector2(380 * (i % 3), 196 * (i / 3));
            var button = Shell.ButtonAt(grid.transform, e.Name, "", new Vector2(0, 0), pos, new Vector2(360, 176), color: new Color(0.10f, 0.36f, 0.24f));
            // The two lines added next replace the button's own label. It is fetched before they
            // exist, so the search cannot return one of them.
            button.GetComponentInChildren<Label>()!.gameObject.SetActive(false);
            Shell.Plain(button.transform, "Caption", e.Caption, 32, Color.white, new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(330, 44));
            Shell.Plain(button.transform, "Mode", Modes[i], 20, new Color(0.80f, 0.92f, 0.85f), new Vector2(0.5f, 0), new Vector2(0, 94), new Vector2(330, 30));
            // Declared inside the loop body, so each click handler captures its own scene index.
            // Capturing i instead would share one variable that has already run past the last
            // room.
            var index = e.SceneIndex;
            button.onClick.AddListener(() => rooms.GoToScene(index));
            button.gameObject.AddComponent<RoomButton>();
            // A repeated name would replace the earlier button here without an error. The same
            // name is given to the button object, and that is what Take searches for.
            roomButtons[e.Name] = button;
        }
        // The label hangs on the root, not in the grid, so it can show while the room buttons are
        // hidden. The card and draw tabs share it as their window; the roulette tab has none.
        var noGames = Shell.Plain(root, "NoGames", "No games in this group yet", 28, Shell.Muted,
            new Vector2(0.5f, 0), new Vector2(0, 340), new Vector2(800, 50));
        noGames.gameObject.SetActive(false);

        // The three game groups are tabs of one group.
        var groupsBox = UIFactory.CreateRect(root, "Groups");
        groupsBox.Place(new Vector2(0.5f, 0), new Vector2(0, 124), new Vector2(720, 56));
        var groups = groupsBox.gameObject.AddComponent<TabGroup>();
        var tabs = new TabButton[3];
        string[] groupNames = ["RouletteGames", "CardGames", "DrawGames"];
        string[] groupTexts = ["Roulette", "Card games", "Draw games"];
        for (var i = 0; i < 3; i++)
        {
            var img = UIFactory.CreateImage(groupsBox.transform, groupNames[i], groups.tabIdle);
            img.cornerRadius = 8;
            img.rectTransform.Place(new Vector2(0, 0), new Vector2(244 * i, 0), new Vector2(232, 56));
            var text = UIFactory.CreateLabel(img.transform, "Text", groupTexts[i], 24, Color.white);
            text.raycastTarget = false;
            text.rectTransform.Stretch();
            // Kept inactive until its components are added and wired, so that work tied to
            // activation does not meet a tab still lacking its group or room references.
            img.gameObject.SetActive(false);
            var tab = img.gameObject.AddComponent<TabButton>();
            tab.tabGroup = groups;
            var go = img.gameObject;
            // The cases follow the order of groupNames and groupTexts, so the three must change
            // together. Each group component gets references to the same six buttons, not buttons
            // of its own.
            switch (i)
            {
                case 0:
                    var r = go.AddComponent<RouletteGamesBtn>();
                    Take(grid.transform, out r.rouletteNormal, out r.rouletteTimer, out r.Brown36Timer, out r.Blue36Timer, out r.Green36Timer, out r.VIPRoulette);
                    tab.onTabSelected.AddListener(r.RouletteGamesActivate);
                    break;
                case 1:
                    var c = go.AddComponent<CardGamesBtn>();
                    Take(grid.transform, out c.rouletteNormal, out c.rouletteTimer, out c.Brown36Timer, out c.Blue36Timer, out c.Green36Timer, out c.VIPRoulette);
                    tab.onTabSelected.AddListener(c.CardGamesActivate);
                    tab.window = noGames.gameObject;
                    break;
                default:
                    var d = go.AddComponent<DrawGamesBtn>();
                    Take(grid.transform, out d.rouletteNormal, out d.rouletteTimer, out d.Brown36Timer, out d.Blue36Timer, out d.Green36Timer, out d.VIPRoulette);
                    tab.onTabSelected.AddListener(d.DrawGamesActivate);
                    tab.window = noGames.gameObject;
                    break;
            }
            go.SetActive(true);
            tabs[i] = tab;
        }
        // Selected only once all three tabs are wired and active, so the lobby opens on the
        // roulette group.
        groups.OnTabSelected(tabs[0]);

        // Account controls along the bottom.
        var history = lobby.gameObject.AddComponent<HistoryButton>();
        Shell.ButtonAt(root, "ChangePassword", "Change password", new Vector2(0.5f, 1), new Vector2(-450, -36), new Vector2(260, 60), lobby.ChangePasword, Shell.Quiet);
        Shell.ButtonAt(root, "History", "History", new Vector2(0.5f, 1), new Vector2(-150, -36), new Vector2(260, 60), history.onHistoryDisplay, Shell.Quiet);
        Shell.ButtonAt(root, "LogOut", "Log out", new Vector2(0.5f, 1), new Vector2(150, -36), new Vector2(260, 60), lobby.LogOut, Shell.Quiet);
        var quit = lobby.gameObject.AddComponent<Quit>();
        Shell.ButtonAt(root, "Quit", "Quit", new Vector2(0.5f, 1), new Vector2(450, -36), new Vector2(260, 60), quit.QuitGame, Shell.Danger);

        var list = BuildHistory(root, lobby.gameObject);
        history.list = list;

        // The back key's panel: a quit confirmation over a backdrop.
        var backdrop = UIFactory.CreateImage(root, "QuitPanel", new Color(0, 0, 0, 0.7f));
        // Stretched over the whole screen and left as a pointer target, unlike the decorative
        // pictures above, so the lobby's controls cannot be clicked through it while it is open.
        backdrop.rectTransform.Stretch();
        var confirm = Shell.PanelAt(backdrop.transform, "Confirm", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(480, 220));
        Shell.Plain(confirm.transform, "Question", "Quit Spinora?", 32, Color.white, new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(440, 50));
        var menu = backdrop.gameObject.AddComponent<MenuController>();
        Shell.ButtonAt(confirm.transform, "QuitConfirm", "Quit", new Vector2(0.5f, 1), new Vector2(-105, -30), new Vector2(180, 56), menu.QuitButton, Shell.Danger);
        // Hiding the backdrop hides the question with it, since the panel is its child.
        Shell.ButtonAt(confirm.transform, "Stay", "Stay", new Vector2(0.5f, 1), new Vector2(105, -30), new Vector2(180, 56), () => backdrop.gameObject.SetActive(false));
        backdrop.gameObject.SetActive(false);
        // Quit lives on the lobby object, which stays active while this panel is hidden, so it can
        // still reach the panel. MenuController sits on the backdrop and goes inactive with it.
        quit.toggledObj = backdrop.gameObject;
        PlayRig.AddToLobby(root);

        // The constructor arguments are evaluated before the initializer, so the player panels are
        // added last, when the history list they are given is complete.
        return new LobbyRig(lobby, rooms, groups, tabs, roomButtons, quit, history, list)
        {
            panels = PlayerPanelsScene.AddToLobby(lobby, root, bar.transform, list),
        };
    }

    /// <summary>
    /// Finds the six room buttons by name, so the grid must be filled first and the names must
    /// match those in LobbyRooms. Callers must keep the order normal, timer, brown, blue, green,
    /// VIP: all six share one type, so the compiler accepts a swapped pair. A result may be null.
    /// </summary>
    static void Take(Transform grid, out GameObject? a, out GameObject? b, out GameObject? c, out GameObject? d, out GameObject? e, out GameObject? f)
    {
        a = RoomEntries.Find(grid, "rouletteNormal");
        b = RoomEntries.Find(grid, "rouletteTimer");
        c = RoomEntries.Find(grid, "Brown36Timer");
        d = RoomEntries.Find(grid, "Blue36Timer");
        e = RoomEntries.Find(grid, "Green36Timer");
        f = RoomEntries.Find(grid, "VIPRoulette");
    }

    static HistoryList BuildHistory(Transform root, GameObject owner)
    {
        var backdrop = UIFactory.CreateImage(root, "HistoryPanel", new Color(0, 0, 0, 0.7f));
        backdrop.rectTransform.Stretch();
        var panel = Shell.PanelAt(backdrop.transform, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(960, 600));
        var p = panel.transform;
        Shell.Plain(p, "Heading", "Account history", 30, Color.white, new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(600, 44));
        var heads = UIFactory.CreateRect(p, "Heads");
        heads.Place(new Vector2(0, 0), new Vector2(30, 70), new Vector2(900, 30));
        var headLine = heads.gameObject.AddComponent<HorizontalLayoutGroup>();
        // The headings take their gap and widths from HistoryList, and start at the same x of 30
        // as the view below, to line up with the rows. A fifth title would need a fifth column
        // width there.
        headLine.spacing = HistoryList.ColumnGap;
        headLine.childControlWidth = headLine.childControlHeight = true;
        headLine.childForceExpandHeight = true;
        string[] titles = ["Date and time", "Room", "Total bet", "Won"];
        for (var c = 0; c < titles.Length; c++)
        {
            // The zero position and size are placeholders, because the layout group controls both
            // width and height.
            var head = Shell.Plain(heads.transform, "Head" + c, titles[c], 20, Shell.Muted, Vector2.Zero, Vector2.Zero, Vector2.Zero, TextAnchor.MiddleLeft);
            head.gameObject.AddComponent<LayoutElement>().preferredWidth = HistoryList.ColumnWidths[c];
        }

        // The rows scroll inside a view exactly ten rows high, which clips them.
        var view = UIFactory.CreateImage(p, "Rows", Color.clear);
        view.rectTransform.Place(new Vector2(0, 0), new Vector2(30, 106), new Vector2(900, HistoryList.ViewHeight));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.viewport = view.rectTransform;
        scroll.gameObject.AddComponent<RectMask2D>();
        // The list moves a whole row per notch itself, wherever the pointer is over the panel.
        scroll.scrollSensitivity = 0;
        var content = UIFactory.CreateRect(view.transform, "Content");
        // Pins the content to the top edge of the view at the view's full width. Its height starts
        // at zero and is left to the layout group and fitter below; with the pivot at the top,
        // added rows extend downwards.
        content.anchorMin = Vector2.Zero;
        content.anchorMax = new Vector2(1, 0);
        content.pivot = Vector2.Zero;
        content.sizeDelta = Vector2.Zero;
        content.anchoredPosition = Vector2.Zero;
        var column = content.gameObject.AddComponent<VerticalLayoutGroup>();
        column.spacing = HistoryList.RowGap;
        column.childControlWidth = column.childControlHeight = true;
        column.childForceExpandWidth = true;
        content.gameObject.AddComponent<ContentSizeFitter>();
        scroll.content = content;
        // Shifted 120 left of centre to clear the Close button: in the 960-wide panel it spans 60
        // to 660, while Close starts at 776.
        var status = Shell.Plain(p, "Status", "", 22, Shell.Text, new Vector2(0.5f, 1), new Vector2(-120, -30), new Vector2(600, 40));
        var list = owner.AddComponent<HistoryList>();
        list.panel = backdrop.gameObject;
        list.status = status;
        list.scroll = scroll;
        list.content = content;
        // Gives the list an empty collection to start from, after the panel, status, scroll and
        // content it works with have been assigned.
        list.SetItems(new());
        Shell.ButtonAt(p, "Close", "Close", new Vector2(1, 1), new Vector2(-24, -24), new Vector2(160, 50), list.Hide, Shell.Quiet);
        backdrop.gameObject.SetActive(false);
        return list;
    }
}
