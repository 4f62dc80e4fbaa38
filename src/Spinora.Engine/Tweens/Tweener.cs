namespace Spinora.Engine;

/// <summary>Where a tween's lifetime link came from; a stronger one replaces a weaker one.</summary>
internal enum LinkKind { None, Starter, FirstTween, Explicit }

public enum LoopType
{
    /// <summary>Every pass runs from the start value to the end value.</summary>
    Restart,
    /// <summary>Passes alternate forwards and backwards.</summary>
    Yoyo,
}

/// <summary>
/// One running tween or sequence. Made by <see cref="Tween"/> and the Tween* extension methods, configured
/// with the fluent Set*/On* methods of <see cref="TweenSettings"/> before its first frame, and advanced by the
/// host's tween system once per frame on game time (unscaled when asked). It ends by completing (it reaches its
/// end value, fires OnComplete once) or by being killed (it stops where it is, no OnComplete).
/// </summary>
public abstract class Tweener : IFrameWait
{
    internal float _duration;
    internal float _delay;
    internal Ease _ease = Ease.OutQuad;
    internal int _loops = 1;
    internal LoopType _loopType;
    internal bool _unscaled;
    internal Action? _onComplete, _onUpdate, _onKill, _onStart;

    internal Sequence? _parent;
    internal bool _started;     // start values captured; a tween cannot join a sequence after this
    internal bool _completed;   // reached its end (a sequence child can be rewound by its sequence's loops)
    internal bool _dead;        // completed at the top level, or killed
    internal bool _paused;
    internal bool _listed;      // in the tween system's pending or running list
    bool _completing;           // Complete() called from the tween's own callbacks must not recurse
    float _delayElapsed;
    float _position;            // seconds into the active part, delay excluded

    // Tweens of one object form a chain, so destroying the object finds them without a scan.
    internal GameObject? _owner;
    internal Tweener? _nextOfOwner;
    internal bool _ownerLinked;
    internal LinkKind _linkKind;

    public object? target { get; internal set; }
    public float duration => _duration;
    public float delay => _delay;
    public Ease ease => _ease;
    /// <summary>Passes to run; -1 runs for ever.</summary>
    public int loops => _loops;
    public bool isUnscaled => _unscaled;
    /// <summary>Still to run or running: neither completed nor killed, and its object not destroyed.</summary>
    public bool IsActive => !_dead && (_owner is null || !_owner._destroyed);
    public bool IsComplete => _completed;
    public bool IsPlaying => IsActive && !_paused && _started;
    public bool IsPaused => _paused;
    /// <summary>Seconds into the tween, delay excluded, loops included.</summary>
    public float Elapsed => _position;
    /// <summary>One pass, or all passes when the loops are finite; delay excluded.</summary>
    public float fullDuration => _loops < 0 ? float.PositiveInfinity : _duration * Math.Max(1, _loops);
    public bool IsNested => _parent != null;

    /// <summary>A frame task that yields the tween waits until it completes or is killed.</summary>
    public bool KeepWaiting => !_dead && !_completed && (_owner is null || !_owner._destroyed);

    /// <summary>Jumps to the end value and fires the completion callback; nothing if already over.
    /// A tween inside a sequence is completed through its sequence.</summary>
    public void Complete()
    {
        if (_dead || _parent != null || _completing) return;
        _completing = true;
        try
        {
            if (!_started) Begin();
            if (_dead) return;
            var end = fullDuration;
            if (float.IsPositiveInfinity(end))
                end = _duration <= 0 ? 0 : (MathF.Floor(_position / _duration) + 1) * _duration;
            Goto(end);
            Finish();
        }
        catch (Exception e)
        {
            Log.Exception(e, "tween");
            Kill();
        }
        finally { _completing = false; }
    }

    /// <summary>Stops the tween where it is, without its completion callback (with it when <paramref name="complete"/>).</summary>
    public void Kill(bool complete = false)
    {
        if (_dead) return;
        if (complete && _parent == null) { Complete(); return; }
        Die();
    }

