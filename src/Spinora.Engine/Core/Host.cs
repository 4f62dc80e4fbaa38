using System.Diagnostics;

namespace Spinora.Engine;

public sealed record HostOptions
{
    /// <summary>Virtual clock: every frame advances game and real time by <see cref="VirtualStep"/> (or 1/target fps).</summary>
    public bool VirtualClock { get; init; } = true;
    /// <summary>Fixed frame length on the virtual clock; null: one frame of the target frame rate, 1/60 s when none.</summary>
    public float? VirtualStep { get; init; }
    /// <summary>On the virtual clock: a clock that the host moves ahead by each frame's step, for an in-process server
    /// to keep time with the frames.</summary>
    public SharedClock? SharedClock { get; init; }
    /// <summary>--fps: wins over what a scene asks.</summary>
    public int? FpsOverride { get; init; }
    /// <summary>The data folder (settings, logs); null: the player's own, unless <see cref="FreshDataFolder"/>.</summary>
    public string? DataDir { get; init; }
    /// <summary>With no <see cref="DataDir"/>: a new empty folder of the host's own, removed when it is disposed (tests).</summary>
    public bool FreshDataFolder { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Spinora";
    /// <summary>Four samples a pixel in the window: true on, false off, null on except on a software rasteriser.</summary>
    public bool? Multisampling { get; init; }
}

/// <summary>
/// Owns the loop, the backend, the clock and the engine's parts: frame tasks, the pointer, the main-thread queue,
/// tweens, the UI, audio and the settings store. <see cref="Step"/> is one frame, phase by phase.
/// One host is current per process; creating one resets the class-wide state of the previous.
/// </summary>
public sealed class Host : IDisposable
{
    static Host? _current;
    static readonly List<Action> StaticsResets = new();

    // Every enabled component in the order it joined the loop, and the ones of it that have each frame callback,
    // in the same order: a pass calls only the components that define its callback.
    readonly List<Component> _loop = new();
    readonly List<Component> _updates = new();
    readonly List<Component> _fixedUpdates = new();
    readonly List<Component> _lateUpdates = new();
    // Components switched off while in the loop: they leave it at the end of the first pass that meets them off.
    readonly List<Component> _switchedOff = new();
    long _joinCount;
    long _pass;
    long _passAt;
    long _passEnd;
    bool _inPass;
    readonly List<Component> _startQueue = new();
    readonly List<(GameObject? go, Component? c, double at)> _destroyQueue = new();
    readonly List<(GameObject? go, Component? c, double at)> _due = new();
    readonly Stopwatch _real = new();
    readonly string? _ownDataDir;
    double _lastReal;
    double _fixedAccumulator;
    bool _quitRequested;
    bool _quitDone;
    bool _opened;
    bool _disposed;
    bool _partsDisposed;
    bool _loopDirty;
    bool _lastFocus = true;
    volatile bool _inFrame;
    int _mainThreadId;

    /// <summary>The frame rate of the real clock, and the virtual step, when no scene or option sets one.</summary>
    public const int DefaultFrameRate = 60;

    public static Host Current => _current ?? throw new InvalidOperationException("No engine host is running");
    public static Host? CurrentOrNull => _current;

    public IBackend Backend { get; }
    public HostOptions Options { get; }

    // The parts, in the order they act within a frame.
    /// <summary>Work handed back from network threads; drained after the physics steps.</summary>
    public MainThreadQueue MainThreadQueue { get; } = new();
    /// <summary>Turns the pointer into enter, exit, down, up and click callbacks (UI first, then the 3D ray).</summary>
    public PointerDispatcher Pointer { get; } = new();
    public TweenSystem Tweens { get; } = new();
    public UISystem UI { get; }
    public TaskRunner Tasks { get; } = new();
    public AudioSystem Audio { get; }
    readonly PrefsSystem _settings;

    /// <summary>The component whose callback or frame task is running now; tweens it makes die with its object.</summary>
    internal Component? CallingComponent;

    public bool IsRunning => _opened && !_quitDone;
    public bool QuitRequested => _quitRequested;

    /// <summary>
    /// Adds a reset of class-wide values (the game's statics: instances, totals, selections) to the one reset every
    /// new host runs, after the engine's own. Register once per process; the same reset registered again is kept once.
    /// </summary>
    public static void RegisterStaticsReset(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (StaticsResets) if (!StaticsResets.Contains(reset)) StaticsResets.Add(reset);
    }

