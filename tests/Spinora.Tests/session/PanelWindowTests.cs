/*
 * Opens a real window, signs in a newly added player, plays 40 rounds for them and then opens the
 * room's panels one after another, saving a screenshot of each, before doing the same in the
 * lobby. The static session state carries the scenario: its start is moved back past an hour, so
 * the reality check comes up first and is continued before the other panels are opened. Picture
 * paths gather in a list, and the files are measured once the host has been disposed. A helper
 * asks the test server for the newest game id, which the recall panel needs.
 */
using System.Globalization;
using Spinora.Engine;
using Xunit.Abstractions;

namespace Spinora.Tests.session;

/// <summary>The player's panels drawn over a real room and the lobby in a window at 1280×720, against the test server.</summary>
[Collection("Engine")]
public sealed class PanelWindowTests(ITestOutputHelper output)
{
    [WindowFact]
    public void Each_panel_draws_over_its_scene()
    {
        var dir = Environment.GetEnvironmentVariable("SPINORA_KEEP_SCREENSHOT_DIR");
        if (string.IsNullOrEmpty(dir)) dir = Path.GetTempPath();
        var login = TestServer.NewLogin("panels");
        var id = TestServer.AddPlayerAsync(login, "pw-panels", 10_000, "Panel Tester").GetAwaiter().GetResult();
        var shots = new List<string>();
        using (var host = new Host(new RaylibBackend(), new HostOptions { Width = 1280, Height = 720, FreshDataFolder = true }))
        {
            Scenes.RegisterAll();
            Assert.Null(SceneSignIn.Run(host, login, "pw-panels"));
            // The window belongs to this thread: every wait below blocks it rather than moving on to another.
            for (var i = 0; i < 40; i++) Plays.StraightAsync(id, "1", 17, 10 + i % 3 * 5).GetAwaiter().GetResult();
            // 3725 seconds are 1 h 2 min 5 s: enough for the hourly check to be due, and the lobby
            // line can still read "Session 01:02:" as long as less than 55 further seconds of the
            // session pass before it is read.
            Session.startedAt -= 3725;

            // Four frames run first so that a panel opened just before the call is drawn by the
            // time the picture is taken.
            void Shot(string name)
            {
                host.RunFrames(4);
                var path = Path.Combine(dir, "spinora-panel-" + name + "-" + Guid.NewGuid().ToString("N")[..8] + ".png");
                Assert.True(host.Backend.SaveScreenshot(path));
                output.WriteLine("screenshot: " + path);
                shots.Add(path);
            }

            SceneManager.LoadScene(2);
            Assert.True(host.RunUntil(() => GameObject.Find("PlayerPanels") != null && Features.Answered, 10));
            var panels = GameObject.Find("PlayerPanels")!;
            // The session is past its hour: the check is up, over the room.
            var check = panels.GetComponent<RealityCheck>()!;
            Assert.True(host.RunUntil(() => RealityCheck.Showing, 5));
            Shot("reality-check");
            check.Continue();
            // The check is marked at the time it fell due, 3600, and not at the moment Continue
            // was pressed, some time after 3725.
            Assert.Equal(3600, Session.lastCheckAt);
            var stats = panels.GetComponent<StatsPanel>()!;
            stats.Open();
            Assert.True(host.RunUntil(() => stats.stats?.count == 40, 10));
            Shot("stats");
            stats.Close();

            var rules = panels.GetComponent<RulesPanel>()!;
            rules.Toggle();
            Shot("rules");
            rules.Close();

            var autoplay = panels.GetComponent<AutoplayPanel>()!;
            autoplay.Open(GameObject.Find("Autoplay")!.GetComponent<Autoplay>()!);
            // Text and message are put in by hand to get the error state into the picture; no
            // validation has run.
            autoplay.lossInput!.text = "600";
            autoplay.problem!.text = "Loss limit: an amount above 0 is required";
            Shot("autoplay");
            autoplay.Close();

            var recall = panels.GetComponent<GameRecall>()!;
            var game = LatestGameAsync(id).GetAwaiter().GetResult();
            recall.Show(game);
            // The made-up reply below borrows its time, number, win and balance from the one
            // shown, so that one must have arrived first. Its total is the sum of its bets: 10 + 5
            // + 5 + 25 + 500 + 10 + 10 = 565.
            Assert.True(host.RunUntil(() => recall.shown != null, 10));
            // A few spaces between numbers as well, drawn at their middles.
            recall.Fill(new GameDetailReply
            {
                game = game, room = "1", time = recall.shown!.time, bets = "17:10,16-17:5,13-14-15:5,20-21-23-24:25,red:500,2nd12:10,column3:10,",
                totalBet = 565, number = recall.shown.number, win = recall.shown.win, balanceAfter = recall.shown.balanceAfter,
            });
            Shot("recall");
            recall.Close();

            SceneManager.LoadScene(1);
            Assert.True(host.RunUntil(() => GameObject.Find("PlayerPanels")?.GetComponent<SessionBar>() != null, 10));
            Shot("lobby");
            Assert.StartsWith("Session 01:02:", GameObject.Find("PlayerPanels")!.GetComponent<SessionBar>()!.label!.text);
            GameObject.Find("PlayerPanels")!.GetComponent<RulesPanel>()!.Toggle();
            Shot("lobby-rules");
        }
        foreach (var path in shots) Assert.True(new FileInfo(path).Length > 10_000, path);
    }

    /// <summary>
    /// The first request only has to mention "numbers"; the id comes from the history reply, whose
    /// first entry is taken as the latest game. A player without a played round makes the index
    /// throw.
    /// </summary>
    static async Task<long> LatestGameAsync(long id)
    {
        using var http = new HttpClient();
        var body = await http.GetStringAsync("http://127.0.0.1:" + TestServer.Server.WebPort + "/spinora/api/rooms/numbers?id=" + id + "&room=1&count=1");
        Assert.Contains("numbers", body);
        using var reply = await http.PostAsync("http://127.0.0.1:" + TestServer.Server.WebPort + "/spinora/apicustom/getHistory.php",
            new FormUrlEncodedContent([new("id", id.ToString(CultureInfo.InvariantCulture))]));
        var history = Json.FromJson<HistoryButtonResponse>(await reply.Content.ReadAsStringAsync())!;
        return long.Parse(history.data![0].history_id!, CultureInfo.InvariantCulture);
    }
}
