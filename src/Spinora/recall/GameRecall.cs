using System.Globalization;
using System.Numerics;
using Spinora.Engine;
using Spinora.Rules;

namespace Spinora;

/// <summary>The game-detail lookup's reply: one past game of the player.</summary>
public sealed class GameDetailReply
{
    public long game;
    public string? room;
    public string? time;
    public string? bets;
    public long totalBet;
    public int? number;
    public long? win;
    public long? balanceAfter;
    public bool voided;
}

/// <summary>
/// One past round opened from a history row: when and where it was played, the bets laid on a small drawing of the
/// layout with each space's stake, the number, the total bet, the win and the balance after, from the server.
/// </summary>
public sealed class GameRecall : Component
{
    public const float Cell = 34, CellHeight = 30;

    public GameObject? panel;
    public Label? heading, facts, status;
    /// <summary>Where the small layout is drawn, afresh for each game (the table is the game's room's).</summary>
    public RectTransform? layout;

    /// <summary>The game last shown; null until a reply came.</summary>
    public GameDetailReply? shown;
    /// <summary>The stake label of each space drawn, by key.</summary>
    public readonly Dictionary<string, Label> stakes = new();

    public bool IsOpen => panel != null && panel.activeSelf;

    long _asked;

    protected override void Start() => panel?.SetActive(false);

    public static string Url(long game) => FixedData.Addresses.apiBaseUrl + "games/detail?id=" + Prefs.GetInt(PrefKeys.id).ToString(CultureInfo.InvariantCulture)
        + "&game=" + game.ToString(CultureInfo.InvariantCulture);

    public void Close() => panel?.SetActive(false);

    /// <summary>Opens the panel and asks for the game.</summary>
    public void Show(long game)
    {
        if (panel == null || game <= 0) return;
        panel.SetActive(true);
        panel.transform.SetAsLastSibling();
        shown = null;
        _asked = game;
        Set(heading, "Game " + game.ToString(CultureInfo.InvariantCulture));
        Set(facts, "");
        Set(status, "Loading...");
        Clear();
        StartCoroutine(ServerRequest.Get(Url(game), null, reply =>
        {
            // The reply of a row clicked before the last one is of no use now.
            if (game != _asked) return;
            var detail = reply.responseCode == 200 ? Json.FromJson<GameDetailReply>(reply.text) : null;
            if (detail == null || detail.game != game) Set(status, reply.responseCode == 404 ? "This game is not one of yours" : "The game could not be read");
            else Fill(detail);
        }, _ =>
        {
            if (game == _asked) Set(status, "Network Error");
        }));
    }

