/*
 * Draws the login, lobby and password scenes in a real window, saves a screenshot of each state
 * and fails when visible texts overlap or leave the window. The test runs each state through its
 * local function Shot, which loads the scene, fills it, saves the picture and calls
 * AssertNoTextOverlaps; that first cuts each text to its visible part with Shown. The shots share
 * one Host and its preferences, so values stored between them affect the scenes loaded later.
 */
using Spinora.Engine;
using Xunit.Abstractions;

namespace Spinora.Tests.account;

/// <summary>The login, lobby and password screens drawn in a real window at 1280×720: every text readable and apart.</summary>
[Collection("Engine")]
public sealed class AccountWindowTests(ITestOutputHelper output)
{
    [WindowFact]
    public void The_account_screens_draw_with_no_text_overlapping()
    {
        var dir = Environment.GetEnvironmentVariable("SPINORA_KEEP_SCREENSHOT_DIR");
        if (string.IsNullOrEmpty(dir)) dir = Screenshots.Folder;
        using var host = new Host(new RaylibBackend(), new HostOptions { Width = 1280, Height = 720, FreshDataFolder = true });
        Scenes.RegisterAll();
        Prefs.SetInt(PrefKeys.DisplayOffline, 1);

        // The first three frames let the new scene's objects start, so that fill can find them;
        // the next five lay out and draw what it changed. The area to check comes as a function
        // because its transform does not exist until the scene has loaded.
        string Shot(int scene, Action? fill = null, Func<Transform?>? only = null)
        {
            SceneManager.LoadScene(scene);
            host.RunFrames(3);
            fill?.Invoke();
            host.RunFrames(5);
            // Scenes 0 and 1 are shot twice, so part of a GUID keeps the names apart.
            var path = Path.Combine(dir, "spinora-screen-" + scene + "-" + Guid.NewGuid().ToString("N")[..8] + ".png");
            Assert.True(host.Backend.SaveScreenshot(path));
            output.WriteLine("screenshot: " + path);
            // Checked after saving, so a failure leaves a picture to look at.
            AssertNoTextOverlaps(host, scene, only?.Invoke());
            return path;
        }

        Shot(0, () =>
        {
            // Looked up inside the callback, since each load of the scene brings its own Login.
            var login = Login.Current!;
            login.InputUsername!.text = "demo";
            login.InputPassword!.text = "secret";
            login.textnew!.text = "Invalid email or password";
        });
        // The update panel over the form: its own texts apart from each other.
        Shot(0, () =>
        {
            var login = Login.Current!;
            login.updateText!.text = "Version 3.5 is available";
            login.UpdateObj!.SetActive(true);
        }, () => Login.Current!.UpdateObj!.transform);
        // Stored before scene 1 loads, so the lobby has a name and a balance to show without a
        // sign-in.
        Prefs.SetString(PrefKeys.name, "Demo Player");
        Prefs.SetString(PrefKeys.balance, "10000");
        Shot(1);
        // The account history, longer than its ten rows and scrolled: only whole rows inside the panel show.
        Shot(1, () =>
        {
            var list = GameObject.Find("Lobby")!.GetComponent<HistoryList>()!;
            list.Show();
            // Fourteen entries against ten visible rows leave four to scroll, with stakes from
            // "10" to "140".
            var data = string.Join(',', Enumerable.Range(0, 14).Select(i => "{\"date_time\":\"2026-12-" + (10 + i) + " 12:00:00\",\"game_type\":\"2\",\"total_bet\":\"" + (i + 1) + "0\",\"winning_amount\":\"0\"}"));
            list.SetItems(HistoryButton.ReadRows("{\"data\":[" + data + "]}")!);
            host.RunFrames(2);
            list.Scroll(3);
            // Emptied so that no status message is drawn among the rows.
            list.status!.text = "";
        }, () => GameObject.Find("Lobby")!.GetComponent<HistoryList>()!.panel!.transform);
        Shot(8, () =>
        {
            var form = GameObject.Find("ResetPassword")!.GetComponent<ResetPassword>()!;
            form.OldPassword!.text = "old";
            form.textnew!.text = "Incorrect Input...";
        });
    }

    static void AssertNoTextOverlaps(Host host, int scene, Transform? only)
    {
        // What shows of each text: a scrolled list clips its rows to its view.
        var texts = host.UI.BuildDrawList()
            .Where(i => i.graphic is Label { text.Length: > 0 } && (only == null || i.graphic.transform.IsChildOf(only)))
            .Select(i => i with { screenRect = Shown(i) })
            .Where(i => i.screenRect.width > 0.5f && i.screenRect.height > 0.5f)
            .ToArray();
        // Without this an empty screen would pass, as there would be no pairs to compare.
        Assert.NotEmpty(texts);
        for (var a = 0; a < texts.Length; a++)
            for (var b = a + 1; b < texts.Length; b++)
            {
                var ra = texts[a].screenRect;
                var rb = texts[b].screenRect;
                // The width shared by both texts: one from 100 to 150 and one from 140 to 170 give
                // 150 - 140 = 10. Texts that touch give 0, and texts apart give a negative value.
                var w = Math.Min(ra.x + ra.width, rb.x + rb.width) - Math.Max(ra.x, rb.x);
                var h = Math.Min(ra.y + ra.height, rb.y + rb.height) - Math.Max(ra.y, rb.y);
                // Both sides must exceed half a pixel, so rounding at a shared edge does not count
                // as an overlap.
                Assert.False(w > 0.5f && h > 0.5f, $"scene {scene}: \"{texts[a].graphic.name}\" overlaps \"{texts[b].graphic.name}\"");
                Assert.True(ra.x >= 0 && ra.y >= 0 && ra.x + ra.width <= 1280 && ra.y + ra.height <= 720, $"scene {scene}: {texts[a].graphic.name} off screen");
            }
    }

    /// <summary>
    /// Cuts the rectangle to its clip. A row from y 90 to 110 in a view ending at 100 keeps a
    /// height of 10; one wholly outside gets size 0 and is dropped by the caller's filter.
    /// </summary>
    static Rect Shown(UIDrawItem item)
    {
        var r = item.screenRect;
        if (item.clip is not { } c) return r;
        float x0 = Math.Max(r.x, c.x), y0 = Math.Max(r.y, c.y), x1 = Math.Min(r.xMax, c.xMax), y1 = Math.Min(r.yMax, c.yMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
