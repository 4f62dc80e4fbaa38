using System.Collections;

namespace Spinora.Engine;

/// <summary>Something a frame task can wait on; the loop resumes the task once <see cref="KeepWaiting"/> is false.</summary>
public interface IFrameWait
{
    bool KeepWaiting { get; }
}

/// <summary>A wait whose span starts when a frame task yields it, so one object can be yielded again and again.</summary>
internal interface IRestartableWait
{
    void Restart();
}

/// <summary>Waits a span of game (scaled) time, counted from the moment it is yielded.</summary>
public sealed class WaitForSeconds : IFrameWait, IRestartableWait
{
    double _until;
    public WaitForSeconds(float seconds) { Seconds = seconds; _until = Time.timeAsDouble + seconds; }
    public float Seconds { get; }
    public bool KeepWaiting => Time.timeAsDouble < _until - 1e-9;
    void IRestartableWait.Restart() => _until = Time.timeAsDouble + Seconds;
}

/// <summary>Waits a span of real (unscaled) time, counted from the moment it is yielded.</summary>
public sealed class WaitForSecondsRealtime : IFrameWait, IRestartableWait
{
    double _until;
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; _until = Time.unscaledTimeAsDouble + seconds; }
    public float Seconds { get; }
    public bool KeepWaiting => Time.unscaledTimeAsDouble < _until - 1e-9;
    void IRestartableWait.Restart() => _until = Time.unscaledTimeAsDouble + Seconds;
}

public sealed class WaitUntil(Func<bool> condition) : IFrameWait
{
    public bool KeepWaiting => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : IFrameWait
{
    public bool KeepWaiting => condition();
}

/// <summary>A running frame task; yield it from another task to wait for its end.</summary>
public sealed class Coroutine : IFrameWait
{
    // The routine and the nested routines it waits on, innermost on top. Most tasks never nest: they make no stack.
    IEnumerator? _top;
    Stack<IEnumerator>? _below;
    internal object? Waiting;
    internal bool Empty => _top is null;
    internal IEnumerator Top => _top!;
    internal void Push(IEnumerator routine)
    {
        if (_top != null) (_below ??= new()).Push(_top);
        _top = routine;
    }
    internal void Pop() => _top = _below is { Count: > 0 } below ? below.Pop() : null;
    internal Coroutine(Component owner) { Owner = owner; }
    public Component Owner { get; }
    public bool IsDone { get; internal set; }
    public bool KeepWaiting => !IsDone;
}

/// <summary>Runs the frame tasks: IEnumerator routines resumed once a frame after the updates.</summary>
public sealed class TaskRunner
{
    readonly List<Coroutine> _tasks = new();
    readonly List<Coroutine> _added = new();
    bool _running;

    public int Count => _tasks.Count + _added.Count;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        Host.AssertMainThread("Starting a frame task on ", owner.name);
        var c = new Coroutine(owner);
        c.Push(routine);
        if (owner._destroyed || !owner.gameObject.activeInHierarchy)
        {
            Log.Error("Coroutine couldn't be started because the object " + owner.name + " is inactive");
            c.IsDone = true;
            return c;
        }
        // The routine runs up to its first wait right now, as its starter expects.
        Step(c);
        if (!c.IsDone) (_running ? _added : _tasks).Add(c);
        return c;
    }

    internal void Stop(Coroutine c) => c.IsDone = true;

    internal void StopAll(Component owner)
    {
        foreach (var c in _tasks) if (c.Owner == owner) c.IsDone = true;
        foreach (var c in _added) if (c.Owner == owner) c.IsDone = true;
    }

    internal void Clear() { foreach (var c in _tasks) c.IsDone = true; _tasks.Clear(); _added.Clear(); }

    /// <summary>Resumes every task whose wait is over.</summary>
    internal void Tick()
    {
        _running = true;
        try
        {
            for (var i = 0; i < _tasks.Count; i++)
            {
                var c = _tasks[i];
                if (c.IsDone) continue;
                if (c.Owner._destroyed) { c.IsDone = true; continue; }
                if (c.Waiting is IFrameWait w && StillWaiting(c, w)) continue;
                if (!c.IsDone) Step(c);
            }
        }
        finally { _running = false; }
        _tasks.RemoveAll(static c => c.IsDone);
        if (_added.Count > 0) { _tasks.AddRange(_added); _added.Clear(); }
    }

    // A wait condition is the game's code: one that throws ends its task, not the frame.
    static bool StillWaiting(Coroutine c, IFrameWait w)
    {
        try { return w.KeepWaiting; }
        catch (Exception e)
        {
            Log.Exception(e, "wait of a frame task of " + c.Owner);
            c.IsDone = true;
            return false;
        }
    }

    static void Step(Coroutine c)
    {
        var host = Host.CurrentOrNull;
        var caller = host?.CallingComponent;
        if (host != null) host.CallingComponent = c.Owner;
        try { Resume(c); }
        finally { if (host != null) host.CallingComponent = caller; }
    }

    static void Resume(Coroutine c)
    {
        c.Waiting = null;
        while (!c.IsDone && !c.Empty)
        {
            var top = c.Top;
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, "frame task of " + c.Owner);
                c.IsDone = true;
                return;
            }
            if (c.IsDone) return; // stopped from inside
            if (!moved) { c.Pop(); continue; }
            switch (top.Current)
            {
                case IEnumerator nested:
                    c.Push(nested);
                    continue;
                default:
                    // Any yield costs at least a frame, even a wait that is already over.
                    if (top.Current is IRestartableWait r) r.Restart();
                    c.Waiting = top.Current;
                    return;
            }
        }
        if (c.Empty) c.IsDone = true;
    }
}
