using System.Diagnostics;

namespace Spinora.Engine;

public sealed record HostOptions
{
    /// <summary>Virtual clock: every frame advances game and real time by <see cref="VirtualStep"/> (or 1/target fps).</summary>
    public bool VirtualClock { get; init; } = true;
    /// <summary>Fixed frame length on the virtual clock; null: one frame of the target frame rate, 1/60 s when none.</summary>
    public float? VirtualStep { get; init; }
    /// <summary>--fps: wins over what a scene asks.</summary>
    public int? FpsOverride { get; init; }
    public string? DataDir { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Spinora";
}

/// <summary>
/// An engine part that runs at fixed points of the frame (tweens, physics, UI input, the settings flush).
/// Parts register a factory once; every new host makes its own instance.
/// </summary>
public interface IEngineSystem
{
    /// <summary>Lower runs first within a phase.</summary>
    int Order => 0;
    void FixedStep(float dt) { }
    /// <summary>After input and pointer dispatch, before the components' Update.</summary>
    void PreUpdate() { }
    /// <summary>After Update and the frame tasks, before LateUpdate.</summary>
    void PostUpdate() { }
    /// <summary>After rendering.</summary>
    void EndFrame() { }
    void OnObjectDestroyed(GameObject go) { }
    void Quit() { }
    void Dispose() { }
}

/// <summary>
/// Owns the loop, the backend, the clock, the scene manager, frame tasks and the engine systems.
/// One host is current per process; creating one resets the class-wide state of the previous.
/// </summary>
public sealed class Host : IDisposable
{
    static Host? _current;
    static readonly List<Func<Host, IEngineSystem>> SystemFactories = new();

    readonly List<Component> _loop = new();
    readonly List<Component> _startQueue = new();
    readonly List<(GameObject? go, Component? c, double at)> _destroyQueue = new();
    readonly List<IEngineSystem> _systems = new();
    readonly Stopwatch _real = new();
    double _lastReal;
    double _fixedAccumulator;
    bool _quitRequested;
    bool _quitDone;
    bool _opened;
    bool _loopDirty;
    bool _lastFocus = true;

    /// <summary>The frame rate of the real clock, and the virtual step, when no scene or option sets one.</summary>
    public const int DefaultFrameRate = 60;

    public static Host Current => _current ?? throw new InvalidOperationException("No engine host is running");
    public static Host? CurrentOrNull => _current;

    public IBackend Backend { get; }
    public HostOptions Options { get; }
    public TaskRunner Tasks { get; } = new();
    public PointerDispatcher Pointer { get; } = new();
    public bool IsRunning => _opened && !_quitDone;
    public bool QuitRequested => _quitRequested;
    public IReadOnlyList<IEngineSystem> Systems => _systems;

    /// <summary>Engine parts call this from a module initializer so every host gets their system.</summary>
    public static void RegisterSystem(Func<Host, IEngineSystem> factory)
    {
        lock (SystemFactories) SystemFactories.Add(factory);
    }