    public void Fill(GameDetailReply d)
    {
        shown = d;
        var room = d.room ?? "";
        Set(heading, "Game " + d.game.ToString(CultureInfo.InvariantCulture) + "   " + (GameTypes.IsKnown(room) ? LobbyRooms.Caption(room) : room));
        var when = DateTime.TryParse(d.time, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t)
            ? t.ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) : d.time ?? "";
        var number = d.voided ? "voided, the stakes went back" : d.number is { } n ? NumberText(n) : "not drawn yet";
        Set(facts, "Played " + when + "\nNumber " + number
            + "\nTotal bet " + Money(d.totalBet) + "   Win " + (d.win is { } w ? Money(w) : "-")
            + "   Balance after " + (d.balanceAfter is { } b ? Money(b) : "-"));
        Set(status, "");
        Draw(TableLayout.ForGameType(room), Stakes(d.bets ?? ""), d.voided ? null : d.number);
    }

    static string NumberText(int n) => Numbers.ToText(n) + (Numbers.IsRed(n) ? " red" : Numbers.IsBlack(n) ? " black" : " green");

    static string Money(long v) => Amounts.Money(v);

    /// <summary>The stakes of a stored "key:amount," record, summed per key; malformed entries are left out.</summary>
    public static Dictionary<string, long> Stakes(string bets)
    {
        var stakes = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var entry in bets.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var colon = entry.IndexOf(':');
            if (colon <= 0 || !long.TryParse(entry.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var amount)) continue;
            var key = entry[..colon];
            stakes[key] = stakes.GetValueOrDefault(key) + amount;
        }
        return stakes;
    }

    void Clear()
    {
        stakes.Clear();
        if (layout == null) return;
        while (layout.transform.childCount > 0) GameObject.DestroyImmediate(layout.transform.GetChild(layout.transform.childCount - 1).gameObject);
    }

    // The felt in small: the zeros on the left, three rows of twelve numbers (3 at the top), the columns at the
    // right, the dozens and the even-money spaces below. A space of several numbers shows its stake at their middle.
    void Draw(TableLayout table, Dictionary<string, long> bets, int? number)
    {
        Clear();
        if (layout == null) return;
        var centres = new Dictionary<int, Vector2>();
        const float left = Cell + 4;
        for (var n = 1; n <= 36; n++)
        {
            var col = (n - 1) / 3;
            var row = 2 - (n - 1) % 3;
            var at = new Vector2(left + col * Cell, row * CellHeight);
            centres[n] = at + new Vector2(Cell / 2, CellHeight / 2);
            Space(Numbers.ToText(n), Numbers.ToText(n), at, new Vector2(Cell - 2, CellHeight - 2), Numbers.IsRed(n) ? WinSequence.Red : TableRig.CellBlack, n == number);
        }
        var zeros = table.IsAmerican ? new[] { 0, Numbers.DoubleZero } : new[] { 0 };
        for (var i = 0; i < zeros.Length; i++)
        {
            var h = 3 * CellHeight / zeros.Length;
            var at = new Vector2(0, i * h);
            centres[zeros[i]] = at + new Vector2(Cell / 2, h / 2);
            Space(Numbers.ToText(zeros[i]), Numbers.ToText(zeros[i]), at, new Vector2(Cell - 2, h - 2), WinSequence.Green, zeros[i] == number);
        }
        var right = left + 12 * Cell;
        for (var c = 1; c <= 3; c++)
            Space("column" + c, "2:1", new Vector2(right, (3 - c) * CellHeight), new Vector2(Cell + 6, CellHeight - 2), Felt, false);
        string[] dozens = ["1st12", "2nd12", "3rd12"];
        for (var i = 0; i < 3; i++)
            Space(dozens[i], (i + 1).ToString(CultureInfo.InvariantCulture) + (i == 0 ? "st" : i == 1 ? "nd" : "rd") + " 12",
                new Vector2(left + i * 4 * Cell, 3 * CellHeight), new Vector2(4 * Cell - 2, CellHeight - 2), Felt, false);
        (string key, string text, Color color)[] evens = [("1-18", "1-18", Felt), ("even", "Even", Felt), ("red", "Red", WinSequence.Red),
            ("black", "Black", TableRig.CellBlack), ("odd", "Odd", Felt), ("19-36", "19-36", Felt)];
        for (var i = 0; i < evens.Length; i++)
            Space(evens[i].key, evens[i].text, new Vector2(left + i * 2 * Cell, 4 * CellHeight), new Vector2(2 * Cell - 2, CellHeight - 2), evens[i].color, false);

        foreach (var (key, amount) in bets)
        {
            if (stakes.TryGetValue(key, out var label))
            {
                label.text = Amounts.Stake(amount);
                continue;
            }
            // A space between numbers: its chip at the middle of the numbers it covers.
            if (!table.TryGetSpace(key, out var covered) || covered.Count == 0) continue;
            var mid = covered.Aggregate(Vector2.Zero, (s, n) => s + centres.GetValueOrDefault(n)) / covered.Count;
            // A street or a six line is laid on the grid's edge, as on the felt, clear of its numbers.
            if (covered.All(n => n is >= 1 and <= 36) && covered.Select(n => (n - 1) % 3).Distinct().Count() == 3) mid.Y = 3 * CellHeight;
            var chip = UIFactory.CreateImage(layout.transform, "Chip " + key, Shell.Gold);
            chip.cornerRadius = 11;
            chip.raycastTarget = false;
            chip.rectTransform.PlaceCenter(mid, new Vector2(30, 22));
            var text = UIFactory.CreateLabel(chip.transform, "Stake", Amounts.Stake(amount), 13, TableRig.CellBlack);
            text.raycastTarget = false;
            text.wordWrap = false;
            text.rectTransform.Stretch();
            // A stake of thousands ("1,500") widens its chip rather than spilling past it.
            if (text.preferredSize.X + 6 > 30) chip.rectTransform.PlaceCenter(mid, new Vector2(text.preferredSize.X + 6, 22));
            stakes[key] = text;
        }
    }

    static readonly Color Felt = new(0.08f, 0.38f, 0.22f);

    void Space(string key, string caption, Vector2 at, Vector2 size, Color color, bool drawn)
    {
        var cell = UIFactory.CreateImage(layout!.transform, "Space " + key, color);
        cell.cornerRadius = 3;
        cell.raycastTarget = false;
        cell.rectTransform.Place(Vector2.Zero, at, size);
        if (drawn)
        {
            // The drawn number carries a gold rim.
            var rim = UIFactory.CreateImage(cell.transform, "Drawn", Shell.Gold);
            rim.raycastTarget = false;
            rim.cornerRadius = 3;
            rim.rectTransform.Stretch(-3, -3, -3, -3);
            rim.transform.SetAsFirstSibling();
            var face = UIFactory.CreateImage(cell.transform, "Face", color);
            face.raycastTarget = false;
            face.cornerRadius = 3;
            face.rectTransform.Stretch();
        }
        var l = UIFactory.CreateLabel(cell.transform, "Caption", caption, 13, Color.white);
        l.raycastTarget = false;
        l.wordWrap = false;
        l.rectTransform.Stretch(0, 0, 0, size.Y / 2);
        var stake = UIFactory.CreateLabel(cell.transform, "Stake", "", 13, Shell.Gold);
        stake.raycastTarget = false;
        stake.wordWrap = false;
        stake.fontStyle = FontStyle.Bold;
        stake.rectTransform.Stretch(0, size.Y / 2 - 2, 0, 0);
        stakes[key] = stake;
    }

    static void Set(Label? l, string text)
    {
        if (l != null) l.text = text;
    }
}

