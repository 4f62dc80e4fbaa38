/*
 * Exercises the password form in scene 8, reached through a real login and the lobby's
 * ChangePassword control. SignIn and OpenForm must run in that order; Fill then enters the three
 * passwords, and each test submits by Return or the button. LoginStatusAsync asks the server
 * directly which password works, independent of what the form displays. SignIn is also the way
 * LobbyTests gets its signed-in player.
 */
using System.Net;
using Spinora.Engine;

namespace Spinora.Tests.account;

/// <summary>The password change, with the test's own player signed in through the login screen.</summary>
[Collection("Engine")]
public sealed class ResetPasswordTests
{
    static readonly HttpClient Http = new();

    /// <summary>
    /// Types without clicking, so it depends on scene 0 giving the username focus. It returns with
    /// the lobby open, which OpenForm needs.
    /// </summary>
    internal static void SignIn(Driver r, string user, string password)
    {
        r.Open(0);
        r.Type(user);
        r.Press(Key.Tab);
        r.Type(password);
        r.Press(Key.Return);
        Assert.True(r.RunUntil(() => r.Scene == 1), "the login did not open the lobby");
        r.Host.RunFrames(2);
    }

    static ResetPassword OpenForm(Driver r)
    {
        r.Click("ChangePassword");
        Assert.True(r.RunUntil(() => r.Scene == 8));
        r.Host.RunFrames(2);
        return GameObject.Find("ResetPassword")!.GetComponent<ResetPassword>()!;
    }

    static void Fill(Driver r, string old, string fresh, string again)
    {
        // Each input by a click, as a player would move between them.
        foreach (var (name, text) in new[] { ("OldPassword", old), ("NewPassword", fresh), ("ConfirmPassword", again) })
        {
            r.Click(name);
            r.Type(text);
        }
    }

    static async Task<HttpStatusCode> LoginStatusAsync(string user, string password)
    {
        using var reply = await Http.PostAsync(Endpoints.Login, new FormUrlEncodedContent([new("email", user), new("password", password)]));
        return reply.StatusCode;
    }

    [Fact]
    public async Task The_right_current_password_changes_it_and_returns_to_the_lobby()
    {
        var (user, _) = await AccountRig.NewPlayerAsync("old-pw");
        using var r = new AccountRig();
        SignIn(r, user, "old-pw");
        var form = OpenForm(r);
        Fill(r, "old-pw", "new-pw", "new-pw");
        Assert.Equal("******", form.newPassword!.displayText);
        r.Click("Submit");
        Assert.True(r.RunUntil(() => r.Scene == 1));
        Assert.Equal("success", form.textnew!.text);
        // The new password must work and the old one must fail; checking only the first would miss
        // a server that accepts both.
        Assert.Equal(HttpStatusCode.OK, await LoginStatusAsync(user, "new-pw"));
        Assert.NotEqual(HttpStatusCode.OK, await LoginStatusAsync(user, "old-pw"));
    }

    /// <summary>
    /// "Secret" against "secret" shows that the comparison is case-sensitive, and two empty entries
    /// are refused although they match. Those cases stop in the form and send nothing. An empty
    /// current password is not checked there, so it is sent and the server refuses it.
    /// </summary>
    [Theory]
    [InlineData("wrong", "n1", "n1", "Current password is wrong", true)]
    [InlineData("", "n1", "n1", "Current password is wrong", true)]
    [InlineData("pw", "Secret", "secret", "Incorrect Input...", false)]
    [InlineData("pw", "", "", "Incorrect Input...", false)]
    [InlineData("pw", "n1", "", "Incorrect Input...", false)]
    public async Task A_refused_or_invalid_change_stays_with_its_reason(string old, string fresh, string again, string label, bool sent)
    {
        var (user, _) = await AccountRig.NewPlayerAsync("pw");
        using var r = new AccountRig();
        SignIn(r, user, "pw");
        var form = OpenForm(r);
        // Signing in has already logged a "Received: " line, so replies are counted from here and
        // not from zero.
        var before = r.LinesStarting("Received: ").Length;
        Fill(r, old, fresh, again);
        r.Press(Key.Return);
        if (sent) Assert.True(r.RunUntil(() => r.LinesStarting("Received: ").Length > before));
        else r.Host.RunFrames(5);
        Assert.Equal(label, form.textnew!.text);
        Assert.Equal(sent ? before + 1 : before, r.LinesStarting("Received: ").Length);
        Assert.Equal(8, r.Scene);
    }

    [Fact]
    public async Task With_the_server_stopped_it_says_network_error_and_cancel_returns()
    {
        var (user, _) = await AccountRig.NewPlayerAsync("pw");
        using var r = new AccountRig();
        SignIn(r, user, "pw");
        var form = OpenForm(r);
        Fill(r, "pw", "n1", "n1");
        // The player has to be signed in and the form filled before the server stops, since both
        // steps up to the form need it.
        await TestServer.StopAsync();
        try
        {
            r.Click("Submit");
            Assert.True(r.RunUntil(() => form.textnew!.text != "Loading..."));
            Assert.Equal("Network Error", form.textnew!.text);
            Assert.Single(r.LinesStarting("Error While Sending: "));
        }
        finally { await TestServer.StartAsync(); }
        r.Click("Cancel");
        Assert.True(r.RunUntil(() => r.Scene == 1));
    }

    [Fact]
    public void Tab_four_times_lands_on_the_new_password()
    {
        using var r = new AccountRig();
        r.Open(8);
        var form = GameObject.Find("ResetPassword")!.GetComponent<ResetPassword>()!;
        Assert.True(form.OldPassword!.isFocused);
        var seen = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            r.Press(Key.Tab);
            r.Host.RunFrames(1);
            seen.Add(form.inputselected);
        }
        // Focus starts on the old password, index 0, and wraps after the third input: 0 to 1, 2, 0
        // and 1.
        Assert.Equal([1, 2, 0, 1], seen);
        Assert.True(form.newPassword!.isFocused);
    }
}