    public Host(IBackend backend, HostOptions? options = null)
    {
        Options = options ?? new HostOptions();
        Backend = backend;
        _current?.DisposeState();
        ResetStatics();
        _current = this;
        Log.SetMainThread();
        if (Options.DataDir != null) Application.persistentDataPath = Path.GetFullPath(Options.DataDir);
        Screen.width = backend.Width;
        Screen.height = backend.Height;
        List<Func<Host, IEngineSystem>> factories;
        lock (SystemFactories) factories = SystemFactories.ToList();
        foreach (var f in factories) _systems.Add(f(this));
        _systems.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    /// <summary>A host without a window, on the virtual clock unless asked for real time.</summary>
    /// A host made this way never touches the player's own data folder unless a folder is named.
    public static Host CreateHeadless(HostOptions? options = null)
    {
        options ??= new HostOptions();
        if (options.DataDir == null)
            options = options with { DataDir = Path.Combine(Path.GetTempPath(), "spinora-headless-" + Environment.ProcessId) };
        return new Host(new HeadlessBackend(options.Width, options.Height), options);
    }

    public HeadlessBackend? Headless => Backend as HeadlessBackend;

    public T? GetSystem<T>() where T : class
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    static void ResetStatics()
    {
        SceneManager.Reset(clearRegistry: true);
        Time.Reset();
        Application.Reset();
        Resources.Clear();
        MainThread.Clear();
        Input.Frame.ResetAll();
        Camera.ResetAll();
        Log.ClearHandlers();
    }

    void DisposeState()
    {
        foreach (var s in _systems) { try { s.Dispose(); } catch (Exception e) { Log.Exception(e, "system dispose"); } }
        Tasks.Clear();
        try { Backend.Dispose(); } catch (Exception e) { Log.Exception(e, "backend dispose"); }
    }

    /// <summary>The frame length the clock uses now: the override, else the scene's target, else 60 fps.</summary>
    public float FrameStep
    {
        get
        {
            if (Options.VirtualStep is { } s) return s;
            var fps = Application.targetFrameRate;
            return fps > 0 ? 1f / fps : 1f / DefaultFrameRate;
        }
    }

    void EnsureOpen()
    {
        if (_opened) return;
        _opened = true;
        Backend.Open(Options);
        Screen.width = Backend.Width;
        Screen.height = Backend.Height;
        _real.Start();
        _lastReal = 0;
    }

    internal void Register(Component c)
    {
        if (!c._inLoopList) { c._inLoopList = true; _loop.Add(c); }
        if (!c._started && !c._startQueued) { c._startQueued = true; _startQueue.Add(c); }
    }

    internal void QueueDestroy(GameObject go, float delay)
    {
        go._destroyQueued = delay <= 0;
        _destroyQueue.Add((go, null, Time.timeAsDouble + Math.Max(0, delay)));
    }

    internal void QueueDestroy(Component c) => _destroyQueue.Add((null, c, 0));

    internal void OnObjectDestroyed(GameObject go)
    {
        foreach (var s in _systems) { try { s.OnObjectDestroyed(go); } catch (Exception e) { Log.Exception(e, "OnObjectDestroyed"); } }
    }

    internal void OnComponentDestroyed(Component c) => _loopDirty = true;

    public void RequestQuit() => _quitRequested = true;

    /// <summary>Runs one frame. Returns false once the host has quit.</summary>
    public bool Step()
    {
        if (_quitDone) return false;
        EnsureOpen();
        if (_quitRequested || Backend.CloseRequested) { DoQuit(); return false; }

        var frameStart = _real.Elapsed.TotalSeconds;
        SceneManager.ApplyPending();

        // Clock.
        double realDt;
        if (Options.VirtualClock) realDt = FrameStep;
        else
        {
            var now = _real.Elapsed.TotalSeconds;
            realDt = now - _lastReal;
            _lastReal = now;
        }
        if (Time.frameCount == 0 && !Options.VirtualClock) realDt = 0;
        var clamped = Math.Min(realDt, Time.maximumDeltaTime);
        Time.unscaledDeltaTime = (float)realDt;
        Time.unscaledTimeAsDouble += realDt;
        Time.deltaTime = (float)(clamped * Time.timeScale);
        Time.timeAsDouble += Time.deltaTime;

        // Input and focus.
        try { Backend.PollInput(Input.Frame); } catch (Exception e) { Log.Exception(e, "input"); }
        Screen.width = Backend.Width;
        Screen.height = Backend.Height;
        if (Backend.HasFocus != _lastFocus)
        {
            _lastFocus = Backend.HasFocus;
            Application.RaiseFocus(_lastFocus);
            ForEachRunning(c => c.OnApplicationFocus(_lastFocus), "OnApplicationFocus");
        }

        RunStarts();

        // Physics steps at their own rate, on game time.
        _fixedAccumulator += Time.deltaTime;
        var fdt = Time.fixedDeltaTime > 0 ? Time.fixedDeltaTime : 0.02f;
        var physicsStart = Time.timeAsDouble - _fixedAccumulator;
        var steps = 0;
        while (_fixedAccumulator >= fdt - 1e-7 && steps < 100)
        {
            _fixedAccumulator -= fdt;
            steps++;
            Time.fixedTimeAsDouble = physicsStart + steps * fdt;
            var frameDelta = Time.deltaTime;
            Time.deltaTime = fdt; // inside a physics step the step length is the frame's duration
            ForEachRunning(static c => { if (c._hooks.FixedUpdate && c._started) c.FixedUpdate(); }, "FixedUpdate");
            RunSystems(Phase.FixedStep, fdt);
            Time.deltaTime = frameDelta;
        }
        if (steps == 100) _fixedAccumulator = 0;

        MainThread.Drain();
        try { Pointer.Dispatch(Input.Frame); } catch (Exception e) { Log.Exception(e, "pointer"); }
        RunSystems(Phase.PreUpdate);

        RunStarts();
        ForEachRunning(static c => { if (c._hooks.Update && c._started) c.Update(); }, "Update");
        Tasks.Tick();
        RunSystems(Phase.PostUpdate);
        ForEachRunning(static c => { if (c._hooks.LateUpdate && c._started) c.LateUpdate(); }, "LateUpdate");

        ProcessDestroys();
        try { Backend.Render(this); } catch (Exception e) { Log.Exception(e, "render"); }
        RunSystems(Phase.EndFrame);
        Time.frameCount++;

        // Real-time pacing to the target frame rate.
        if (!Options.VirtualClock)
        {
            // With no rate asked for, 60 fps: an unpaced loop would only burn a core.
            var fps = Application.targetFrameRate;
            if (fps <= 0) fps = DefaultFrameRate;
            var wait = 1.0 / fps - (_real.Elapsed.TotalSeconds - frameStart);
            if (wait > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        if (_quitRequested || Backend.CloseRequested) { DoQuit(); return false; }
        return true;
    }

    void RunStarts()
    {
        // Start may create components; they start in this same pass.
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            c._startQueued = false;
            if (!c._running || c._started || c._destroyed) continue;
            c._started = true;
            if (c._hooks.Start) c.Safe(c.Start, "Start");
        }
        _startQueue.Clear();
    }

    void ForEachRunning(Action<Component> call, string what)
    {
        var n = _loop.Count;
        for (var i = 0; i < n; i++)
        {
            var c = _loop[i];
            if (!c._running) { _loopDirty = true; continue; }
            try { call(c); }
            catch (Exception e) { Log.Exception(e, c.GetType().Name + "." + what); }
        }
        if (_loopDirty)
        {
            _loopDirty = false;
            _loop.RemoveAll(static c =>
            {
                if (c._running) return false;
                c._inLoopList = false;
                return true;
            });
        }
    }

    enum Phase { FixedStep, PreUpdate, PostUpdate, EndFrame, Quit }

    // A plain loop, not a delegate per call: this runs several times every frame.
    void RunSystems(Phase phase, float dt = 0)
    {
        for (var i = 0; i < _systems.Count; i++)
        {
            var s = _systems[i];
            try
            {
                switch (phase)
                {
                    case Phase.FixedStep: s.FixedStep(dt); break;
                    case Phase.PreUpdate: s.PreUpdate(); break;
                    case Phase.PostUpdate: s.PostUpdate(); break;
                    case Phase.EndFrame: s.EndFrame(); break;
                    case Phase.Quit: s.Quit(); break;
                }
            }
            catch (Exception e) { Log.Exception(e, s.GetType().Name + "." + phase); }
        }
    }

    void ProcessDestroys()
    {
        if (_destroyQueue.Count == 0) return;
        var now = Time.timeAsDouble;
        var due = new List<(GameObject? go, Component? c, double at)>();
        _destroyQueue.RemoveAll(d => { if (d.at <= now + 1e-9) { due.Add(d); return true; } return false; });
        foreach (var d in due)
        {
            if (d.go != null) d.go.DestroyNow();
            else if (d.c != null && !d.c._destroyed) d.c.DestroyComponent(d.c.gameObject.activeInHierarchy);
        }
    }

    void DoQuit()
    {
        if (_quitDone) return;
        _quitDone = true;
        ForEachRunning(static c => c.OnApplicationQuit(), "OnApplicationQuit");
        Application.RaiseQuitting();
        RunSystems(Phase.Quit);
    }

    /// <summary>Runs frames until quit (or the window closes).</summary>
    public void Run() { while (Step()) { } }

    public void RunFrames(int n) { for (var i = 0; i < n && Step(); i++) { } }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of real (virtual or wall) time have passed.</summary>
    public void RunFor(double seconds)
    {
        var until = Time.unscaledTimeAsDouble + seconds;
        while (Time.unscaledTimeAsDouble < until - 1e-9 && Step()) { }
    }

    /// <summary>Runs frames until the condition holds; false if <paramref name="maxSeconds"/> of real time pass first.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 10)
    {
        var until = Time.unscaledTimeAsDouble + maxSeconds;
        while (!condition())
        {
            if (Time.unscaledTimeAsDouble >= until || !Step()) return condition();
        }
        return true;
    }

    /// <summary>Quits (quit callbacks, store flush) and releases the backend.</summary>
    public void Dispose()
    {
        if (_opened) DoQuit();
        DisposeState();
        if (_current == this)
        {
            SceneManager.Reset(clearRegistry: true);
            _current = null;
        }
    }
}