    public Host(IBackend backend, HostOptions? options = null)
    {
        Options = options ?? new HostOptions();
        Backend = backend;
        _current?.DisposeParts();
        ResetStatics();
        _current = this;
        BindMainThread();
        if (Options.DataDir != null) Application.persistentDataPath = Path.GetFullPath(Options.DataDir);
        else if (Options.FreshDataFolder)
        {
            _ownDataDir = Path.Combine(Path.GetTempPath(), "spinora-host-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..12]);
            Directory.CreateDirectory(_ownDataDir);
            Application.persistentDataPath = _ownDataDir;
        }
        Screen.width = backend.Width;
        Screen.height = backend.Height;
        UI = new UISystem(this);
        Pointer.AddRaycaster(UI);
        Pointer.AddRaycaster(new PhysicsRaycaster());
        Audio = new AudioSystem(this);
        _settings = new PrefsSystem();
    }

    /// <summary>A host without a window, on the virtual clock unless asked for real time. Without a folder named it
    /// gets a fresh one of its own, removed when it is disposed, so no test reads the player's settings.</summary>
    public static Host CreateHeadless(HostOptions? options = null)
    {
        options ??= new HostOptions();
        if (options.DataDir == null) options = options with { FreshDataFolder = true };
        return new Host(new HeadlessBackend(options.Width, options.Height), options);
    }

    public HeadlessBackend? Headless => Backend as HeadlessBackend;

    /// <summary>
    /// The one reset between hosts: every class-wide value of the engine, then the game's registered resets.
    /// </summary>
    static void ResetStatics()
    {
        SceneManager.Reset(clearRegistry: true); // scenes, the registry and the scene-loaded subscribers
        Time.Reset();
        Application.Reset(); // frame rate, focus, events, opened URLs, and the data folder back to the player's
        Resources.Clear();
        Input.Frame.ResetAll();
        Camera.ResetAll();
        Light.ResetAll();
        Physics.Reset();
        Dynamics.Reset();
        AudioMixer.Reset();
        Random.Reset();
        Prefs.Store = new PrefsStore(null);
        Log.ClearHandlers();
        Action[] game;
        lock (StaticsResets) game = StaticsResets.ToArray();
        foreach (var reset in game)
        {
            try { reset(); } catch (Exception e) { Log.Exception(e, "statics reset"); }
        }
    }

    void DisposeParts()
    {
        if (_partsDisposed) return;
        _partsDisposed = true;
        MainThreadQueue.Close();
        try { _settings.Dispose(); } catch (Exception e) { Log.Exception(e, "settings dispose"); }
        try { Audio.Dispose(); } catch (Exception e) { Log.Exception(e, "audio dispose"); }
        try { UI.Dispose(); } catch (Exception e) { Log.Exception(e, "UI dispose"); }
        Tweens.Dispose();
        Tasks.Clear();
        try { Backend.Dispose(); } catch (Exception e) { Log.Exception(e, "backend dispose"); }
    }

    void BindMainThread()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        Log.SetMainThread();
    }

    /// <summary>
    /// Scene loads, object creation, tweens and frame tasks belong to the frame loop's thread. From a socket's event
    /// or while a frame runs (its pacing included) another thread would race with the frame, so it fails loudly.
    /// With no frame running and no socket event, the caller is the loop's owner resumed elsewhere (a test after an
    /// await) and takes the loop over.
    /// </summary>
    internal static void AssertMainThread(string what, string? name = null)
    {
        var h = _current;
        if (h is null || h._disposed || Environment.CurrentManagedThreadId == h._mainThreadId) return;
        if (!h._inFrame && !WebSocketConnection.RaisingOnSocketThread) { h.BindMainThread(); return; }
        // The text is made only to be thrown: a frame task or an object made on the main thread costs no string.
        throw new InvalidOperationException(what + name + " off the main thread: only the thread that runs the frames may do this. " +
            "Hand the work over with MainThreadQueue.Post (take MainThread.Queue on the main thread first), or let the " +
            "socket deliver its events on the main thread");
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
        if (!c._inLoopList)
        {
            c._inLoopList = true;
            c._loopOrder = ++_joinCount;
            _loop.Add(c);
            if (c._hooks.Update) _updates.Add(c);
            if (c._hooks.FixedUpdate) _fixedUpdates.Add(c);
            if (c._hooks.LateUpdate) _lateUpdates.Add(c);
        }
        else if (c._offUntilPass != 0 && !PassMet(c)) c._offUntilPass = 0; // back on before any pass met it off: keeps its place
        if (!c._started && !c._startQueued) { c._startQueued = true; _startQueue.Add(c); }
    }

