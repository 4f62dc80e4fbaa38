using System.Diagnostics;
using Spinora.Engine;

namespace Spinora.BenchKit;

/// <summary>Times host frames one by one, with the bytes the frame thread allocated meanwhile.</summary>
public sealed class FrameTimer
{
    public Samples Milliseconds { get; } = new();
    public long AllocatedBytes { get; private set; }
    public int Frames => Milliseconds.Count;
    /// <summary>Game seconds the timed frames covered.</summary>
    public double GameSeconds { get; private set; }
    public double WallSeconds => Milliseconds.Sum / 1000;

    /// <summary>Runs and times one frame; false once the host has quit.</summary>
    public bool Step(Host host)
    {
        var f = Measure(host);
        Record(f);
        return f.Running;
    }

    /// <summary>One frame's figures, recorded into no timer yet.</summary>
    public readonly record struct Frame(double Milliseconds, long Bytes, double GameSeconds, bool Running);

    public static Frame Measure(Host host)
    {
        var a0 = GC.GetAllocatedBytesForCurrentThread();
        var t0 = Time.unscaledTimeAsDouble;
        var s0 = Stopwatch.GetTimestamp();
        var running = host.Step();
        var ms = Stopwatch.GetElapsedTime(s0).TotalMilliseconds;
        return new Frame(ms, GC.GetAllocatedBytesForCurrentThread() - a0, Time.unscaledTimeAsDouble - t0, running);
    }

    public void Record(Frame f) => Record(f.Milliseconds, f.Bytes, f.GameSeconds);

    /// <summary>Frames that allocated nothing on the frame thread.</summary>
    public int FramesWithoutAllocation { get; private set; }

    void Record(double ms, long bytes, double gameSeconds)
    {
        if (bytes == 0) FramesWithoutAllocation++;
        AllocatedBytes += bytes;
        GameSeconds += gameSeconds;
        Milliseconds.Add(ms);
    }

    /// <summary>Times frames while the condition holds, at most <paramref name="maxFrames"/>.</summary>
    public void StepWhile(Host host, Func<bool> condition, int maxFrames = int.MaxValue)
    {
        for (var i = 0; i < maxFrames && condition() && Step(host); i++) { }
    }

    public void StepFrames(Host host, int n) { for (var i = 0; i < n && Step(host); i++) { } }

    public double BytesPerFrame => Frames == 0 ? 0 : AllocatedBytes / (double)Frames;

    /// <summary>How many times faster than real time the timed frames ran.</summary>
    public double TimesRealTime => WallSeconds <= 0 ? 0 : GameSeconds / WallSeconds;
}

/// <summary>A bench prints a figure only for a set-up that took; otherwise it says what failed.</summary>
public static class SetUp
{
    /// <summary>True when the set-up holds; otherwise prints "not measured: …" and gives false.</summary>
    public static bool Check(bool holds, string what)
    {
        if (!holds) Console.WriteLine("not measured: " + what);
        return holds;
    }
}
