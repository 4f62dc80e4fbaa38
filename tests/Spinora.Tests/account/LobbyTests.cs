/*
 * Drives the lobby scene against the running test server and checks what reaches its labels, the
 * stored Prefs and BalanceManager. SignedInAsync makes a player, signs in through the login screen
 * and hands back the rig once the lobby socket is up; OfflineReturnTests and RoomEntryTests start
 * from it too. OperatorBalanceAsync changes a balance from outside the client, so a later change
 * in the lobby must have come over the socket. Two tests open the scene without signing in: one
 * feeds messages straight to Lobby.OnMessage, the other points the socket at a listener that never
 * replies. Nothing arrives in the client until frames run, so assertions wait with RunUntil or
 * RunFrames.
 */
using System.Net.Http.Headers;
using Spinora.Engine;

namespace Spinora.Tests.account;

/// <summary>The lobby after a real login: labels, pushes and kicks over its socket, groups, the back key, logout.</summary>
[Collection("Engine")]
public sealed class LobbyTests
{
    static readonly HttpClient Http = new();

    /// <summary>
    /// The caller owns the returned rig and has to dispose it, which the tests do with "using var
    /// _r = r". The name carries markup so that a test can check it is shown as plain text.
    /// </summary>
    internal static async Task<(Driver rig, Lobby lobby, string user, long id)> SignedInAsync(long balance = 5000)
    {
        var (user, id) = await AccountRig.NewPlayerAsync("pw", balance, "Lobby <i>Tester</i>");
        var r = new AccountRig();
        ResetPasswordTests.SignIn(r, user, "pw");
        var lobby = GameObject.Find("Lobby")!.GetComponent<Lobby>()!;
        // The server knows the socket once it has identified itself.
        Assert.True(r.RunUntil(() => lobby.ws!.IsAlive));
        r.Host.RunFrames(5);
        return (r, lobby, user, id);
    }

