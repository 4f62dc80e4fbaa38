/*
 * Exercises the update check on the login scene from both its entrances: the run at start-up,
 * which only shows the panel, and the manual check, which always ends here in a popup. AccountRig
 * opens the scene and records the log lines, while the test server's ClientVersion decides whether
 * an update exists. The plugin has a single checkingForUpdate state, so tests that click the
 * button first wait for the start-up check to finish. Tests that change or stop the shared server
 * restore it in a finally block.
 */
using Microsoft.AspNetCore.Builder;
using Spinora.Engine;
using Spinora.Engine.Tests.Net;
using Spinora.Tests.account;

namespace Spinora.Tests.widgets;

/// <summary>The update flow's desktop stand-in on the login screen, against the test server's version.</summary>
[Collection("Engine")]
public sealed class UpdaterTests
{
    static DesktopUpdater Plugin => DesktopUpdater.getInstance();

    /// <summary>
    /// Looks the updater up by name in the current scene, so call it again after a scene load
    /// instead of keeping the old references.
    /// </summary>
    static (ImmediateUpdater updater, Button check, PopupController popup) Parts()
    {
        var updater = GameObject.Find("Updater")!.GetComponent<ImmediateUpdater>()!;
        return (updater, updater.CheckForUpdatesButton!, updater.popup!);
    }

    [Fact]
    public void The_same_version_shows_no_panel_and_a_manual_check_says_no_update()
    {
        using var r = new AccountRig();
        r.Open(0);
        // The start-up check has to be over first, or its result could be mistaken for that of the
        // manual check below.
        Assert.True(r.RunUntil(() => !Plugin.checkingForUpdate));
        var login = Login.Current!;
        Assert.False(login.UpdateObj!.activeSelf);

        var (_, check, popup) = Parts();
        r.Click(check.gameObject);
        Assert.False(check.interactable);
        var started = Time.unscaledTimeAsDouble;
        Assert.True(r.RunUntil(() => popup.DisplayObject!.activeSelf, 5));
        // The lower bound shows that the answer is held back for about a second even though the
        // local server replies at once; the button stays disabled until then.
        Assert.InRange(Time.unscaledTimeAsDouble - started, 0.9, 3);
        Assert.Equal("NO UPDATE AVAILABLE", popup.text!.text);
        Assert.True(check.interactable);
        Assert.Contains("No update found in manual check", r.Lines);
        Assert.DoesNotContain("UPDATER IS CHECKING FOR UPDATE", r.Lines);
        Assert.False(login.UpdateObj.activeSelf);
    }

    [Fact]
    public void Another_version_shows_the_panel_and_a_manual_check_lasts_until_not_now()
    {
        // The option belongs to the server shared by the tests, so the finally block must put 3.4
        // back even when an assertion fails.
        TestServer.Server.Options.ClientVersion = "3.5";
        try
        {
            using var r = new AccountRig();
            r.Open(0);
            var login = Login.Current!;
            Assert.True(r.RunUntil(() => login.UpdateObj!.activeSelf));
            Assert.Equal("Version 3.5 is available", login.updateText!.text);
            // The start-up run neither polls nor tells.
            r.Host.RunFor(1.5);
            Assert.DoesNotContain("UPDATER IS CHECKING FOR UPDATE", r.Lines);
            // With an update found, the start-up check stays open as long as the panel waits for a
            // choice.
            Assert.True(Plugin.checkingForUpdate);

            // The panel plays the store screen: the form takes no keys meanwhile.
            r.Press(Key.Return);
            r.Host.RunFrames(2);
            // No reply line means that Return did not submit the login form behind the panel.
            Assert.Empty(r.LinesStarting("Received: "));

            r.Click("Download");
            Assert.Equal([Endpoints.UpdatePage], Application.OpenedUrls);
            Assert.EndsWith("/download?id=com.Quendix.Spinora", Endpoints.UpdatePage);
            Assert.True(login.UpdateObj!.activeSelf);

            // The check button sits under the backdrop; the manual check is asked for directly.
            var (updater, check, popup) = Parts();
            updater.DoManualImmediateUpdate();
            // Two polling lines prove that the manual check repeats its question; one could come
            // from a single look.
            Assert.True(r.RunUntil(() => r.Lines.Count(l => l == "UPDATER IS CHECKING FOR UPDATE") >= 2, 5));
            Assert.False(popup.DisplayObject!.activeSelf);
            r.Click("NotNow");
            Assert.True(r.RunUntil(() => popup.DisplayObject!.activeSelf, 3));
            Assert.Equal("UPDATE CANCELLED", popup.text!.text);
            Assert.True(check.interactable);
            // The one address is from the Download click, so the manual check opened no page of
            // its own.
            Assert.Single(Application.OpenedUrls);
        }
        finally { TestServer.Server.Options.ClientVersion = "3.4"; }
    }

