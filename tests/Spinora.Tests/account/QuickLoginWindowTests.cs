using Spinora.Engine;
using Xunit.Abstractions;

namespace Spinora.Tests.account;

/// <summary>
/// Signing in through the real window with quick keys, sent by the X server as a keyboard sends them: a name typed
/// at 10 ms a key, an instant Tab, the password and an instant Return open the lobby, at the login screen's rate and
/// at a room's.
/// </summary>
[Collection("Engine")]
public sealed class QuickLoginWindowTests(ITestOutputHelper output)
{
    [WindowTheory]
    [InlineData(60)]
    [InlineData(20)]
    public async Task Quick_keys_sign_in(int fps)
    {
        var (user, id) = await AccountRig.NewPlayerAsync("quick12", 2500);
        using var host = new Host(new RaylibBackend(), new HostOptions { VirtualClock = false, FpsOverride = fps, FreshDataFolder = true });
        Scenes.RegisterAll();
        SceneManager.LoadScene(0);
        Assert.True(host.RunUntil(() => Login.Current?.InputUsername?.isFocused == true, 10));

        var at = XdoTool.At(HeadlessBackend.ScreenPointOf(Login.Current!.InputUsername!.gameObject));
        var script = XdoTool.Start(
            $"xdotool mousemove {at}; sleep 0.2\n" +
            $"xdotool type --delay 10 '{user}'\n" +
            "xdotool key --delay 0 Tab\n" +
            "xdotool type --delay 10 quick12\n" +
            "xdotool key --delay 0 Return\n");
        XdoTool.RunWhile(host, script);
        var lobby = host.RunUntil(() => SceneManager.GetActiveScene().buildIndex == 1, 15);
        Assert.True(lobby, Login.Current is { } l ? $"no lobby: {l.textnew?.text}; name \"{l.InputUsername?.text}\", password \"{l.InputPassword?.text}\"" : "no lobby");
        host.RunFrames(3);
        var path = Path.Combine(Screenshots.Folder, "spinora-quick-login-" + fps + ".png");
        Assert.True(host.Backend.SaveScreenshot(path));
        output.WriteLine("screenshot: " + path);
        Assert.Equal((int)id, Prefs.GetInt(PrefKeys.id));
    }
}
