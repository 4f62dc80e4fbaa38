/*
 * Checks how GameHistory turns a server's text body into objects in the scene: FillPanel makes a
 * row for each record, FillStrip a coloured chip for each number, and PostRequestHistory fetches
 * the panel's body over HTTP. Small templates stand in for the room's prefabs, and Rows and Chips
 * read the resulting children back as plain values to compare. Records are separated by semicolons
 * and their fields by commas, while the strip's body is a plain comma list. Each test creates its
 * host before any scene object.
 */
using Microsoft.AspNetCore.Builder;
using Spinora.Engine;
using Spinora.Engine.Tests.Net;

namespace Spinora.Tests.game;

[Collection("Engine")]
public sealed class GameHistoryTests
{
    static readonly Template Row = new("Row", parent =>
    {
        var go = new GameObject("Row", parent);
        for (var i = 0; i < 5; i++) new GameObject("Col" + i, go.transform).AddComponent<Label>();
        return go;
    });

    /// <summary>
    /// Chips reads the children by position, so Black has to stay first and Red second. The font
    /// size starts at 20 so that the expected 40 shows FillStrip set it.
    /// </summary>
    static readonly Template Chip = new("Chip", parent =>
    {
        var go = new GameObject("Chip", parent);
        var black = new GameObject("Black", go.transform).AddComponent<Label>();
        black.fontSize = 20;
        var red = new GameObject("Red", go.transform).AddComponent<Label>();
        red.fontSize = 20;
        red.color = WinSequence.Red;
        return go;
    });

    static string[][] Rows(Transform panel) =>
        panel.children.Select(r => r.children.Select(c => c.gameObject.GetComponent<Label>()!.text).ToArray()).ToArray();

    /// <summary>
    /// Record(1) gives "1,2026-12-23 10:01,5.00,1,0.00". The number also serves as the minutes, so
    /// it has to stay below 60.
    /// </summary>
    static string Record(int n) => $"{n},2026-12-23 10:{n:00},5.00,{n % 37},0.00";

    [Fact]
    public void The_panel_shows_the_first_ten_records_in_body_order_trimmed()
    {
        using var host = Host.CreateHeadless();
        var panel = new GameObject("Panel").transform;
        // Twelve records go in so that the limit of ten rows is actually met.
        GameHistory.FillPanel(Row, panel, 200, string.Join(";", Enumerable.Range(1, 12).Select(Record)));
        var rows = Rows(panel);
        Assert.Equal(10, rows.Length);
        Assert.Equal(Enumerable.Range(1, 10).Select(n => n.ToString()), rows.Select(r => r[0]));
        Assert.Equal(["1", "2026-12-23 10:01", "5.00", "1", "0.00"], rows[0]);

        // Blanks around records and fields go; short, blank and trailing empty records are skipped.
        GameHistory.FillPanel(Row, panel, 200, "  7 , a , b ,c,d ,extra ; 8,x ;  ; 9,a,b,c,d;");
        Assert.Equal([["7", "a", "b", "c", "d"], ["9", "a", "b", "c", "d"]], Rows(panel));

        // The answer to a player with no game in the room.
        GameHistory.FillPanel(Row, panel, 200, "");
        Assert.Empty(Rows(panel));

        // The first call puts a row in the panel, so the empty panel after status 500 shows that
        // the old row was removed and the new record ignored.
        GameHistory.FillPanel(Row, panel, 200, Record(1));
        GameHistory.FillPanel(Row, panel, 500, Record(2));
        Assert.Empty(Rows(panel));
    }

