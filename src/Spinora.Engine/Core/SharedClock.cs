using System.Diagnostics;

namespace Spinora.Engine;

/// <summary>
/// A clock that other parts of the process (an in-process server) keep time by, and that a headless host on the
/// virtual clock moves ahead by each frame's step: so a server's timed work keeps pace with the host's frames, many
/// times faster than the wall clock. With no such host it runs in real time. It never runs slower than real time,
/// and never faster than <see cref="MaxSpeed"/> times it, so work on the other side's threads stays in step.
/// While a request or a connect of this process is on its way, the host waits instead of moving it on.
/// </summary>
public sealed class SharedClock : TimeProvider
{
    readonly object _gate = new();
    readonly List<SharedTimer> _timers = new();
    readonly Stopwatch _sinceFollow = Stopwatch.StartNew();
    readonly Stopwatch _pace = Stopwatch.StartNew();
    double _paced;
    int _setAside;
    long _skippedTicks;

    /// <summary>How many times faster than real time a host may move it.</summary>
    public double MaxSpeed { get; init; } = 20;

    /// <summary>How long a host waits for the network before it moves the clock on anyway (once for each request
    /// that takes longer).</summary>
    public TimeSpan NetworkWaitLimit { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How far it has been moved ahead of real time.</summary>
    public TimeSpan Skipped => TimeSpan.FromTicks(Interlocked.Read(ref _skippedTicks));

    public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + Skipped;

    public override long TimestampFrequency => System.TimestampFrequency;

    public override long GetTimestamp() =>
        System.GetTimestamp() + (long)(Skipped.Ticks * ((double)TimestampFrequency / TimeSpan.TicksPerSecond));

    public override TimeZoneInfo LocalTimeZone => System.LocalTimeZone;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new SharedTimer(this, callback, state);
        lock (_gate) _timers.Add(timer);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>
    /// One frame of a host on the virtual clock: the clock moves on by <paramref name="seconds"/>, less the real
    /// time that has passed since the previous frame, once the network is quiet and no sooner than the speed limit allows.
    /// </summary>
    public void Follow(double seconds)
    {
        WaitForNetwork();
        Pace(seconds);
        var skip = seconds - _sinceFollow.Elapsed.TotalSeconds;
        _sinceFollow.Restart();
        if (skip > 0) Skip(TimeSpan.FromSeconds(skip));
    }

    // A request that outlasts the limit holds one frame, not every frame after it: it is set aside until the
    // count of those on their way falls below it again.
    void WaitForNetwork()
    {
        if (NetActivity.InFlight < _setAside) _setAside = NetActivity.InFlight;
        var waited = Stopwatch.StartNew();
        while (NetActivity.InFlight > _setAside)
        {
            if (waited.Elapsed >= NetworkWaitLimit)
            {
                _setAside = NetActivity.InFlight;
                return;
            }
            Thread.Sleep(1);
        }
    }

    // The speed limit over a run of frames: a sleep lasts whole milliseconds, one frame's share is less.
    void Pace(double seconds)
    {
        var real = _pace.Elapsed.TotalSeconds;
        // After a pause (no host, or a wait for the network) the limit starts afresh, with no burst to catch up.
        if (real > _paced / MaxSpeed + 0.05)
        {
            _pace.Restart();
            _paced = 0;
            real = 0;
        }
        _paced += seconds;
        var ahead = _paced / MaxSpeed - real;
        if (ahead >= 0.001) Thread.Sleep((int)(ahead * 1000));
    }

    /// <summary>Moves the clock ahead; timers that fall due fire on the thread pool.</summary>
    public void Skip(TimeSpan span)
    {
        if (span <= TimeSpan.Zero) return;
        Interlocked.Add(ref _skippedTicks, span.Ticks);
        SharedTimer[] timers;
        lock (_gate) timers = _timers.ToArray();
        foreach (var t in timers) t.Reschedule();
    }

    void Remove(SharedTimer timer)
    {
        lock (_gate) _timers.Remove(timer);
    }

    /// <summary>A timer on the clock: a real timer aimed at its due moment, aimed again whenever the clock skips.</summary>
    sealed class SharedTimer : ITimer
    {
        readonly SharedClock _clock;
        readonly TimerCallback _callback;
        readonly object? _state;
        readonly System.Threading.Timer _real;
        readonly object _gate = new();
        DateTimeOffset? _due;
        TimeSpan _period;
        bool _disposed;

        public SharedTimer(SharedClock clock, TimerCallback callback, object? state)
        {
            _clock = clock;
            _callback = callback;
            _state = state;
            _real = new System.Threading.Timer(_ => Fire(), null, Timeout.Infinite, Timeout.Infinite);
        }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (_gate)
            {
                if (_disposed) return false;
                _period = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? TimeSpan.Zero : period;
                _due = dueTime == Timeout.InfiniteTimeSpan ? null : _clock.GetUtcNow() + dueTime;
                Aim();
            }
            return true;
        }

        public void Reschedule()
        {
            lock (_gate) if (!_disposed) Aim();
        }

        // Under the gate.
        void Aim()
        {
            if (_due is not { } due) { _real.Change(Timeout.Infinite, Timeout.Infinite); return; }
            var left = due - _clock.GetUtcNow();
            _real.Change(left > TimeSpan.Zero ? left : TimeSpan.Zero, Timeout.InfiniteTimeSpan);
        }

        void Fire()
        {
            lock (_gate)
            {
                if (_disposed || _due is not { } due) return;
                var now = _clock.GetUtcNow();
                // A real timer may fire a little early; it is aimed again at the same moment.
                if (due > now) { Aim(); return; }
                if (_period > TimeSpan.Zero)
                {
                    // Ticks that a skip jumped over are one tick, as a periodic timer running late gives.
                    var next = due + _period;
                    _due = next > now ? next : now + _period;
                }
                else _due = null;
                Aim();
            }
            _callback(_state);
        }

        public void Dispose()
        {
            lock (_gate)
            {
                if (_disposed) return;
                _disposed = true;
                _real.Dispose();
            }
            _clock.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
