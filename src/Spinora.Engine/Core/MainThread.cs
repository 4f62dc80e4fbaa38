using System.Collections.Concurrent;

namespace Spinora.Engine;

/// <summary>Work handed from other threads (network completions) to the frame loop.</summary>
public static class MainThread
{
    static readonly ConcurrentQueue<Action> Queue = new();

    public static bool IsCurrent => Log.IsMainThread;

    /// <summary>Runs the action on the frame loop's thread, between this frame's physics and its updates.</summary>
    public static void Post(Action action) => Queue.Enqueue(action);

    internal static void Drain()
    {
        // Only what was queued before the drain started runs now; later posts wait a frame.
        var n = Queue.Count;
        for (var i = 0; i < n && Queue.TryDequeue(out var a); i++)
        {
            try { a(); } catch (Exception e) { Log.Exception(e, "main-thread task"); }
        }
    }

    internal static void Clear() { while (Queue.TryDequeue(out _)) { } }
}