/// <summary>Opens the round of a history row that is clicked: the room's panel (its first column is the game) or
/// the account history (the entries' ids, in row order).</summary>
public sealed class HistoryRecall : Component
{
    public GameRecall? recall;
    /// <summary>The room's panel rows.</summary>
    public Transform? roomRows;
    /// <summary>The account history's list.</summary>
    public HistoryList? accountList;

    protected override void OnPointerClick(PointerEvent e)
    {
        if (e.button != PointerButton.Primary || recall == null) return;
        if (GameAt(e.position) is { } game) recall.Show(game);
    }

    /// <summary>The game of the row under a screen point, or null.</summary>
    public long? GameAt(Vector2 screen)
    {
        if (roomRows != null)
            for (var i = 0; i < roomRows.childCount; i++)
            {
                var row = roomRows.GetChild(i);
                if (!row.gameObject.activeInHierarchy || row.gameObject.GetComponent<RectTransform>() is not { } rt || !rt.ContainsScreenPoint(screen)) continue;
                return row.childCount > 0 && row.GetChild(0).gameObject.GetComponent<Label>() is { } l ? Parse(l.text) : null;
            }
        if (accountList?.content is { } content)
            for (var i = 0; i < content.transform.childCount && i < accountList.gameIds.Count; i++)
            {
                var row = content.transform.GetChild(i);
                if (row.gameObject.activeInHierarchy && row.gameObject.GetComponent<RectTransform>() is { } rt && rt.ContainsScreenPoint(screen))
                    return Parse(accountList.gameIds[i]);
            }
        return null;
    }

    static long? Parse(string text) =>
        long.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id > 0 ? id : null;

    /// <summary>The game ids of an account-history reply, in row order; empty when it is not one.</summary>
    public static List<string> IdsOf(string body) =>
        Json.FromJson<HistoryButtonResponse>(body)?.data?.Where(d => d != null).Select(d => d.history_id ?? "").ToList() ?? [];
}