    /// <summary>A component in the loop went off: the first pass that reaches it while it is off takes it out.</summary>
    internal void SwitchedOff(Component c)
    {
        if (!c._inLoopList || c._offUntilPass != 0) return;
        // A pass in progress still reaches it when it lies ahead of the component being called and was there when the pass began.
        c._offUntilPass = _inPass && c._loopOrder > _passAt && c._loopOrder <= _passEnd ? _pass : _pass + 1;
        _switchedOff.Add(c);
    }

    // Whether the pass due to meet a switched-off component has reached it.
    bool PassMet(Component c) =>
        _pass > c._offUntilPass || (_pass == c._offUntilPass && (!_inPass || _passAt >= c._loopOrder));

    internal void QueueDestroy(GameObject go, float delay)
    {
        go._destroyQueued = delay <= 0;
        _destroyQueue.Add((go, null, Time.timeAsDouble + Math.Max(0, delay)));
    }

    internal void QueueDestroy(Component c) => _destroyQueue.Add((null, c, 0));

    internal void OnObjectDestroyed(GameObject go)
    {
        Tweens.OnObjectDestroyed(go);
        UI.OnObjectDestroyed(go);
    }

    internal void OnComponentDestroyed(Component c) => _loopDirty = true;

    public void RequestQuit() => _quitRequested = true;

    /// <summary>Runs one frame. Returns false once the host has quit.</summary>
    public bool Step()
    {
        if (_quitDone) return false;
        // The thread that runs the frames is the main thread.
        if (Environment.CurrentManagedThreadId != _mainThreadId) BindMainThread();
        EnsureOpen();
        if (_quitRequested || Backend.CloseRequested) { DoQuit(); return false; }
        var frameStart = _real.Elapsed.TotalSeconds;
        _inFrame = true;
        try { RunFrame(frameStart); }
        finally { _inFrame = false; }
        if (_quitRequested || Backend.CloseRequested) { DoQuit(); return false; }
        return true;
    }

    // One frame, phase by phase.
    void RunFrame(double frameStart)
    {
        SceneManager.ApplyPending();
        AdvanceClock();
        ReadInputAndFocus();
        RunStarts();
        RunPhysicsSteps();
        MainThreadQueue.Drain();
        DispatchPointer();
        Tweens.Advance();
        UI.HandleKeyboard();
        RunStarts();
        RunPass(_updates, Pass.Update);
        Tasks.Tick();
        Audio.Sync();
        RunPass(_lateUpdates, Pass.LateUpdate);
        ProcessDestroys();
        try { UI.ApplyLayout(); } catch (Exception e) { Log.Exception(e, "UI layout"); }
        try { Backend.Render(this); } catch (Exception e) { Log.Exception(e, "render"); }
        try { _settings.EndFrame(); } catch (Exception e) { Log.Exception(e, "settings"); }
        Time.frameCount++;
        PaceToFrameRate(frameStart);
    }

    void AdvanceClock()
    {
        double realDt;
        if (Options.VirtualClock)
        {
            realDt = FrameStep;
            Options.SharedClock?.Follow(realDt);
        }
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
    }

    void ReadInputAndFocus()
    {
        try { Backend.PollInput(Input.Frame); } catch (Exception e) { Log.Exception(e, "input"); }
        Screen.width = Backend.Width;
        Screen.height = Backend.Height;
        if (Backend.HasFocus == _lastFocus) return;
        _lastFocus = Backend.HasFocus;
        Application.RaiseFocus(_lastFocus);
        RunPass(_loop, _lastFocus ? Pass.FocusGained : Pass.FocusLost);
    }

    // Physics steps at its own rate, on game time.
    void RunPhysicsSteps()
    {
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
            RunPass(_fixedUpdates, Pass.FixedUpdate);
            // The bodies move after the components' FixedUpdate has set their forces and flags.
            try { Dynamics.Step(fdt); } catch (Exception e) { Log.Exception(e, "physics step"); }
            Time.deltaTime = frameDelta;
        }
        if (steps == 100) _fixedAccumulator = 0;
    }

    void DispatchPointer()
    {
        try { Pointer.Dispatch(Input.Frame); } catch (Exception e) { Log.Exception(e, "pointer"); }
    }

