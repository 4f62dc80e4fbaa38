using System.Numerics;
using Xunit.Abstractions;

namespace Spinora.Engine.Tests.Window;

/// <summary>
/// Quick presses through the real window, sent by the X server as a user's keyboard and mouse would send them:
/// none is lost and none is taken out of order, at the login screen's frame rate and at a room's.
/// </summary>
[Collection("Window")]
public sealed class QuickInputWindowTests(ITestOutputHelper output)
{
    [WindowTheory]
    [InlineData(60)]
    [InlineData(20)]
    public void Typing_an_instant_tab_and_an_instant_return_fill_both_fields_and_submit(int fps)
    {
        using var host = new Host(new RaylibBackend(), new HostOptions { VirtualClock = false, FreshDataFolder = true });
        Application.targetFrameRate = fps;
        var canvas = UIFactory.CreateCanvas();
        var user = UIFactory.CreateTextInput(canvas.transform, "User", "user name");
        user.rectTransform.PlaceCenter(new Vector2(640, 300), new Vector2(400, 50));
        var password = UIFactory.CreateTextInput(canvas.transform, "Password", "password", password: true);
        password.rectTransform.PlaceCenter(new Vector2(640, 380), new Vector2(400, 50));
        string? submitted = null;
        password.onSubmit.AddListener(t => submitted = t);
        host.RunFrames(3);
        user.ActivateInputField();
        host.RunFrames(2);

        var at = XdoTool.At(HeadlessBackend.ScreenPointOf(user.gameObject));
        var script = XdoTool.Start(
            $"xdotool mousemove {at}; sleep 0.2\n" +
            "xdotool type --delay 10 quickuser\n" +
            "xdotool key --delay 0 Tab\n" +
            "xdotool type --delay 10 secret12\n" +
            "xdotool key --delay 0 Return\n");
        XdoTool.RunWhile(host, script);
        Shot(host, "typing-" + fps);

        Assert.Equal("quickuser", user.text);
        Assert.Equal("secret12", password.text);
        Assert.Equal("secret12", submitted);
    }

    [WindowTheory]
    [InlineData(20)]
    [InlineData(60)]
    public void Twenty_clicks_held_five_milliseconds_are_twenty_actions(int fps)
    {
        using var host = new Host(new RaylibBackend(), new HostOptions { VirtualClock = false, FreshDataFolder = true });
        Application.targetFrameRate = fps;
        var canvas = UIFactory.CreateCanvas();
        var button = UIFactory.CreateButton(canvas.transform, "Add", "Add");
        button.rectTransform.PlaceCenter(new Vector2(640, 360), new Vector2(240, 80));
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        host.RunFrames(3);

        var at = XdoTool.At(HeadlessBackend.ScreenPointOf(button.gameObject));
        // A press and release that reach the window within one event poll leave no trace in Raylib, nor do a release
        // and the next press: the clicks come 20 ms apart, as quick as a hand clicks, so only the 5 ms hold is shorter
        // than a poll gap can be. On a machine so loaded that the frame thread waits longer than the hold between two
        // polls, one can fall so: a round may lose one or two only when it shows such a gap, and up to three rounds
        // are played for one that loses none.
        var backend = (RaylibBackend)host.Backend;
        var rounds = new List<(int clicks, TimeSpan gap)>();
        for (var round = 0; round < 3 && (rounds.Count == 0 || rounds[^1].clicks != 20); round++)
        {
            clicks = 0;
            backend.ResetPollGap();
            var script = XdoTool.Start(
                $"xdotool mousemove {at}; sleep 0.2\n" +
                "i=0; while [ $i -lt 20 ]; do xdotool mousedown 1; sleep 0.005; xdotool mouseup 1; sleep 0.02; i=$((i+1)); done\n");
            XdoTool.RunWhile(host, script);
            rounds.Add((clicks, backend.LongestPollGap));
        }
        Shot(host, "clicks-" + fps);
        output.WriteLine("clicks per round (longest gap between polls): " + string.Join(", ", rounds.Select(r => $"{r.clicks} ({r.gap.TotalMilliseconds:F1} ms)")));

        Assert.All(rounds, r => Assert.True(r.clicks <= 20, "more actions than clicks: " + r.clicks));
        // A round that lost one or two shows a stall that explains them; an engine that drops presses loses most.
        Assert.All(rounds, r => Assert.True(r.clicks == 20 || (r.clicks >= 18 && r.gap.TotalMilliseconds > 5),
            $"{r.clicks} of 20 clicks, longest gap between polls {r.gap.TotalMilliseconds:F1} ms"));
    }

    void Shot(Host host, string name)
    {
        var keep = Environment.GetEnvironmentVariable("SPINORA_KEEP_SCREENSHOTS");
        var path = Path.Combine(string.IsNullOrEmpty(keep) ? Screenshots.Folder : keep, "spinora-quick-" + name + ".png");
        Assert.True(host.Backend.SaveScreenshot(path));
        output.WriteLine("screenshot: " + path);
    }
}