    [Fact]
    public async Task A_network_failure_keeps_the_rows_and_a_reply_replaces_them()
    {
        await using var server = await LoopbackServer.StartAsync(app =>
            app.MapPost("/h", () => "3,a,b,c,d;4,e,f,g,h"));
        // The requests take real time, so this host does not run on the virtual clock.
        using var host = Host.CreateHeadless(new HostOptions { VirtualClock = false });
        var lines = new List<string>();
        Log.MessageLogged += (m, _, _) => lines.Add(m);
        var go = new GameObject("Room");
        // The request needs the controller for its template and panel, so that sits on an inactive
        // object and the coroutine runs on a separate owner.
        go.SetActive(false);
        var room = go.AddComponent<SceneRoulette>();
        room.btnHistoryPrefab = Row;
        room.btnHistoryContent = new GameObject("Panel").transform;
        var owner = new GameObject("Owner").AddComponent<Spinora.Tests.result.TaskOwner>();
        GameHistory.FillPanel(Row, room.btnHistoryContent, 200, Record(1));

        // Nothing listens on the free port, so the request fails without any HTTP status. That
        // case keeps the old row, unlike the status 500 above.
        var done = owner.StartCoroutine(GameHistory.PostRequestHistory(room, "http://127.0.0.1:" + LoopbackServer.FreePort() + "/h"));
        Assert.True(host.RunUntil(() => done.IsDone, 20));
        Assert.Single(Rows(room.btnHistoryContent));
        Assert.Contains(lines, l => l.StartsWith("Error While Sending: ", StringComparison.Ordinal));

        done = owner.StartCoroutine(GameHistory.PostRequestHistory(room, server.BaseUrl + "/h"));
        Assert.True(host.RunUntil(() => done.IsDone, 20));
        Assert.Equal(["3", "4"], Rows(room.btnHistoryContent).Select(r => r[0]));
        Assert.Contains("Received history: 3,a,b,c,d;4,e,f,g,h", lines);
    }

    sealed record ChipView(string Text, int Label, float Size, Color Color);

    /// <summary>
    /// A chip counts as red when its second label has text, otherwise its first label is read.
    /// Label is 1 or 0 accordingly, so a number written to the wrong label fails the comparison.
    /// </summary>
    static ChipView[] Chips(Transform strip) => strip.children.Select(c =>
    {
        var black = c.GetChild(0).gameObject.GetComponent<Label>()!;
        var red = c.GetChild(1).gameObject.GetComponent<Label>()!;
        return red.text != "" ? new ChipView(red.text, 1, red.fontSize, red.color) : new ChipView(black.text, 0, black.fontSize, black.color);
    }).ToArray();

    static readonly string[] RedTexts = ["1", "3", "5", "7", "9", "12", "14", "16", "18", "19", "21", "23", "25", "27", "30", "32", "34", "36"];

    [Fact]
    public void The_strip_takes_the_numbers_in_body_order_coloured_like_the_pockets()
    {
        using var host = Host.CreateHeadless();
        var strip = new GameObject("Strip").transform;
        var result = new GameObject("Result").AddComponent<Label>();
        // Only 32 is in RedTexts, so it goes to the red label. 0 and 00 use the black label but in
        // green, and the result label takes the first number, 4.
        GameHistory.FillStrip(Chip, strip, result, RedTexts, "4,32,0,17,00");
        Assert.Equal(
        [
            new ChipView("4", 0, 40, Color.white),
            new ChipView("32", 1, 40, WinSequence.Red),
            new ChipView("0", 0, 40, WinSequence.Green),
            new ChipView("17", 0, 40, Color.white),
            new ChipView("00", 0, 40, WinSequence.Green),
        ], Chips(strip));
        Assert.Equal("4", result.text);
        Assert.Equal(Color.white, result.color);

        // Not emptied first; at most 15 chips, the body's first foremost.
        GameHistory.FillStrip(Chip, strip, result, RedTexts, string.Join(",", Enumerable.Range(10, 20)));
        // Of the twenty numbers 10 to 29 the first fifteen, 10 to 24, remain, and the five chips
        // from before have been pushed out.
        Assert.Equal(Enumerable.Range(10, 15).Select(n => n.ToString()), Chips(strip).Select(c => c.Text));
        Assert.Equal("10", result.text);

        // Items are not trimmed: " 3" is not red.
        GameHistory.FillStrip(Chip, strip, result, RedTexts, " 3");
        Assert.Equal(new ChipView(" 3", 0, 40, Color.white), Chips(strip)[0]);
    }

    [Fact]
    public void An_empty_body_adds_no_chip_and_leaves_the_result_label()
    {
        using var host = Host.CreateHeadless();
        var strip = new GameObject("Strip").transform;
        var result = new GameObject("Result").AddComponent<Label>();
        // Text and colour are set beforehand so that any write to the label would be noticed.
        result.text = "7";
        result.color = WinSequence.Red;
        GameHistory.FillStrip(Chip, strip, result, RedTexts, "");
        Assert.Equal(0, strip.childCount);
        Assert.Equal("7", result.text);
        Assert.Equal(WinSequence.Red, result.color);
    }
}