    /// <summary>
    /// Runs a tween that is over (completed or killed) again from its start, with the same settings and callbacks,
    /// as a new tween would run: its delay first, its start value read anew, its first step in the next frame, and
    /// it dies with the same object. So a tween that recurs (a ball's hop every spin) is made once. False, and
    /// nothing done, while it still runs, from a tween's callback (the tweens' pass is under way), inside a
    /// sequence, for a sequence, or when the object it dies with is gone.
    /// </summary>
    public bool Replay()
    {
        if (!_dead || _parent != null || this is Sequence || _owner is { _destroyed: true }) return false;
        var system = TweenSystem.CurrentOrNull;
        if (system is null || !system.Replay(this)) return false;
        _dead = _started = _completed = _paused = false;
        _delayElapsed = 0;
        _position = 0;
        if (_owner is { } owner)
        {
            // Link again as it was: Die took it off its object's chain.
            var kind = _linkKind;
            _owner = null;
            _linkKind = LinkKind.None;
            system.Link(this, owner, kind);
        }
        return true;
    }

    public void Pause() => _paused = true;
    public void Play() => _paused = false;

    // ---- engine side ----

    /// <summary>Captures start values; an object tween reads its object's value here, when its delay is over.</summary>
    protected virtual void OnBegin() { }

    /// <summary>Applies the value at eased progress <paramref name="eased"/> of pass <paramref name="loop"/>.</summary>
    protected abstract void Apply(float eased, int loop);

    protected virtual void OnDie() { }

    internal void Begin()
    {
        _started = true;
        OnBegin();
        Invoke(_onStart, "OnStart");
    }

    /// <summary>One frame of a top-level tween.</summary>
    internal void Tick(float dt)
    {
        if (_paused || _dead) return;
        if (!_started)
        {
            _delayElapsed += dt;
            if (_delayElapsed < _delay) return;
            dt = _delayElapsed - _delay;
            Begin();
            if (_dead) return;
        }
        var p = _position + dt;
        var full = fullDuration;
        if (p >= full)
        {
            Goto(full);
            Finish();
        }
        else Goto(p);
    }

    /// <summary>Sets the tween at <paramref name="p"/> seconds (0 to its full duration) and applies it.</summary>
    internal void Goto(float p)
    {
        if (_loops < 0 && _duration > 0 && p > 4 * _duration)
            p -= MathF.Floor(p / (2 * _duration) - 1) * 2 * _duration; // keeps an endless tween's clock precise, passes' parity kept
        _position = p;
        int loop;
        float t;
        if (_duration <= 0)
        {
            loop = Math.Max(0, _loops - 1);
            t = 1;
        }
        else
        {
            loop = (int)(p / _duration);
            var local = p - loop * _duration;
            if (_loops >= 0 && loop >= Math.Max(1, _loops))
            {
                loop = Math.Max(1, _loops) - 1;
                local = _duration;
            }
            t = local / _duration;
        }
        if (_loopType == LoopType.Yoyo && (loop & 1) == 1) t = 1 - t;
        Apply(Easing.Evaluate(_ease, t), loop);
        _onUpdate?.Invoke();
    }

    /// <summary>Reached the end: completion callback once, then the tween is over (a child waits for its sequence).</summary>
    internal void Finish()
    {
        if (_dead) return; // killed by its own update callback
        if (_completed) { if (_parent == null) Die(); return; }
        _completed = true;
        Invoke(_onComplete, "OnComplete");
        if (_parent == null) Die();
    }

    internal void Die()
    {
        if (_dead) return;
        _dead = true;
        TweenSystem.CurrentOrNull?.Unlink(this);
        OnDie();
        Invoke(_onKill, "OnKill");
    }

    /// <summary>A sequence's loops send its children back to their start.</summary>
    internal virtual void Rewind()
    {
        _completed = false;
        _position = 0;
    }

    // Callbacks are the game's code: one that throws is logged and the tween goes on to its end.
    internal static void Invoke(Action? a, string what)
    {
        if (a is null) return;
        try { a(); }
        catch (Exception e) { Log.Exception(e, "tween " + what); }
    }

    internal bool CanConfigure(string what)
    {
        if (!_started && !_dead) return true;
        Log.Warning("tween: " + what + " ignored on a tween that has started");
        return false;
    }
}
