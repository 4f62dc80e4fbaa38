using System.Collections;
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
                list?.SetItems(rows);
                list?.SetStatus(rows.Count == 0 ? "No games yet" : "");
            }
        }, _ => list?.SetStatus("Network Error"));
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

/// <summary>The history panel: a status line and ten visible rows, scrolled by the wheel or the arrow keys.</summary>
public sealed class HistoryList : Component
{
    public const int VisibleRows = 10;

    public GameObject? panel;
    public Label? status;
    /// <summary>[row, column] labels of the visible rows.</summary>
    public Label[,]? cells;
    public List<ListItem> items = new();
    public int firstRow;

    public void Show() => panel?.SetActive(true);
    public void Hide() => panel?.SetActive(false);

    public void SetStatus(string text)
    {
        if (status != null) status.text = text;
    }

    public void SetItems(List<ListItem> rows)
    {
        items = rows;
        firstRow = 0;
        Refresh();
    }

    public void Scroll(int rows)
    {
        var max = Math.Max(0, items.Count - VisibleRows);
        var next = Math.Clamp(firstRow + rows, 0, max);
        if (next == firstRow) return;
        firstRow = next;
        Refresh();
    }

    protected override void Update()
    {
        if (panel == null || !panel.activeInHierarchy) return;
        if (Input.GetKeyDown(Key.Down)) Scroll(1);
        if (Input.GetKeyDown(Key.Up)) Scroll(-1);
        var wheel = Input.mouseScroll;
        if (wheel != 0) Scroll(wheel > 0 ? -1 : 1);
    }

    void Refresh()
    {
        if (cells == null) return;
        for (var r = 0; r < cells.GetLength(0); r++)
        {
            var item = firstRow + r < items.Count ? items[firstRow + r] : null;
            for (var c = 0; c < cells.GetLength(1); c++)
                cells[r, c].text = item != null && c < item.Values.Length ? item.Values[c].Text : "";
        }
    }
}