    /// <summary>
    /// Posts the id and the new balance as a form with the operator's bearer token and returns the
    /// reply body. The status is not checked here, so a caller that needs the change to have
    /// succeeded compares the body with the amount, as the label test does with "1234".
    /// </summary>
    internal static async Task<string> OperatorBalanceAsync(long id, long balance)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, "http://127.0.0.1:" + TestServer.Server.WebPort + "/admin/balance")
        {
            Content = new FormUrlEncodedContent([new("id", id.ToString()), new("balance", balance.ToString())]),
        };
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", TestServer.OperatorToken);
        using var reply = await Http.SendAsync(req);
        return await reply.Content.ReadAsStringAsync();
    }

    [Fact]
    public async Task The_labels_show_the_store_and_follow_an_operator_push()
    {
        var (r, lobby, _, id) = await SignedInAsync(2500);
        using var _r = r;
        Assert.Equal("2500", lobby.balancetxt!.text);
        Assert.Equal("Lobby <i>Tester</i>", lobby.nametxt!.text);
        Assert.False(lobby.nametxt.richText);
        Assert.Equal("3.4", lobby.version!.text);

        // The reply proves the server took the amount; the label follows only when the socket
        // message has arrived and a frame has applied it, hence the wait on the next line.
        Assert.Equal("1234", await OperatorBalanceAsync(id, 1234));
        Assert.True(r.RunUntil(() => lobby.balancetxt.text == "1234"));
        Assert.Equal("1234", Prefs.GetString(PrefKeys.balance));
        Assert.Equal(1234, BalanceManager.Balance);
    }

    [Fact]
    public async Task A_second_login_kicks_the_lobby_to_the_login_screen()
    {
        var (r, _, user, _) = await SignedInAsync();
        using var _r = r;
        // This login goes over plain HTTP and touches nothing in the rig, so the move to scene 0
        // can only be the server's doing.
        using var reply = await Http.PostAsync(Endpoints.Login, new FormUrlEncodedContent([new("email", user), new("password", "pw")]));
        Assert.True(reply.IsSuccessStatusCode);
        Assert.True(r.RunUntil(() => r.Scene == 0));
    }

    [Fact]
    public void Messages_from_another_thread_apply_on_the_next_frame()
    {
        using var r = new AccountRig();
        Prefs.SetString(PrefKeys.balance, "100");
        r.Open(1);
        var lobby = GameObject.Find("Lobby")!.GetComponent<Lobby>()!;
        // A known starting figure: without it the holder could carry a value over from an earlier
        // test, since BalanceManager is static.
        BalanceManager.SetBalance(100);

        // Join returns only after the messages have all been handed over, and no frame runs
        // meanwhile. The label can therefore change only in the RunFrames call that follows, which
        // is what the test measures.
        void Feed(params string[] texts)
        {
            var t = new Thread(() => { foreach (var m in texts) lobby.OnMessage(m); });
            t.Start();
            t.Join();
        }

        // Two amounts before a frame: the later one, applied once.
        Feed("balance,150", "balance,175.5");
        r.Host.RunFrames(1);
        Assert.Equal("175.5", lobby.balancetxt!.text);
        Assert.Equal("175.5", Prefs.GetString(PrefKeys.balance));
        Assert.Equal(175.5, BalanceManager.Balance);
        Assert.False(lobby.isNewBalanceReceived);

        // A message with no comma carries no amount, so 175.5 stays on the label.
        Feed("balance");
        r.Host.RunFrames(1);
        Assert.Equal("175.5", lobby.balancetxt.text);

        // Text that is no number is shown and stored; the balance holder keeps its figure.
        foreach (var bad in new[] { "abc", "NaN", "1e999" })
        {
            Feed("balance," + bad);
            r.Host.RunFrames(1);
            Assert.Equal(bad, lobby.balancetxt.text);
            Assert.Equal(bad, Prefs.GetString(PrefKeys.balance));
            Assert.Equal(175.5, BalanceManager.Balance);
        }

        Feed("kicked,x");
        Assert.True(r.RunUntil(() => r.Scene == 0, 3));
    }

    [Fact]
    public void The_groups_hide_and_show_the_rooms_and_the_back_key_toggles_the_panel()
    {
        using var r = new AccountRig();
        r.Open(1);
        // The references are taken while the rooms are showing and reused after each click, so the
        // checks follow the same objects through hiding and showing.
        var rooms = LobbyRooms.All.Select(e => GameObject.Find(e.Name)!).ToArray();
        Assert.All(rooms, g => Assert.True(g.activeInHierarchy));
        r.Click("CardGames");
        Assert.All(rooms, g => Assert.False(g.activeInHierarchy));
        r.Click("RouletteGames");
        Assert.All(rooms, g => Assert.True(g.activeInHierarchy));
        r.Click("DrawGames");
        Assert.All(rooms, g => Assert.False(g.activeInHierarchy));
        r.Click("RouletteGames");

        // Escape is pressed four times in all: open, close, open again to leave by Stay, and open
        // once more to leave by QuitConfirm. Each press needs a frame before the panel's state is
        // read.
        var panel = GameObject.Find("Lobby")!.GetComponent<Quit>()!.toggledObj!;
        Assert.False(panel.activeSelf);
        r.Press(Key.Escape);
        r.Host.RunFrames(1);
        Assert.True(panel.activeSelf);
        r.Press(Key.Escape);
        r.Host.RunFrames(1);
        Assert.False(panel.activeSelf);

        r.Press(Key.Escape);
        r.Host.RunFrames(1);
        r.Click("Stay");
        Assert.False(panel.activeSelf);
        r.Press(Key.Escape);
        r.Host.RunFrames(1);
        r.Click("QuitConfirm");
        Assert.True(r.Host.QuitRequested);
    }

    [Fact]
    public async Task Logging_out_clears_the_store_on_the_click_frame_and_kills_the_socket()
    {
        var (r, lobby, _, id) = await SignedInAsync();
        using var _r = r;
        // Held in a local because the lobby is gone by the time the socket's end is checked.
        var ws = lobby.ws!;
        // ClickObject only queues the press and release, which leaves the test in charge of the
        // frames. It can then stop on the click frame and see the store already cleared while
        // scene 1 is still active.
        r.Input.ClickObject(GameObject.Find("LogOut")!);
        // The frame that takes the release is the click frame; the login screen only loads on the next one.
        Assert.True(r.RunUntil(() => r.Input.PendingInput == 0, 3));
        Assert.Equal(1, r.Scene);
        Assert.Equal(0, Prefs.GetInt(PrefKeys.id));
        Assert.Equal("", Prefs.GetString(PrefKeys.name));
        Assert.Equal("", Prefs.GetString(PrefKeys.balance));
        Assert.Equal("", Prefs.GetString(PrefKeys.version));
        Assert.True(r.RunUntil(() => r.Scene == 0));
        Assert.True(r.RunUntil(() => r.LinesStarting("Received counter: ").Length == 1));
        Assert.True(r.RunUntil(() => !ws.IsAlive, 5));
        // Signed out: the server no longer shows that id's history.
        using var reply = await Http.PostAsync(Endpoints.AccountHistory, new FormUrlEncodedContent([new("id", id.ToString())]));
        Assert.False(reply.IsSuccessStatusCode);
        // A late push finds nothing to write into.
        await OperatorBalanceAsync(id, 99);
        // Ten frames give a stray push the chance to be applied, so the empty balance below means
        // more than that nothing had run yet.
        r.Host.RunFrames(10);
        Assert.Equal("", Prefs.GetString(PrefKeys.balance));
    }

    [Fact]
    public async Task The_password_control_opens_scene_8_and_the_old_socket_dies()
    {
        var (r, lobby, _, _) = await SignedInAsync();
        using var _r = r;
        var ws = lobby.ws!;
        r.Click("ChangePassword");
        Assert.True(r.RunUntil(() => r.Scene == 8));
        Assert.True(r.RunUntil(() => !ws.IsAlive, 5));
    }

    [Fact]
    public void A_host_that_never_answers_holds_the_first_frame_only_for_the_connect_limit()
    {
        // Takes the connection and says nothing, as a host that drops the upgrade would.
        var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port, which is known only after Start; the socket
        // address further down reads it from LocalEndpoint.
        silent.Start();
        // Keeping the accepted clients referenced stops them being collected and their connections
        // closed, which would end the silence early. The accept loop ends when Stop makes the
        // pending accept throw.
        var held = new List<System.Net.Sockets.TcpClient>();
        _ = Task.Run(async () => { try { while (true) held.Add(await silent.AcceptTcpClientAsync()); } catch (Exception) { } });
        try
        {
            // Scene 1 is registered again with a builder that sets socketUrl while the scene is
            // being built, before the lobby tries to connect.
            using var r = new AccountRig(() => SceneManager.Register(1, "Lobby", s =>
                LobbyScene.Build(s).lobby.socketUrl = "ws://127.0.0.1:" + ((System.Net.IPEndPoint)silent.LocalEndpoint).Port));
            // Started after the rig is built, so only the blocking Open is timed.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            r.Open(1);
            // It waited for the connect, then gave up: far short of the two minutes an unbounded wait would hold
            // (the upper bound is loose, so a busy machine does not fail it).
            Assert.InRange(watch.Elapsed.TotalSeconds, Lobby.ConnectWaitMilliseconds / 1000.0 - 0.5, Lobby.ConnectWaitMilliseconds / 1000.0 + 30);
            var lobby = GameObject.Find("Lobby")!.GetComponent<Lobby>()!;
            Assert.False(lobby.ws!.IsAlive);
            // The lobby runs on without its socket: the back key still works on the next frames.
            r.Press(Key.Escape);
            r.Host.RunFrames(1);
            Assert.True(lobby.GetComponent<Quit>()!.toggledObj!.activeSelf);
        }
        finally { silent.Stop(); }
    }
}
