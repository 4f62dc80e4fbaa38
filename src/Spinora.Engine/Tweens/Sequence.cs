namespace Spinora.Engine;

/// <summary>
/// Tweens and callbacks laid on one timeline: <see cref="Append"/> puts one after the end, <see cref="Join"/> with
/// the previous one, <see cref="Insert"/> at a time, <see cref="AppendInterval"/> leaves a gap. The sequence's own
/// ease bends its whole timeline; every child keeps its own ease inside its slot. A child's delay is part of its
/// slot. A sequence's own ease is linear unless set, so its children keep their durations. Build it before its first frame; a child starts (captures its start value) when the timeline reaches it.
/// </summary>
public sealed class Sequence : Tweener
{
    sealed class Item
    {
        public Tweener? tween;
        public Action? callback;
        public float start;
        public bool fired;
    }

    readonly List<Item> _items = new();
    float _lastStart;
    float _time;
    int _lastLoop;

    internal Sequence() { _ease = Ease.Linear; }

    public Sequence Append(Tweener t)
    {
        if (!Adopt(t, "Append")) return this;
        _lastStart = _duration;
        Add(new Item { tween = t, start = _duration });
        return this;
    }

    /// <summary>Runs with the child appended, joined or inserted last.</summary>
    public Sequence Join(Tweener t)
    {
        if (!Adopt(t, "Join")) return this;
        Add(new Item { tween = t, start = _lastStart });
        return this;
    }

    public Sequence Insert(float atSeconds, Tweener t)
    {
        if (!Adopt(t, "Insert")) return this;
        _lastStart = Math.Max(0, atSeconds);
        Add(new Item { tween = t, start = _lastStart });
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (!CanConfigure("AppendInterval")) return this;
        _lastStart = _duration;
        _duration += Math.Max(0, seconds);
        return this;
    }

    /// <summary>Moves everything later by <paramref name="seconds"/>.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (!CanConfigure("PrependInterval")) return this;
        seconds = Math.Max(0, seconds);
        foreach (var i in _items) i.start += seconds;
        _lastStart += seconds;
        _duration += seconds;
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        if (!CanConfigure("AppendCallback")) return this;
        _lastStart = _duration;
        Add(new Item { callback = callback, start = _duration });
        return this;
    }

    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        if (!CanConfigure("InsertCallback")) return this;
        _lastStart = Math.Max(0, atSeconds);
        Add(new Item { callback = callback, start = _lastStart });
        return this;
    }

    public int Count => _items.Count;

    bool Adopt(Tweener t, string what)
    {
        if (!CanConfigure(what)) return false;
        if (t == this || t._parent != null || t._started || t._dead)
        {
            Log.Warning("tween: " + what + " ignored: the tween is running, over or in a sequence already");
            return false;
        }
        if (t._loops < 0)
        {
            Log.Warning("tween: an endless tween in a sequence runs one pass");
            t._loops = 1;
        }
        t._parent = this;
        // Unless linked outright, a sequence lives as long as the object of its first tween.
        if (t._owner != null && _linkKind < LinkKind.FirstTween) TweenSystem.CurrentOrNull?.Link(this, t._owner, LinkKind.FirstTween);
        return true;
    }

    static float Length(Item i) => i.tween is { } t ? t._delay + t.fullDuration : 0;

    // Kept in start order, so a forward pass applies earlier slots before later ones.
    void Add(Item item)
    {
        var at = _items.Count;
        while (at > 0 && _items[at - 1].start > item.start) at--;
        _items.Insert(at, item);
        _duration = Math.Max(_duration, item.start + Length(item));
    }

    protected override void Apply(float eased, int loop)
    {
        if (loop != _lastLoop)
        {
            if (_loopType == LoopType.Restart)
            {
                GotoChildren(_duration);
                RewindChildren();
            }
            _lastLoop = loop;
        }
        GotoChildren(eased * _duration);
    }

    void GotoChildren(float time)
    {
        var forward = time >= _time;
        _time = time;
        if (forward) for (var i = 0; i < _items.Count; i++) Visit(_items[i], time, true);
        else for (var i = _items.Count - 1; i >= 0; i--) Visit(_items[i], time, false);
    }

    static void Visit(Item item, float time, bool forward)
    {
        if (item.callback != null)
        {
            if (forward && !item.fired && time >= item.start)
            {
                item.fired = true;
                Invoke(item.callback, "sequence callback");
            }
            return;
        }
        var c = item.tween!;
        if (c._dead) return;
        if (c._owner is { _destroyed: true }) { c.Die(); return; }
        var local = time - item.start - c._delay;
        try
        {
            var full = c.fullDuration;
            // Going forwards, a slot not reached yet is left alone, and a finished one stays at its end; going
            // backwards (a bending ease, a loop's rewind) a slot left behind is put back at its start.
            if (forward && (local < 0 || (c._completed && local >= full && c.Elapsed >= full))) return;
            if (!c._started)
            {
                if (!forward) return;
                c.Begin();
                if (c._dead) return;
            }
            if (c._paused) return;
            var p = Math.Clamp(local, 0, full);
            c.Goto(p);
            if (p >= full && !c._completed) c.Finish();
        }
        catch (Exception e)
        {
            Log.Exception(e, "tween");
            c.Die();
        }
    }

    void RewindChildren()
    {
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            item.fired = false;
            if (item.tween is { _dead: false } c && c._started) { Visit(item, item.start + c._delay, false); c.Rewind(); }
        }
        _time = 0;
    }

    internal override void Rewind()
    {
        base.Rewind();
        RewindChildren();
        _lastLoop = 0;
    }

    protected override void OnDie()
    {
        foreach (var i in _items) i.tween?.Die();
    }
}
