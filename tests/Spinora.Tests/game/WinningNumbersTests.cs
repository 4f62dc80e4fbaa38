/*
 * Checks how a room's strip of recent winning numbers is filled from the server. The first test
 * runs GameHistory.PostRequestHistoryTab as a coroutine against a small loopback server and reads
 * the strip back after a good reply, a refusal and a failed connection. The second opens a timed
 * room, waits for a real draw, then opens another room of the same type and looks for that number
 * in its strip.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Spinora.Engine;
using Spinora.Engine.Tests.Net;

namespace Spinora.Tests.game;

/// <summary>The room's last winning numbers: the request that fills the strip, and the timed room's fill at start-up.</summary>
[Collection("Engine")]
public sealed class WinningNumbersTests
{
    /// <summary>
    /// A minimal chip with one label per colour, so the tests need no real room artwork.
    /// </summary>
    static readonly Template Chip = new("Chip", parent =>
    {
        var go = new GameObject("Chip", parent);
        new GameObject("Black", go.transform).AddComponent<Label>();
        new GameObject("Red", go.transform).AddComponent<Label>();
        return go;
    });

    /// <summary>
    /// Reads one text per chip: the first label that is not empty, whichever colour it has, or ""
    /// when both are empty.
    /// </summary>
    static string[] Strip(Transform strip) =>
        strip.children.Select(c => c.gameObject.GetComponentsInChildren<Label>().Select(l => l.text).FirstOrDefault(t => t != "") ?? "").ToArray();

    [Fact]
    public async Task The_request_names_the_room_and_only_a_200_fills_the_strip()
    {
        var forms = new List<string>();
        await using var server = await LoopbackServer.StartAsync(app =>
        {
            app.MapPost("/ok", async (HttpContext ctx) =>
            {
                var form = await ctx.Request.ReadFormAsync();
                // The handler runs on a server thread while the list belongs to the test, hence
                // the lock.
                lock (forms) forms.Add(string.Join("&", form.Select(f => f.Key + "=" + f.Value)));
                return "5,32,0";
            });
            // The body is a valid list, so only the 500 status can keep 9,9,9 out of the strip.
            app.MapPost("/refused", () => Results.Text("9,9,9", statusCode: 500));
        });
        // Real time, since the replies come over a real socket.
        using var host = Host.CreateHeadless(new HostOptions { VirtualClock = false });
        var lines = new List<string>();
        Log.MessageLogged += (m, _, _) => lines.Add(m);
        Prefs.SetString(PrefKeys.gameType, "4");
        var go = new GameObject("Room");
        // Switched off before the component is added; the room serves here only as the holder of
        // the strip's prefab and parent.
        go.SetActive(false);
        var room = go.AddComponent<SceneRoulette>();
        room.sceneHistoryPrefab = Chip;
        room.sceneHistoryContent = new GameObject("Strip").transform;
        var owner = new GameObject("Owner").AddComponent<Spinora.Tests.result.TaskOwner>();
        bool Run(string url)
        {
            var done = owner.StartCoroutine(GameHistory.PostRequestHistoryTab(room, url));
            return host.RunUntil(() => done.IsDone, 20);
        }

        Assert.True(Run(server.BaseUrl + "/ok"));
        // Exactly one request, carrying only the game type taken from Prefs.
        Assert.Equal(["game_type=4"], forms);
        Assert.Equal(["5", "32", "0"], Strip(room.sceneHistoryContent));

        Assert.True(Run(server.BaseUrl + "/refused"));
        Assert.Equal(["5", "32", "0"], Strip(room.sceneHistoryContent));

        // Cleared so that the single line expected below can only come from the failed connection.
        lines.Clear();
        Assert.True(Run("http://127.0.0.1:" + LoopbackServer.FreePort() + "/ok"));
        Assert.Equal(["5", "32", "0"], Strip(room.sceneHistoryContent));
        var line = Assert.Single(lines);
        Assert.StartsWith(ServerRequest.ErrorWhileSending, line);
    }

    [Fact]
    public void A_timed_room_fills_its_strip_from_the_server_as_it_opens()
    {
        using var g = GameRig.Open(3);
        var timer = g.Timer!;
        // A draw of the room's own, so the server has a number to give.
        Assert.True(g.RunUntil(() => timer.newout != null, 300), "an outcome was broadcast");
        // Converted to the text form a chip shows, so it can be compared with the labels.
        var drawn = Rules.Numbers.ToText(int.Parse(timer.newout!, System.Globalization.CultureInfo.InvariantCulture));

        // Opened after the draw, so its strip has to get the number from the server's history.
        var fresh = g.OpenRoom(3, "2", WheelKind.European);
        var strip = fresh.room.sceneHistoryContent!;
        Assert.True(g.RunUntil(() => strip.childCount > 0, 20), "the strip was filled");
        Assert.Contains(drawn, strip.children.SelectMany(c => c.gameObject.GetComponentsInChildren<Label>()).Select(l => l.text));
    }
}
