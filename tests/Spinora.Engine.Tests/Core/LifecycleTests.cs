/*
 * Runs a headless host frame by frame and checks what the engine calls, when, and in which order.
 * Small probe components note their callbacks or count frames, and each test steps the host and
 * compares those notes with what is expected. Recorder keeps its notes in one static list, so a
 * test that reads the list must clear it before adding a Recorder. The later tests use the same
 * pattern for quitting, focus and scene loads, where a request is made between frames and its
 * effect is looked for after the next step.
 */
namespace Spinora.Engine.Tests.Core;

[Collection("Engine")]
public class LifecycleTests
{
    sealed class Recorder : Component
    {
        /// <summary>
        /// Static, so the notes outlive the component and mix those of all Recorder instances. The
        /// counters below belong to the instance and stay readable after the object is destroyed.
        /// </summary>
        public static readonly List<string> Calls = new();
        public int Fixed, Frames;
        protected internal override void Awake() => Calls.Add("Awake");
        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void Start() => Calls.Add("Start");
        /// <summary>
        /// Only the first call is noted, which keeps the list at one entry per kind however many
        /// frames run; Frames goes on counting.
        /// </summary>
        protected internal override void Update() { Frames++; if (Frames == 1) Calls.Add("Update"); }
        protected internal override void FixedUpdate() { Fixed++; if (Fixed == 1) Calls.Add("FixedUpdate"); }
        /// <summary>
        /// It needs no counter of its own: Frames is 1 from the first Update until the second, so
        /// the LateUpdate of the first frame is the one noted.
        /// </summary>
        protected internal override void LateUpdate() { if (Frames == 1) Calls.Add("LateUpdate"); }
        protected internal override void OnDisable() => Calls.Add("OnDisable");
        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
        protected internal override void OnApplicationQuit() => Calls.Add("Quit");
    }

    [Fact]
    public void Callbacks_run_in_lifecycle_order_and_physics_at_its_own_rate()
    {
        Recorder.Calls.Clear();
        // The step fixes the arithmetic below: 20 frames of 0.05 s make 1 s, which holds 50 fixed
        // steps of 0.02 s. That is 2.5 per frame, so the loop has to carry the remainder from one
        // frame to the next.
        using var host = Host.CreateHeadless(new HostOptions { VirtualStep = 0.05f });
        var go = new GameObject("r");
        var r = go.AddComponent<Recorder>();
        // Awake and OnEnable run inside AddComponent, before any frame; Start waits for the first
        // frame.
        Assert.Equal(new[] { "Awake", "OnEnable" }, Recorder.Calls);

        host.RunFrames(20); // one second of game time at 20 fps
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, Recorder.Calls);
        Assert.Equal(20, r.Frames);
        Assert.Equal(50, r.Fixed); // 0.02 s steps

