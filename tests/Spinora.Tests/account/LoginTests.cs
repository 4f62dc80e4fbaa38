/*
 * Types into the login screen and checks three outcomes of a submit: the label text, the record in
 * Prefs (id, balance, name) and whether scene 1 opens. SignInForm fills the inputs but leaves
 * submitting to the test, which may use Return, the keypad's Enter or the button. Failure tests
 * plant a marker record with KeepRecord before the request and confirm with AssertRecordKept that
 * it survived. Odd replies come from a stub server, while the other requests go to the shared test
 * server. The "Received: " log lines tell a test that a reply has been handled and how many there
 * were.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Spinora.Engine;
using Spinora.Engine.Tests.Net;

namespace Spinora.Tests.account;

/// <summary>The login screen driven through its controls against the test server.</summary>
[Collection("Engine")]
public sealed class LoginTests
{
    /// <summary>
    /// Relies on the username having focus when scene 0 opens and on Tab moving to the password; no
    /// input is clicked. A change to the initial focus or the tab order breaks each test that uses
    /// it.
    /// </summary>
    static Login SignInForm(Driver r, string user, string password)
    {
        r.Open(0);
        var login = Login.Current!;
        Assert.True(login.InputUsername!.isFocused);
        r.Type(user);
        r.Press(Key.Tab);
        r.Type(password);
        return login;
    }

    [Fact]
    public async Task A_good_login_stores_the_record_and_opens_the_lobby_once()
    {
        var (user, id) = await AccountRig.NewPlayerAsync("secret", 4321, "Ann <b>Lee</b>");
        using var r = new AccountRig();
        var login = SignInForm(r, user, "secret");
        // One asterisk for each of the six letters of "secret".
        Assert.Equal("******", login.InputPassword!.displayText);
        // Set only after the screen has opened, so the 0 found later must have been written by the
        // login itself.
        Prefs.SetInt(PrefKeys.DisplayOffline, 1);

        r.Press(Key.Return);
        // Read with no frames run in between, so Press itself has to carry the submit far enough
        // to set the label.
        Assert.Equal("Loading...", login.textnew!.text);
        Assert.True(r.RunUntil(() => r.Scene == 1));
        Assert.Equal("200", login.textnew.text);
        Assert.Equal((int)id, Prefs.GetInt(PrefKeys.id));
        Assert.Equal("4321", Prefs.GetString(PrefKeys.balance));
        Assert.Equal("Ann <b>Lee</b>", Prefs.GetString(PrefKeys.name));
        Assert.Equal(0, Prefs.GetInt(PrefKeys.DisplayOffline));
        // Return submitted once: one reply line.
        r.Host.RunFrames(3);
        Assert.Single(r.LinesStarting("Received: "));

        // The log file took lines while the login screen was up, and none after.
        var file = login.filename;
        var lines = File.ReadAllLines(file);
        // Matched by its ending because the logger may put something in front of the message. The
        // name's markup is expected unchanged.
        Assert.Contains(lines, l => l.EndsWith("Received: " + id + ",4321,Ann <b>Lee</b>", StringComparison.Ordinal));
        // One more line is logged with scene 1 up; an equal line count shows the login screen no
        // longer writes to its file.
        Engine.Log.Info("after the login screen");
        Assert.Equal(lines.Length, File.ReadAllLines(file).Length);
    }

    [Fact]
    public void The_demo_login_opens_the_lobby_with_the_server_figures()
    {
        using var r = new AccountRig();
        SignInForm(r, "demo", "demo");
        r.Click("LoginButton");
        Assert.True(r.RunUntil(() => r.Scene == 1));
        // The demo account's figures are not fixed here. They are cut out of the logged reply, as
        // id, balance and name, and compared with what was stored.
        var reply = r.LinesStarting("Received: ").Single()["Received: ".Length..].Split(',');
        Assert.Equal(int.Parse(reply[0]), Prefs.GetInt(PrefKeys.id));
        Assert.Equal(reply[1], Prefs.GetString(PrefKeys.balance));
        Assert.Equal(reply[2], Prefs.GetString(PrefKeys.name));
    }

    /// <summary>
    /// Marker values that the tests' replies do not contain. Call it before the request goes out,
    /// or it would overwrite the very result under test.
    /// </summary>
    static void KeepRecord()
    {
        Prefs.SetInt(PrefKeys.id, 77);
        Prefs.SetString(PrefKeys.balance, "12");
        Prefs.SetString(PrefKeys.name, "Kept");
    }

    static void AssertRecordKept()
    {
        Assert.Equal(77, Prefs.GetInt(PrefKeys.id));
        Assert.Equal("12", Prefs.GetString(PrefKeys.balance));
        Assert.Equal("Kept", Prefs.GetString(PrefKeys.name));
    }

    [Fact]
    public async Task A_wrong_password_shows_the_server_text_and_keeps_the_record()
    {
        var (user, _) = await AccountRig.NewPlayerAsync("right");
        using var r = new AccountRig();
        var login = SignInForm(r, user, "wrong");
        KeepRecord();
        r.Press(Key.KeypadEnter);
        Assert.True(r.RunUntil(() => r.LinesStarting("Received: ").Length == 1));
        Assert.Equal("Invalid email or password", login.textnew!.text);
        AssertRecordKept();
        // A few spare frames, so that a scene load started by the reply would have shown by now.
        r.Host.RunFrames(3);
        Assert.Equal(0, r.Scene);
    }

    [Fact]
    public async Task With_the_server_stopped_the_label_says_network_error()
    {
        using var r = new AccountRig();
        var login = SignInForm(r, "demo", "demo");
        KeepRecord();
        // Stopped only once the form is filled, so the failure falls on the login request. The
        // finally block has to start the server again because other tests share it.
        await TestServer.StopAsync();
        try
        {
            r.Press(Key.Return);
            Assert.True(r.RunUntil(() => login.textnew!.text != "Loading..."));
            Assert.Equal("Network Error", login.textnew!.text);
            Assert.Single(r.LinesStarting("Error While Sending: "));
            AssertRecordKept();
            Assert.Equal(0, r.Scene);
        }
        finally { await TestServer.StartAsync(); }
    }

    [Fact]
    public void Return_with_both_inputs_empty_still_submits()
    {
        using var r = new AccountRig();
        r.Open(0);
        // Nothing is typed, yet a reply arrives: the screen does not check for empty inputs, and
        // the refusal is the server's.
        r.Press(Key.Return);
        Assert.True(r.RunUntil(() => r.LinesStarting("Received: ").Length == 1));
        Assert.Equal("Invalid email or password", Login.Current!.textnew!.text);
    }

    [Fact]
    public void Tab_three_times_lands_on_the_password()
    {
        using var r = new AccountRig();
        r.Open(0);
        var login = Login.Current!;
        var seen = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            r.Press(Key.Tab);
            r.Host.RunFrames(1);
            seen.Add(login.inputselected);
        }
        // The username is index 0 and has focus at the start, so three tabs go 0 to 1, back to 0,
        // then to 1.
        Assert.Equal([1, 0, 1], seen);
        Assert.True(login.InputPassword!.isFocused);
    }

    /// <summary>
    /// A record needs a numeric id first: "x,1,2" has three fields but stores nothing. Spaces
    /// around fields are trimmed, so " 9 , 150 , Ann " gives 9, "150" and "Ann", and fields after
    /// the third are ignored. Storing and opening the lobby are separate decisions: with status 500
    /// the record is stored but the scene stays at 0.
    /// </summary>
    [Theory]
    [InlineData("", 200, false, 0, "", "", false)]
    [InlineData("Welcome", 200, false, 0, "", "", false)]
    [InlineData("x,1,2", 200, false, 0, "", "", false)]
    [InlineData(" 9 , 150 , Ann ", 200, true, 9, "150", "Ann", true)]
    [InlineData("9,150,Ann,extra,more", 200, true, 9, "150", "Ann", true)]
    [InlineData("9,150,Ann", 500, true, 9, "150", "Ann", false)]
    public async Task Odd_replies_store_only_a_login_record(string body, int status, bool stored, int id, string balance, string name, bool lobby)
    {
        await using var stub = await LoopbackServer.StartAsync(app =>
            app.MapPost("/users/login", () => Results.Text(body, statusCode: status)));
        using var r = new AccountRig();
        r.Open(0);
        KeepRecord();
        var login = Login.Current!;
        // PostRequest is started directly because it takes the address as an argument, which lets
        // the stub answer in place of the configured endpoint.
        login.StartCoroutine(login.PostRequest(stub.BaseUrl + "/users/login"));
        Assert.True(r.RunUntil(() => r.LinesStarting("Received: ").Length == 1));
        r.Host.RunFrames(2);
        if (stored)
        {
            Assert.Equal(id, Prefs.GetInt(PrefKeys.id));
            Assert.Equal(balance, Prefs.GetString(PrefKeys.balance));
            Assert.Equal(name, Prefs.GetString(PrefKeys.name));
        }
        else AssertRecordKept();
        Assert.Equal(lobby ? 1 : 0, r.Scene);
        // When the lobby does not open, the label shows the body as received, even if it is empty.
        if (!lobby) Assert.Equal(body, login.textnew!.text);
    }

    [Fact]
    public void The_screen_rewrites_the_version_and_shows_the_notice_only_after_an_offline_return()
    {
        using var r = new AccountRig();
        Prefs.SetString(PrefKeys.version, "old");
        // The notice depends on the exact value 1; any non-zero test would wrongly show it for 2.
        Prefs.SetInt(PrefKeys.DisplayOffline, 2);
        r.Open(0);
        Assert.Equal("3.4", Prefs.GetString(PrefKeys.version));
        Assert.False(Login.Current!.internetObj!.activeSelf);

        Prefs.SetInt(PrefKeys.DisplayOffline, 1);
        r.Open(0);
        var login = Login.Current!;
        Assert.True(login.internetObj!.activeSelf);
        r.Click(login.CancelDisButton!.gameObject);
        Assert.Equal(0, Prefs.GetInt(PrefKeys.DisplayOffline));
        Assert.False(login.internetObj.activeSelf);
        // Opening the screen again proves that the dismissal was stored and did not merely hide
        // the object.
        r.Open(0);
        Assert.False(Login.Current!.internetObj!.activeSelf);
    }
}
