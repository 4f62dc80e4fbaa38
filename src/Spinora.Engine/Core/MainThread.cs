using System.Collections.Concurrent;

namespace Spinora.Engine;

/// <summary>
/// Work handed from other threads (network completions, socket events) to one host's frame loop. Take the queue on
/// the main thread when the work starts (<see cref="MainThread.Queue"/>) and post to it from the other thread: once
/// its host is gone the queue drops what comes, so a late reply never runs in the next host's scenes.
/// </summary>
public sealed class MainThreadQueue
{
    readonly ConcurrentQueue<Action> _queue = new();
    volatile bool _closed;

    /// <summary>Runs the action on the frame loop's thread, between this frame's physics and its updates.</summary>
    public void Post(Action action)
    {
        if (_closed || action is null) return;
        _queue.Enqueue(action);
    }

    /// <summary>False once its host has been disposed; posts are dropped from then on.</summary>
    public bool IsOpen => !_closed;

    internal void Drain()
    {
        // Only what was queued before the drain started runs now; later posts wait a frame.
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            if (_closed) return;
            try { a(); } catch (Exception e) { Log.Exception(e, "main-thread task"); }
        }
    }

    internal void Close()
    {
        _closed = true;
        while (_queue.TryDequeue(out _)) { }
    }
}

/// <summary>Which thread runs the frame loop, and the current host's queue for work coming back to it.</summary>
public static class MainThread
{
    /// <summary>True on the thread that runs the current host's frames.</summary>
    public static bool IsCurrent => Log.IsMainThread;

    /// <summary>The current host's queue; read it on the main thread and keep it for the thread that posts later.</summary>
    public static MainThreadQueue? Queue => Host.CurrentOrNull?.MainThreadQueue;
}
