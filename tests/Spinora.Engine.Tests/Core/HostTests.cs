/*
 * Checks the borders around one Host: its data folder, the static values reset between hosts, the
 * queue that closes with it and the thread its scene work must run on. The first three tests
 * change state under one host, dispose it and look for leftovers under the next. As that state is
 * process-wide, the class joins the Engine collection, whose tests xUnit does not run in parallel.
 */
namespace Spinora.Engine.Tests.Core;

/// <summary>What one host owns and what the reset between hosts clears.</summary>
[Collection("Engine")]
public sealed class HostTests
{
    static int _gameTotal;
    static void ResetGameTotal() => _gameTotal = 0;

    [Fact]
    public void Every_headless_host_gets_a_fresh_data_folder_removed_on_dispose()
    {
        string first, second;
        using (var a = Host.CreateHeadless())
        {
            // Copied now, because the property gives another path once this host is disposed.
            first = Application.persistentDataPath;
            Assert.True(Directory.Exists(first));
            Assert.Empty(Directory.EnumerateFileSystemEntries(first));
            Prefs.SetString("k", "v");
            a.Step();
            Assert.True(Prefs.WaitForWrites()); // the file is written off the frame
            Assert.True(File.Exists(Prefs.FilePath));
        }
        Assert.False(Directory.Exists(first));
        Assert.DoesNotContain("spinora-host-", Application.persistentDataPath);

        using (Host.CreateHeadless())
        {
            second = Application.persistentDataPath;
            Assert.Equal("", Prefs.GetString("k"));
        }
        Assert.NotEqual(first, second);
    }

    [Fact]
    public void The_reset_between_hosts_clears_the_engines_and_the_games_class_wide_values()
    {
        Host.RegisterStaticsReset(ResetGameTotal);
        Host.RegisterStaticsReset(ResetGameTotal); // kept once
        var loads = 0;
        int[] seeded;
        using (Host.CreateHeadless())
        {
            _gameTotal = 75;
            SceneManager.Register(1, "One", _ => { });
            SceneManager.sceneLoaded += _ => loads++;
            Time.timeScale = 0.5f;
            Application.targetFrameRate = 20;
            AudioMixer.SetGroupVolume("Music", 0.2f);
            Resources.Register("chip", new object());
            Random.InitState(7);
            seeded = [Random.Range(0, 1_000_000), Random.Range(0, 1_000_000), Random.Range(0, 1_000_000)];
            // Seeding again puts the generator back where it would repeat the three numbers just
            // drawn. Were it not reset, the next host would draw the same ones, which the
            // comparison further down rules out.
            Random.InitState(7);
        }
        using var host = Host.CreateHeadless();
        // Read only once the second host exists, so the test does not depend on whether the reset
        // happens on dispose or on creation.
        Assert.Equal(0, _gameTotal);
        Assert.False(SceneManager.IsRegistered(1));
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(-1, Application.targetFrameRate);
        Assert.Equal(1f, AudioMixer.GetGroupVolume("Music"));
        Assert.False(Resources.Contains("chip"));
        Assert.NotEqual(seeded, [Random.Range(0, 1_000_000), Random.Range(0, 1_000_000), Random.Range(0, 1_000_000)]);
        SceneManager.Register(2, "Two", _ => { });
        SceneManager.LoadScene(2);
        host.Step();
        Assert.Equal(0, loads); // the earlier host's subscriber is gone
    }

    [Fact]
    public async Task A_late_post_from_an_earlier_hosts_thread_is_dropped()
    {
        MainThreadQueue queue;
        // The reference outlives its host, as it would in a background thread that finishes late.
        using (Host.CreateHeadless()) queue = MainThread.Queue!;
        using var host = Host.CreateHeadless();
        var ran = false;
        // Awaited, so the post has been made before the frames run; an exception from Post would
        // surface here and fail the test.
        await Task.Run(() => queue.Post(() => ran = true));
        host.RunFrames(2);
        Assert.False(ran);
        Assert.False(queue.IsOpen);
    }

    sealed class Owner : Component;

    // Runs the action on a thread of its own while its Update (and so the frame) is running.
    sealed class RunsOffThread : Component
    {
        public Action? action;
        public Exception? error;
        protected internal override void Update()
        {
            if (action is not { } a) return;
            // Cleared before the run, so the action happens once although several frames follow.
            action = null;
            // The exception is kept for the test to inspect; left unhandled on a plain thread it
            // would end the process.
            var t = new Thread(() => { try { a(); } catch (Exception e) { error = e; } });
            t.Start();
            // Holds the main thread inside Update until the action is over, so the work really
            // falls within a frame.
            t.Join();
        }
    }

    public static TheoryData<string> OffThreadActions => ["scene load", "object", "tween", "frame task"];

    [Theory]
    [MemberData(nameof(OffThreadActions))]
    public void Scene_work_started_off_the_main_thread_during_a_frame_fails_loudly(string what)
    {
        using var host = Host.CreateHeadless();
        SceneManager.Register(1, "One", _ => { });
        var owner = new GameObject("owner").AddComponent<Owner>();
        var runner = new GameObject("runner").AddComponent<RunsOffThread>();
        var value = 0f;
        runner.action = what switch
        {
            "scene load" => () => SceneManager.LoadScene(1),
            "object" => () => _ = new GameObject("late"),
            "tween" => () => Tween.To(() => value, v => value = v, 1, 1),
            _ => () => owner.StartCoroutine(Empty()),
        };
        host.RunFrames(3);
        Assert.IsType<InvalidOperationException>(runner.error);
        Assert.Contains("off the main thread", runner.error!.Message);
        // A refused call must leave no trace: scene 1 is not active, no object was added and no
        // tween is running. These hold for every case, whichever action was tried.
        Assert.Equal(-1, SceneManager.GetActiveScene().buildIndex);
        Assert.Null(GameObject.Find("late"));
        Assert.Equal(0, Tween.ActiveCount);
    }

    static System.Collections.IEnumerator Empty() { yield return null; }
}