    [Fact]
    public async Task With_the_server_stopped_a_manual_check_ends_with_no_update()
    {
        using var r = new AccountRig();
        r.Open(0);
        Assert.True(r.RunUntil(() => !Plugin.checkingForUpdate));
        var (_, check, popup) = Parts();
        // Stopping only after the start-up check has ended leaves the manual check as the sole
        // source of the send error counted below.
        await TestServer.StopAsync();
        try
        {
            r.Click(check.gameObject);
            Assert.True(r.RunUntil(() => popup.DisplayObject!.activeSelf, 12));
            Assert.Equal("NO UPDATE AVAILABLE", popup.text!.text);
            Assert.True(check.interactable);
            Assert.Single(r.LinesStarting("Error While Sending: "));
        }
        finally { await TestServer.StartAsync(); }
    }

    [Fact]
    public async Task A_version_request_without_a_reply_ends_the_check_after_its_time_limit()
    {
        // The token ends the stub's 60 s delay early, so that shutting the stub down need not wait
        // for the pending request.
        using var hold = new CancellationTokenSource();
        await using var stub = await LoopbackServer.StartAsync(app =>
            app.MapGet("/version", async () => { await Task.Delay(TimeSpan.FromSeconds(60), hold.Token); return "3.5"; }));
        using var r = new AccountRig();
        r.Open(0);
        var login = Login.Current!;
        UpdateCheckResult? result = null;
        var started = Time.unscaledTimeAsDouble;
        login.StartCoroutine(login.PostUpdateVersion(stub.BaseUrl + "/version", x => result = x));
        Assert.True(r.RunUntil(() => result != null, 15));
        Assert.Equal(UpdateCheckResult.Failed, result);
        // The accepted range is tied to the constant, from half a second below to two seconds
        // above, so a changed limit moves the test along with it.
        Assert.InRange(Time.unscaledTimeAsDouble - started, Login.VersionCheckSeconds - 0.5, Login.VersionCheckSeconds + 2);
        Assert.False(login.UpdateObj!.activeSelf);
        hold.Cancel();
    }

    [Fact]
    public async Task No_panel_comes_after_a_logout()
    {
        var (r, _, _, _) = await LobbyTests.SignedInAsync();
        // A deconstructed variable cannot be declared with using, so a second name takes over the
        // disposal.
        using var _r = r;
        r.Click("LogOut");
        Assert.True(r.RunUntil(() => r.Scene == 0));
        // These frames let the reloaded login scene start its own check; without them the next
        // wait could succeed before that check had begun.
        r.Host.RunFrames(2);
        Assert.True(r.RunUntil(() => !Plugin.checkingForUpdate));
        r.Host.RunFrames(5);
        Assert.False(Login.Current!.UpdateObj!.activeSelf);
        Assert.Equal("3.4", Prefs.GetString(PrefKeys.version));
    }

    [Fact]
    public void Without_the_start_check_nothing_is_asked_until_the_button_and_focus_gains_resume_once_each()
    {
        using var r = new AccountRig(() => SceneManager.Register(0, "Login", s =>
        {
            // The flag is cleared right after the scene is built, before the updater gets to act
            // on it in a later frame.
            LoginScene.Build(s);
            GameObject.Find("Updater")!.GetComponent<ImmediateUpdater>()!.CheckForUpdateOnStart = false;
        }));
        r.Open(0);
        r.Host.RunFor(0.5);
        Assert.False(Plugin.checkingForUpdate);
        Assert.False(Plugin.getUpdateFoundStatus());

        r.Click("CheckForUpdates");
        Assert.False(Parts().check.interactable);
        Assert.True(r.RunUntil(() => Parts().popup.DisplayObject!.activeSelf, 5));

        var backend = r.Input;
        // Losing focus alone adds nothing and each return adds one, so the count goes 0, 1, 2. The
        // second round uses single frames to show that one frame in each state is enough.
        backend.HasFocus = false;
        r.Host.RunFrames(2);
        Assert.Equal(0, Plugin.resumeCount);
        backend.HasFocus = true;
        r.Host.RunFrames(2);
        Assert.Equal(1, Plugin.resumeCount);
        backend.HasFocus = false;
        r.Host.RunFrames(1);
        backend.HasFocus = true;
        r.Host.RunFrames(1);
        Assert.Equal(2, Plugin.resumeCount);
    }
}