    void PaceToFrameRate(double frameStart)
    {
        if (Options.VirtualClock) return;
        // With no rate asked for, 60 fps: an unpaced loop would only burn a core.
        var fps = Application.targetFrameRate;
        if (fps <= 0) fps = DefaultFrameRate;
        var wait = 1.0 / fps - (_real.Elapsed.TotalSeconds - frameStart);
        if (wait > 0.0005) Backend.WaitForNextFrame(wait);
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
            if (c._hooks.Start) c.Safe(Component.Callback.Start);
        }
        _startQueue.Clear();
    }

    enum Pass { Update, FixedUpdate, LateUpdate, FocusGained, FocusLost, Quit }

    // One pass over a list by index: what joins during the pass waits for the next one.
    void RunPass(List<Component> list, Pass pass)
    {
        _pass++;
        _inPass = true;
        _passAt = 0;
        _passEnd = _joinCount;
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var c = list[i];
            _passAt = c._loopOrder;
            if (!c._running) continue;
            if (pass <= Pass.LateUpdate && !c._started) continue;
            var caller = CallingComponent;
            CallingComponent = c;
            try
            {
                switch (pass)
                {
                    case Pass.Update: c.Update(); break;
                    case Pass.FixedUpdate: c.FixedUpdate(); break;
                    case Pass.LateUpdate: c.LateUpdate(); break;
                    case Pass.FocusGained: c.OnApplicationFocus(true); break;
                    case Pass.FocusLost: c.OnApplicationFocus(false); break;
                    default: c.OnApplicationQuit(); break;
                }
            }
            catch (Exception e) { Log.Exception(e, c.GetType().Name + "." + PassName(pass)); }
            finally { CallingComponent = caller; }
        }
        _passAt = long.MaxValue;
        _inPass = false;
        EndPass();
    }

    static string PassName(Pass p) => p switch
    {
        Pass.FocusGained or Pass.FocusLost => "OnApplicationFocus",
        Pass.Quit => "OnApplicationQuit",
        _ => p.ToString(),
    };

    // A pass that met a component off (or followed a destroy) takes every component that is off out of the loop.
    void EndPass()
    {
        if (_switchedOff.Count == 0 && !_loopDirty) return;
        var met = _loopDirty;
        foreach (var c in _switchedOff)
            if (c._offUntilPass != 0 && c._offUntilPass <= _pass) { met = true; break; }
        if (met)
        {
            _loopDirty = false;
            _loop.RemoveAll(static c =>
            {
                if (c._running) return false;
                c._inLoopList = false;
                return true;
            });
            _updates.RemoveAll(static c => !c._inLoopList);
            _fixedUpdates.RemoveAll(static c => !c._inLoopList);
            _lateUpdates.RemoveAll(static c => !c._inLoopList);
        }
        var kept = 0;
        for (var i = 0; i < _switchedOff.Count; i++)
        {
            var c = _switchedOff[i];
            if (c._offUntilPass == 0 || !c._inLoopList || (met && c._offUntilPass <= _pass)) c._offUntilPass = 0;
            else _switchedOff[kept++] = c;
        }
        _switchedOff.RemoveRange(kept, _switchedOff.Count - kept);
    }

    void ProcessDestroys()
    {
        if (_destroyQueue.Count == 0) return;
        var now = Time.timeAsDouble;
        var due = _due;
        due.Clear();
        var kept = 0;
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            var d = _destroyQueue[i];
            if (d.at <= now + 1e-9) due.Add(d);
            else _destroyQueue[kept++] = d;
        }
        _destroyQueue.RemoveRange(kept, _destroyQueue.Count - kept);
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
        RunPass(_loop, Pass.Quit);
        Application.RaiseQuitting();
        try { _settings.Quit(); } catch (Exception e) { Log.Exception(e, "settings"); }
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

    /// <summary>Quits (quit callbacks, store flush), releases the backend and, when it is the current host, resets the
    /// class-wide state and removes the host's own data folder.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        if (_opened) DoQuit();
        DisposeParts();
        _disposed = true;
        if (_current == this)
        {
            ResetStatics();
            _current = null;
        }
        if (_ownDataDir != null)
        {
            try { Directory.Delete(_ownDataDir, recursive: true); }
            catch (Exception e) { Log.Warning("The host's data folder could not be removed: " + e.Message); }
        }
    }
}
