namespace Spinora.Engine;

/// <summary>How many HTTP requests and WebSocket connects of this process are still waiting for their other side.</summary>
public static class NetActivity
{
    static int _inFlight;

    public static int InFlight => Volatile.Read(ref _inFlight);

    internal static void Begin() => Interlocked.Increment(ref _inFlight);

    internal static void End() => Interlocked.Decrement(ref _inFlight);
}
