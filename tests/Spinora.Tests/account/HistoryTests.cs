/*
 * Tests the account history from the server's reply to the rows on screen. Some tests use the
 * process's real TestServer, one feeds fixed replies through a stub server, and the scrolling
 * tests hand rows parsed by HistoryButton.ReadRows straight to HistoryList. AccountRig runs the
 * scenes and supplies clicks, keys and pointer input, and frames must run before their effect can
 * be checked. In the list, items holds all rows while cells holds the ten on screen, so cells[0,
 * 0] tells how far it has scrolled.
 */
using System.Numerics;
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Spinora.Engine;
using Spinora.Engine.Tests.Net;

namespace Spinora.Tests.account;

/// <summary>The account history in the lobby's panel.</summary>
[Collection("Engine")]
public sealed class HistoryTests
{
    static readonly HttpClient Http = new();

    /// <summary>
    /// Plays one game by posting the bet form directly, without the game's table. The key must be a
    /// single number, since its stake goes to the entry whose text equals it: "17" with 10 gives
    /// "17:10" and 0 for the rest.
    /// </summary>
    static async Task PlayAsync(long id, string key, int amount)
    {
        var perNumber = string.Join(',', Enumerable.Range(0, 37).Select(n => n + ":" + (n.ToString(CultureInfo.InvariantCulture) == key ? amount : 0)));
        var zeros = string.Join(',', Enumerable.Range(0, 37).Select(n => n + ":0"));
        using var reply = await Http.PostAsync(Endpoints.Spin, new FormUrlEncodedContent(
        [
            new("customer_id", id.ToString(CultureInfo.InvariantCulture)),
            new("total_bet", amount.ToString("F2", CultureInfo.InvariantCulture)),
            new("game_type", "1"),
            new("bets", key + ":" + amount + ","),
            new("bets_key_values", perNumber),
            new("bets_key_values_sidebets", zeros),
        ]));
        // Puts the server's own text into the failure message.
        Assert.True(reply.IsSuccessStatusCode, await reply.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Opens the panel by its button and runs frames until the reply replaces the loading text, so
    /// callers find the finished list or its error.
    /// </summary>
    static HistoryList Press(Driver r)
    {
        r.Click("History");
        var list = GameObject.Find("Lobby")!.GetComponent<HistoryList>()!;
        Assert.True(list.panel!.activeSelf);
        Assert.True(r.RunUntil(() => list.status!.text != "Loading..."));
        return list;
    }

    [Fact]
    public async Task After_two_games_the_rows_are_the_server_entries_newest_first()
    {
        var (r, _, _, id) = await LobbyTests.SignedInAsync();
        // A deconstructed tuple cannot be declared with using, so a second variable disposes the
        // rig.
        using var _r = r;
        // Awaited one after the other, so the game with stake 20 is surely the later one.
        await PlayAsync(id, "17", 10);
        await PlayAsync(id, "3", 20);

        var list = Press(r);
        Assert.Equal("", list.status!.text);
        // The rows are compared with the reply the game logged, because the times in it cannot be
        // known beforehand.
        var received = r.LinesStarting("Received: ").Last()["Received: ".Length..];
        using var doc = JsonDocument.Parse(received);
        var entries = doc.RootElement.GetProperty("data").EnumerateArray().ToArray();
        Assert.Equal(2, entries.Length);
        // The ids arrive as text and are parsed, since as strings "9" would sort after "10".
        Assert.True(long.Parse(entries[0].GetProperty("history_id").GetString()!) > long.Parse(entries[1].GetProperty("history_id").GetString()!));
        Assert.Equal("20", entries[0].GetProperty("total_bet").GetString());
        var expected = entries.Select(e => new[]
        {
            e.GetProperty("date_time").GetString(), "Roulette", e.GetProperty("total_bet").GetString(), e.GetProperty("winning_amount").GetString(),
        }).ToArray();
        Assert.Equal(expected, list.items.Select(i => i.Values.Select(v => v.Text).ToArray()).ToArray());
        Assert.Equal(expected[0][0], list.cells![0, 0].text);
        // Two games fill two rows, so the third stays empty.
        Assert.Equal("", list.cells[2, 0].text);

        r.Click("Close");
        Assert.False(list.panel!.activeSelf);
    }

    /// <summary>
    /// The cases are an empty list, a refusal shown by its text, JSON without data shown as it
    /// came, and a row with gaps: the unknown type "9" stays as it is and missing fields become
    /// empty.
    /// </summary>
    [Theory]
    [InlineData("{\"data\":[]}", 200, "No games yet", 0)]
    [InlineData("not signed in", 401, "not signed in", 0)]
    [InlineData("{\"rows\":[]}", 200, "{\"rows\":[]}", 0)]
    [InlineData("{\"data\":[{\"game_type\":\"9\",\"total_bet\":\"5\"}]}", 200, "", 1)]
    public async Task Odd_replies_show_their_text_or_what_they_hold(string body, int status, string label, int rows)
    {
        await using var stub = await LoopbackServer.StartAsync(app =>
            app.MapPost("/spinora/apicustom/getHistory.php", () => Results.Text(body, statusCode: status)));
        using var r = new AccountRig();
        r.Open(1);
        var history = GameObject.Find("Lobby")!.GetComponent<HistoryButton>()!;
        // Opens the panel and starts the request by hand, because the button's click would not go
        // to the stub's address.
        history.list!.Show();
        history.StartCoroutine(history.PostRequest(stub.BaseUrl + "/spinora/apicustom/getHistory.php"));
        Assert.True(r.RunUntil(() => r.LinesStarting("Received: ").Length == 1));
        Assert.Equal(label, history.list.status!.text);
        Assert.Equal(rows, history.list.items.Count);
        if (rows == 1) Assert.Equal(["", "9", "5", ""], history.list.items[0].Values.Select(v => v.Text));
    }

    [Fact]
    public async Task With_the_server_stopped_the_panel_says_network_error()
    {
        using var r = new AccountRig();
        r.Open(1);
        // This stops the server shared by the whole process, so the finally block restarts it even
        // when an assertion fails; later tests depend on it.
        await TestServer.StopAsync();
        try
        {
            var list = Press(r);
            Assert.Equal("Network Error", list.status!.text);
            Assert.Single(r.LinesStarting("Error While Sending: "));
        }
        finally { await TestServer.StartAsync(); }
    }

    [Fact]
    public void Ten_rows_show_and_the_arrows_and_wheel_scroll_them()
    {
        using var r = new AccountRig();
        r.Open(1);
        var list = GameObject.Find("Lobby")!.GetComponent<HistoryList>()!;
        list.Show();
        // Twelve rows with ten visible, so the top row can be 0, 1 or 2.
        var data = string.Join(',', Enumerable.Range(0, 12).Select(i => "{\"date_time\":\"d" + i + "\",\"game_type\":\"2\",\"total_bet\":\"1\",\"winning_amount\":\"0\"}"));
        list.SetItems(HistoryButton.ReadRows("{\"data\":[" + data + "]}")!);
        Assert.Equal("d0", list.cells![0, 0].text);
        Assert.Equal("d9", list.cells[9, 0].text);
        Assert.Equal("Timer Roulette", list.cells[0, 1].text);
        // Five presses but only two steps to go: the list stops at d2 to d11. Each press gets its
        // own frame so that it counts separately.
        for (var i = 0; i < 5; i++) { r.Press(Key.Down); r.Host.RunFrames(1); }
        Assert.Equal("d2", list.cells[0, 0].text);
        Assert.Equal("d11", list.cells[9, 0].text);
        // A positive scroll moves up one row, from d2 to d1.
        r.Input.Inject(f => f.Scroll = 1);
        r.Host.RunFrames(2);
        Assert.Equal("d1", list.cells[0, 0].text);
        r.Press(Key.Up);
        r.Host.RunFrames(1);
        // The first press already reached d0, so this one checks that the top holds.
        r.Press(Key.Up);
        r.Host.RunFrames(1);
        Assert.Equal("d0", list.cells[0, 0].text);
    }

    [Fact]
    public void Over_the_rows_a_notch_moves_one_row_and_a_drag_moves_them_to_whole_rows()
    {
        using var r = new AccountRig();
        r.Open(1);
        var list = GameObject.Find("Lobby")!.GetComponent<HistoryList>()!;
        list.Show();
        var data = string.Join(',', Enumerable.Range(0, 20).Select(i => "{\"date_time\":\"d" + i + "\",\"game_type\":\"2\"}"));
        list.SetItems(HistoryButton.ReadRows("{\"data\":[" + data + "]}")!);
        // The view needs drawn frames before its place on screen can be read.
        r.Host.RunFrames(2);
        var view = r.Host.UI.BuildDrawList().Single(i => i.graphic.gameObject == list.scroll!.gameObject).screenRect;
        var middle = new Vector2(view.x + view.width / 2, view.y + view.height / 2);

        // The list and the view must not both take the notch.
        r.Input.MovePointer(middle);
        r.Input.Inject(f => f.Scroll = -1);
        // Injected input is taken up as frames run, so wait until none is pending before checking
        // the rows.
        Assert.True(r.RunUntil(() => r.Input.PendingInput == 0, 2));
        Assert.Equal("d1", list.cells![0, 0].text);

        // Dragging up by four rows' height shows rows further down; past the end it stops at the last ten.
        var step = view.height / HistoryList.ViewHeight * HistoryList.RowStep;
        // A drag is a press, a move with the button still held, and a release at the end point.
        // Without ButtonHeld the move would not count as dragging. The step above turns one row of
        // the list's own units into screen pixels.
        r.Input.PointerDown(middle);
        r.Input.Inject(f => { f.MousePosition = middle - new Vector2(0, 4 * step); f.ButtonHeld[0] = true; });
        r.Input.PointerUp(middle - new Vector2(0, 4 * step));
        Assert.True(r.RunUntil(() => r.Input.PendingInput == 0, 2));
        // The notch left the top at row 1, and four rows more make 5.
        Assert.Equal("d5", list.cells![0, 0].text);
        // Starts near the bottom edge to leave room for a drag eight rows upward.
        var low = new Vector2(middle.X, view.yMax - 2);
        r.Input.PointerDown(low);
        r.Input.Inject(f => { f.MousePosition = low - new Vector2(0, 8 * step); f.ButtonHeld[0] = true; });
        r.Input.PointerUp(low - new Vector2(0, 8 * step));
        Assert.True(r.RunUntil(() => r.Input.PendingInput == 0, 2));
        // 5 + 8 would be 13, but with 20 rows and ten visible the top stops at 10.
        Assert.Equal("d10", list.cells![0, 0].text);
        Assert.Equal("d19", list.cells[9, 0].text);
        // Arrow keys go on from wherever the drag left the rows.
        r.Press(Key.Up);
        r.Host.RunFrames(1);
        // One up from row 10, which shows that the keys and the drag share one position.
        Assert.Equal("d9", list.cells[0, 0].text);
    }
}
