namespace Spinora.Engine;

/// <summary>
/// Advances the host's tweens once per frame, before the components' Update, so Update sees this frame's values.
/// A tween made during a frame takes its first step in the next one. A tween whose code throws is logged and
/// killed; the frame goes on.
/// </summary>
public sealed class TweenSystem
{
    readonly List<Tweener> _active = new(512);
    readonly List<Tweener> _pending = new(64);
    readonly Dictionary<GameObject, Tweener> _byOwner = new();
    bool _disposed;

    internal TweenSystem() { }

    /// <summary>The current host's tweens; a tween needs a running host.</summary>
    internal static TweenSystem Require() =>
        Host.CurrentOrNull?.Tweens is { _disposed: false } s ? s : throw new InvalidOperationException("No engine host is running");

    internal static TweenSystem? CurrentOrNull => Host.CurrentOrNull?.Tweens is { _disposed: false } s ? s : null;

    internal T Add<T>(T t) where T : Tweener
    {
        Host.AssertMainThread("Starting a tween");
        _pending.Add(t);
        t._listed = true;
        return t;
    }

    /// <summary>Runs a tween that is over again, as a new one: <see cref="Tweener.Replay"/>.</summary>
    internal bool Replay(Tweener t)
    {
        // From a tween's own callback the pass is still walking the lists: it cannot join them again yet.
        if (_disposed || _advancing) return false;
        Host.AssertMainThread("Starting a tween");
        // Ended this frame, it still sits where it ran: it goes to the end of the queue, as a new tween does.
        if (t._listed && !_active.Remove(t)) _pending.Remove(t);
        _pending.Add(t);
        t._listed = true;
        return true;
    }

    bool _advancing;

    /// <summary>Top-level tweens still to run or running.</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in _active) if (t.IsActive && t._parent == null) n++;
            foreach (var t in _pending) if (t.IsActive && t._parent == null) n++;
            return n;
        }
    }

    /// <summary>One frame of every running tween, before the components' Update.</summary>
    internal void Advance()
    {
        _advancing = true;
        try { AdvanceAll(); }
        finally { _advancing = false; }
    }

    void AdvanceAll()
    {
        if (_pending.Count > 0)
        {
            foreach (var t in _pending)
            {
                if (!t._dead && t._parent == null) _active.Add(t);
                else t._listed = false;
            }
            _pending.Clear();
        }
        var scaled = Time.deltaTime;
        var unscaled = Time.unscaledDeltaTime;
        var n = _active.Count;
        var dead = 0;
        for (var i = 0; i < n; i++)
        {
            var t = _active[i];
            if (t._dead || t._parent != null) { dead++; continue; }
            if (t._owner is { _destroyed: true }) { t.Die(); dead++; continue; }
            try { t.Tick(t._unscaled ? unscaled : scaled); }
            catch (Exception e)
            {
                Log.Exception(e, "tween");
                t.Die();
            }
            if (t._dead) dead++;
        }
        if (dead > 0)
            _active.RemoveAll(static t =>
            {
                if (!t._dead && t._parent == null) return false;
                t._listed = false;
                return true;
            });
    }

    internal void OnObjectDestroyed(GameObject go)
    {
        if (!_byOwner.Remove(go, out var head)) return;
        for (var t = head; t != null;)
        {
            var next = t._nextOfOwner;
            t._nextOfOwner = null;
            t._ownerLinked = false;
            t.Die();
            t = next;
        }
    }

    /// <summary>Ties the tween to <paramref name="owner"/> unless a stronger link is in place.</summary>
    internal void Link(Tweener t, GameObject? owner, LinkKind kind)
    {
        if (kind < t._linkKind) return;
        t._linkKind = kind;
        if (t._owner == owner) return;
        Unlink(t);
        t._owner = owner;
        if (owner is null || t._dead) return;
        t._nextOfOwner = _byOwner.TryGetValue(owner, out var head) ? head : null;
        _byOwner[owner] = t;
        t._ownerLinked = true;
    }

    internal void Unlink(Tweener t)
    {
        if (!t._ownerLinked || t._owner is null) return;
        t._ownerLinked = false;
        if (!_byOwner.TryGetValue(t._owner, out var head)) return;
        if (head == t)
        {
            if (t._nextOfOwner is null) _byOwner.Remove(t._owner);
            else _byOwner[t._owner] = t._nextOfOwner;
        }
        else
        {
            for (var p = head; p._nextOfOwner != null; p = p._nextOfOwner)
                if (p._nextOfOwner == t) { p._nextOfOwner = t._nextOfOwner; break; }
        }
        t._nextOfOwner = null;
    }

    internal void ForEachTopLevel(object target, Action<Tweener> action)
    {
        // Copy first: completing one tween may start or kill others.
        var hits = new List<Tweener>();
        foreach (var t in _active) if (t.target == target && t._parent == null && t.IsActive) hits.Add(t);
        foreach (var t in _pending) if (t.target == target && t._parent == null && t.IsActive) hits.Add(t);
        foreach (var t in hits) action(t);
    }

    internal bool AnyTopLevel(object target)
    {
        foreach (var t in _active) if (t.target == target && t._parent == null && t.IsActive) return true;
        foreach (var t in _pending) if (t.target == target && t._parent == null && t.IsActive) return true;
        return false;
    }

    internal void KillAll(bool complete)
    {
        var all = new List<Tweener>(_active.Count + _pending.Count);
        foreach (var t in _active) if (t._parent == null) all.Add(t);
        foreach (var t in _pending) if (t._parent == null) all.Add(t);
        foreach (var t in all) t.Kill(complete);
    }

    internal void Dispose()
    {
        // The host is going away: drop everything without running game callbacks.
        _disposed = true;
        _active.Clear();
        _pending.Clear();
        _byOwner.Clear();
    }
}
