using System.Collections;
using System.Numerics;
using Spinora.Engine;

namespace Spinora;

/// <summary>The account-history reply: "data", one entry per game.</summary>
public sealed class HistoryButtonResponse
{
    public List<Datum>? data;
}

/// <summary>One game of the account history; every value travels as text.</summary>
public sealed class Datum
{
    public string? history_id;
    public string? customer_id;
    public string? game_type;
    public string? total_bet;
    public string? winning_amount;
    public string? date_time;
}

/// <summary>One row of text cells.</summary>
public sealed class ListItem
{
    public Values[] Values = [];
}

/// <summary>One text cell.</summary>
public sealed class Values
{
    public string Text = "";
}

/// <summary>
/// Asks the account-history server for the player's games and shows them in the lobby's history panel,
/// one row per entry in reply order.
/// </summary>
public sealed class HistoryButton : Component
{
    public HistoryList? list;

    public void onHistoryDisplay()
    {
        list?.Show();
        list?.SetStatus("Loading...");
        StartCoroutine(PostRequest(Endpoints.AccountHistory));
    }

    public IEnumerator PostRequest(string url)
    {
        // The player's own id: a fixed one would show another player's games, or be refused.
        var form = new HttpForm().AddField("id", Prefs.GetInt(PrefKeys.id));
        return ServerRequest.Send(url, form, ServerRequest.Received, reply =>
        {
            var rows = ReadRows(reply.text);
            if (rows == null) list?.SetStatus(reply.text);
            else
            {
                if (list != null) list.gameIds = HistoryRecall.IdsOf(reply.text);
                list?.SetItems(rows);
                list?.SetStatus(rows.Count == 0 ? "No games yet" : "");
            }
        }, _ => list?.SetStatus("Network Error"), maxReplyBytes: ServerRequest.HistoryReplyBytes);
    }

    /// <summary>The rows of a history reply: date and time, room, total bet, won; null when the text is not that JSON.</summary>
    public static List<ListItem>? ReadRows(string body)
    {
        var reply = Json.FromJson<HistoryButtonResponse>(body);
        if (reply?.data == null) return null;
        var rows = new List<ListItem>(reply.data.Count);
        foreach (var d in reply.data)
        {
            if (d == null) continue;
            rows.Add(new ListItem
            {
                Values =
                [
                    new Values { Text = d.date_time ?? "" },
                    new Values { Text = d.game_type == null ? "" : LobbyRooms.Caption(d.game_type) },
                    new Values { Text = d.total_bet ?? "" },
                    new Values { Text = d.winning_amount ?? "" },
                ],
            });
        }
        return rows;
    }
}

/// <summary>
/// The history panel: a status line and a scroll view ten rows high over one row per entry, moved a row at a time by
/// the wheel or the arrow keys (or dragged).
/// </summary>
public sealed class HistoryList : Component
{
    public const int VisibleRows = 10;
    public const float RowHeight = 34, RowGap = 4, ColumnGap = 10;
    public static readonly float[] ColumnWidths = [290, 240, 170, 170];
    public static float RowStep => RowHeight + RowGap;
    /// <summary>The view's height: exactly <see cref="VisibleRows"/> rows.</summary>
    public static float ViewHeight => VisibleRows * RowStep - RowGap;

    public GameObject? panel;
    public Label? status;
    public ScrollRect? scroll;
    /// <summary>The scroll view's content: a column of rows, at least <see cref="VisibleRows"/> of them.</summary>
    public RectTransform? content;
    public List<ListItem> items = new();
    /// <summary>The game of each entry, in row order, so a row can open its round.</summary>
    public List<string> gameIds = new();
    readonly List<Label[]> _rows = new();

    /// <summary>The entry shown in the view's top row.</summary>
    public int firstRow
    {
        get
        {
            if (scroll?.viewport is not { } view || content == null) return 0;
            var offset = view.GetCanvasRect().y - content.GetCanvasRect().y;
            return Math.Clamp((int)MathF.Round(offset / RowStep), 0, MaxFirstRow);
        }
    }

    /// <summary>[row, column] labels of the ten rows in view.</summary>
    public Label[,]? cells
    {
        get
        {
            if (_rows.Count == 0) return null;
            var first = firstRow;
            var view = new Label[VisibleRows, ColumnWidths.Length];
            for (var r = 0; r < VisibleRows && first + r < _rows.Count; r++)
                for (var c = 0; c < ColumnWidths.Length; c++) view[r, c] = _rows[first + r][c];
            return view;
        }
    }

    int MaxFirstRow => Math.Max(0, items.Count - VisibleRows);

    public void Show() => panel?.SetActive(true);
    public void Hide() => panel?.SetActive(false);

    public void SetStatus(string text)
    {
        if (status != null) status.text = text;
    }

    public void SetItems(List<ListItem> rows)
    {
        items = rows;
        // Blank rows fill a short list, so the view's rows are always there.
        EnsureRows(Math.Max(VisibleRows, rows.Count));
        for (var r = 0; r < _rows.Count; r++)
        {
            var item = r < items.Count ? items[r] : null;
            _rows[r][0].transform.parent!.gameObject.SetActive(r < Math.Max(VisibleRows, items.Count));
            for (var c = 0; c < _rows[r].Length; c++)
                _rows[r][c].text = item != null && c < item.Values.Length ? item.Values[c].Text : "";
        }
        ScrollTo(0);
    }

    public void Scroll(int rows)
    {
        var next = Math.Clamp(firstRow + rows, 0, MaxFirstRow);
        if (next != firstRow) ScrollTo(next);
    }

    protected override void Update()
    {
        if (panel == null || !panel.activeInHierarchy) return;
        if (Input.GetKeyDown(Key.Down)) Scroll(1);
        if (Input.GetKeyDown(Key.Up)) Scroll(-1);
        // Anywhere over the open panel, a notch is a row; the view's own wheel is off so it does not count twice.
        var wheel = Input.mouseScroll;
        if (wheel != 0) Scroll(wheel > 0 ? -1 : 1);
    }

    // Puts entry `row` at the view's top: the content is the view's width, anchored at its top.
    void ScrollTo(int row)
    {
        if (content == null) return;
        content.anchoredPosition = new Vector2(content.anchoredPosition.X, -row * RowStep);
    }

    void EnsureRows(int count)
    {
        if (content == null) return;
        while (_rows.Count < count) _rows.Add(NewRow(content.transform, _rows.Count));
    }

    static Label[] NewRow(Transform parent, int index)
    {
        var row = UIFactory.CreateRect(parent, "Row" + index);
        row.gameObject.AddComponent<LayoutElement>().preferredHeight = RowHeight;
        var line = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        line.spacing = ColumnGap;
        line.childControlWidth = line.childControlHeight = true;
        line.childForceExpandHeight = true;
        var cells = new Label[ColumnWidths.Length];
        for (var c = 0; c < cells.Length; c++)
        {
            var l = UIFactory.CreateLabel(row.transform, "Cell" + c, "", 20, Shell.Text, TextAnchor.MiddleLeft);
            // Server text: tags in it stay literal.
            l.richText = false;
            l.raycastTarget = false;
            l.gameObject.AddComponent<LayoutElement>().preferredWidth = ColumnWidths[c];
            cells[c] = l;
        }
        return cells;
    }
}
