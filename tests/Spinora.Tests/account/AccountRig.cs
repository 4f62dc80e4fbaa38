using System.Collections.Concurrent;
using Spinora.Engine;

namespace Spinora.Tests.account;

/// <summary>A real-time headless host with the game's scenes, against the process's test server.</summary>
public sealed class AccountRig : IDisposable
{
    public readonly Host host;
    public readonly string dataDir = Path.Combine(Path.GetTempPath(), "spinora-account-" + Guid.NewGuid().ToString("N"));
    public readonly ConcurrentQueue<string> log = new();

    public AccountRig(Action? beforeFirstScene = null)
    {
        host = Host.CreateHeadless(new HostOptions { VirtualClock = false, DataDir = dataDir });
        Log.MessageLogged += (m, _, _) => log.Enqueue(m);
        Scenes.RegisterAll();
        beforeFirstScene?.Invoke();
    }

    public HeadlessBackend input => host.Headless!;

    public int Scene => SceneManager.GetActiveScene().buildIndex;

    /// <summary>Loads the scene and runs until its components have started.</summary>
    public void Open(int scene)
    {
        SceneManager.LoadScene(scene);
        Assert.True(host.RunUntil(() => Scene == scene, 5));
        host.RunFrames(2);
    }

    public bool RunUntil(Func<bool> condition, double seconds = 10) => host.RunUntil(condition, seconds);

    public T Find<T>(string name) where T : class =>
        GameObject.Find(name)?.GetComponent<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name + " on " + name);

    /// <summary>Clicks the control, as a player would, and waits for the click to be taken.</summary>
    public void Click(string name) => Click(GameObject.Find(name) ?? throw new InvalidOperationException("no " + name));

    public void Click(GameObject go)
    {
        input.ClickObject(go);
        Assert.True(host.RunUntil(() => input.PendingInput == 0, 5));
        host.RunFrames(1);
    }

    public void Press(Key key)
    {
        input.PressKey(key);
        Assert.True(host.RunUntil(() => input.PendingInput == 0, 5));
    }

    public void Type(string text)
    {
        input.Type(text);
        Assert.True(host.RunUntil(() => input.PendingInput == 0, 5));
    }

    public string[] Lines(string prefix) => log.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToArray();

    /// <summary>A fresh player of the test's own on the test server.</summary>
    public static async Task<(string login, long id)> NewPlayerAsync(string password = "pw", long balance = 5000, string name = "Tester")
    {
        var login = TestServer.NewLogin("account");
        var id = await TestServer.AddPlayerAsync(login, password, balance, name);
        return (login, id);
    }

    public void Dispose()
    {
        host.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