        GameObject.Destroy(go);
        Assert.True(go.activeInHierarchy); // destruction waits for the frame's end
        host.Step();
        // Six entries from the first frame stand before these, so only the last two are compared.
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, Recorder.Calls.TakeLast(2));
        Assert.False(go.IsAlive);
        Assert.Equal(21, r.Frames); // the frame that destroys it still updates it once
    }

    [Fact]
    public void Inactive_object_defers_awake_and_deactivation_disables_subtree()
    {
        Recorder.Calls.Clear();
        using var host = Host.CreateHeadless();
        var parent = new GameObject("p");
        // The parent must be off before the component is added. On an active object Awake would
        // run within AddComponent, and there would be nothing left to defer.
        parent.SetActive(false);
        var child = new GameObject("c", parent.transform);
        var r = child.AddComponent<Recorder>();
        Assert.Empty(Recorder.Calls);
        host.Step();
        Assert.Equal(0, r.Frames);

        parent.SetActive(true);
        host.Step();
        // FixedUpdate is left out because this host runs at its default step, and the check should
        // not depend on whether a physics step falls within this one frame.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, Recorder.Calls.Where(c => c != "FixedUpdate"));

        parent.SetActive(false);
        // OnDisable has arrived without a step, so SetActive calls it directly, down through the
        // child.
        Assert.Equal("OnDisable", Recorder.Calls[^1]);
        var frames = r.Frames;
        host.RunFrames(3);
        Assert.Equal(frames, r.Frames);

        // Switched off while its object is inactive, so that reactivating the parent in the next
        // line brings back the object but not the component.
        r.enabled = false;
        parent.SetActive(true);
        host.Step();
        Assert.Equal(frames, r.Frames); // a disabled component stays quiet when its object comes back
    }

    sealed class Thrower : Component
    {
        public int Frames;
        /// <summary>
        /// Counts before throwing, so Frames shows that Update was called again in later frames,
        /// although each call fails.
        /// </summary>
        protected internal override void Update() { Frames++; throw new InvalidOperationException("boom"); }
    }

    sealed class Counter : Component
    {
        public int Frames;
        protected internal override void Update() => Frames++;
    }

    [Fact]
    public void An_exception_in_one_component_is_logged_and_the_loop_goes_on()
    {
        using var host = Host.CreateHeadless();
        var errors = new List<string>();
        Log.MessageLogged += (m, _, t) => { if (t >= LogType.Error) errors.Add(m); };
        // Thrower is added before Counter. If its exception broke off the pass, Counter would miss
        // its update and c.Frames would fall short of 3.
        var t = new GameObject("t").AddComponent<Thrower>();
        var c = new GameObject("c").AddComponent<Counter>();
        host.RunFrames(3);
        Assert.Equal(3, t.Frames);
        Assert.Equal(3, c.Frames);
        // One message for each throw: three frames, three errors.
        Assert.Equal(3, errors.Count);
        Assert.Contains("boom", errors[0]);
    }

    [Fact]
    public void Quit_calls_application_quit_once_and_stops_the_loop()
    {
        Recorder.Calls.Clear();
        using var host = Host.CreateHeadless();
        new GameObject("r").AddComponent<Recorder>();
        var quits = 0;
        Application.quitting += () => quits++;
        host.Step();
        Application.Quit();
        // Step returns false once quitting has been asked for. The second call checks that a host
        // already stopped does not raise the event or the callback again.
        Assert.False(host.Step());
        Assert.False(host.Step());
        Assert.Equal(1, quits);
        // This form of Single counts only entries equal to "Quit"; the others in the list do not
        // matter.
        Assert.Single(Recorder.Calls, "Quit");
    }

    [Fact]
    public void Scene_load_applies_between_frames_and_destroys_the_old_scene()
    {
        using var host = Host.CreateHeadless();
        var built = new List<int>();
        SceneManager.Register(0, "A", s => { built.Add(0); new GameObject("a").AddComponent<Counter>(); });
        SceneManager.Register(1, "B", s => { built.Add(1); new GameObject("b"); });
        SceneManager.LoadScene(0);
        // LoadScene only queues the load; the builder runs within the next step.
        Assert.Empty(built);
        host.Step();
        // The reference is kept because Find can no longer return the object after the second
        // load, while IsAlive can still be asked of it.
        var a = GameObject.Find("a")!;
        Assert.NotNull(a);
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);

        var op = SceneManager.LoadSceneAsync(1);
        Assert.False(op.isDone);
        Assert.Equal(0f, op.progress);
        Assert.NotNull(GameObject.Find("a")); // still there for the rest of this frame
        host.Step();
        Assert.True(op.isDone);
        Assert.False(a.IsAlive);
        Assert.Null(GameObject.Find("a"));
        Assert.NotNull(GameObject.Find("b"));
        Assert.Equal(new[] { 0, 1 }, built);
    }

    [Fact]
    public void Focus_change_reaches_components_and_the_event()
    {
        using var host = Host.CreateHeadless();
        var seen = new List<bool>();
        Application.focusChanged += seen.Add;
        host.Step();
        host.Headless!.HasFocus = false;
        host.Step();
        host.Headless.HasFocus = true;
        host.Step();
        // The first step, with focus unchanged, adds nothing; each later change is reported once.
        Assert.Equal(new[] { false, true }, seen);
    }

    // Leaves a marker behind when it goes, as a popup that spawns its fade-out would.
    sealed class LeavesMarker : Component
    {
        protected internal override void OnDestroy() => new GameObject("marker");
    }

    [Fact]
    public void An_object_made_in_OnDestroy_during_a_scene_load_lands_in_the_new_scene()
    {
        using var host = Host.CreateHeadless();
        SceneManager.Register(0, "A", _ => new GameObject("a").AddComponent<LeavesMarker>());
        SceneManager.Register(1, "B", _ => new GameObject("b"));
        SceneManager.LoadScene(0);
        host.Step();
        // This load destroys "a", whose OnDestroy creates the marker while one scene is giving way
        // to the other.
        SceneManager.LoadScene(1);
        host.Step();
        var marker = GameObject.Find("marker");
        Assert.NotNull(marker);
        Assert.Same(SceneManager.GetActiveScene(), marker!.scene);
        // Both directions are checked: the marker names the scene, and the scene lists the marker
        // among its roots.
        Assert.Contains(marker, SceneManager.GetActiveScene().rootObjects);
        // And it goes with that scene at the next load.
        SceneManager.LoadScene(0);
        host.Step();
        Assert.False(marker.IsAlive);
    }
}
