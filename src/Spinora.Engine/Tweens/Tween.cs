using System.Numerics;

namespace Spinora.Engine;

public enum RotateMode
{
    /// <summary>To the end rotation the shortest way (at most half a turn).</summary>
    Fast,
    /// <summary>Euler angles from the current ones to the given ones literally, so 0 to 720 turns twice.</summary>
    FastBeyond360,
}

/// <summary>Makes tweens and acts on them by target. Object tweens are the Tween* extension methods of <see cref="TweenExtensions"/>.</summary>
public static class Tween
{
    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float end, float duration) => Value(getter, setter, end, duration, Lerps.Float);
    public static ValueTween<double> To(Func<double> getter, Action<double> setter, double end, float duration) => Value(getter, setter, end, duration, Lerps.Double);
    public static ValueTween<int> To(Func<int> getter, Action<int> setter, int end, float duration) => Value(getter, setter, end, duration, Lerps.Int);
    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) => Value(getter, setter, end, duration, Lerps.Vec2);
    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) => Value(getter, setter, end, duration, Lerps.Vec3);
    public static ValueTween<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) => Value(getter, setter, end, duration, Lerps.Vec4);
    /// <summary>Rotation the shortest way.</summary>
    public static ValueTween<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) => Value(getter, setter, end, duration, Lerps.Quat);
    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) => Value(getter, setter, end, duration, Lerps.Col);

    /// <summary>Any type, with its own interpolation (progress may leave 0..1 with back and elastic eases).</summary>
    public static ValueTween<T> To<T>(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp) => Value(getter, setter, end, duration, lerp);

    /// <summary>Fades the alpha of a colour held anywhere (a UI image, a material), keeping its red, green and blue.</summary>
    public static ValueTween<Color> ToAlpha(Func<Color> getter, Action<Color> setter, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        return Value(getter, setter, default, duration, (a, _, t) => a with { a = a.a + (alpha - a.a) * t });
    }

    /// <summary>Shakes a vector value about its start and brings it back there.</summary>
    public static ShakeTween Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato = 10, float randomness = 90, bool fadeOut = true)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Register(new ShakeTween(getter, setter, duration, strength, vibrato, randomness, fadeOut), setter);
    }

    /// <summary>Jumps a position value to <paramref name="end"/> in arcs along <paramref name="up"/> (world +Y when null).</summary>
    public static JumpTween Jump(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float jumpPower, int numJumps, float duration, Vector3? up = null, bool snapping = false)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Register(new JumpTween(getter, setter, end, jumpPower, numJumps, duration, up ?? Vector3.UnitY, snapping), setter);
    }

    /// <summary>A sequence dies with the object it is linked to: <see cref="TweenSettings.SetLink{T}"/>, else the first
    /// object of its tweens, else the object of the component that made it.</summary>
    public static Sequence Sequence()
    {
        var s = TweenSystem.Require();
        var q = s.Add(new Sequence());
        if (Host.CurrentOrNull?.CallingComponent is { } c) s.Link(q, c.gameObject, LinkKind.Starter);
        return q;
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds (game time unless set unscaled).</summary>
    public static Sequence DelayedCall(float delay, Action callback) => Sequence().AppendInterval(delay).AppendCallback(callback);

    /// <summary>Completes every running tween whose target is <paramref name="target"/>; how many.</summary>
    public static int Complete(object target)
    {
        var n = 0;
        TweenSystem.Require().ForEachTopLevel(target, t => { n++; t.Complete(); });
        return n;
    }

    /// <summary>Kills every running tween whose target is <paramref name="target"/> (completing them when asked); how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        var n = 0;
        TweenSystem.Require().ForEachTopLevel(target, t => { n++; t.Kill(complete); });
        return n;
    }

    public static bool IsTweening(object target) => TweenSystem.CurrentOrNull?.AnyTopLevel(target) ?? false;

    public static void KillAll(bool complete = false) => TweenSystem.CurrentOrNull?.KillAll(complete);

    /// <summary>Top-level tweens and sequences still to run or running.</summary>
    public static int ActiveCount => TweenSystem.CurrentOrNull?.ActiveCount ?? 0;

    static ValueTween<T> Value<T>(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Register(new ValueTween<T>(getter, setter, end, duration, lerp), setter);
    }

    // A tween dies with the object of the component whose setter it drives (v => speed = v), else with the object
    // of the component that made it, whatever its setter captures; SetLink names the object outright.
    static T Register<T>(T t, Delegate setter) where T : Tweener
    {
        var s = TweenSystem.Require();
        s.Add(t);
        var owner = setter.Target as Component ?? Host.CurrentOrNull?.CallingComponent;
        if (owner?.gameObject != null) s.Link(t, owner.gameObject, LinkKind.Starter);
        return t;
    }

    internal static T ForTarget<T>(T t, object target, GameObject owner) where T : Tweener
    {
        t.target = target;
        TweenSystem.Require().Link(t, owner, LinkKind.Explicit);
        return t;
    }
}

/// <summary>The fluent settings of a tween or sequence; they take effect only before its first frame, except the callbacks.</summary>
public static class TweenSettings
{
    /// <summary>Waits this many seconds before starting (and before reading its start value).</summary>
    public static T SetDelay<T>(this T t, float seconds) where T : Tweener
    {
        if (t.CanConfigure("SetDelay")) t._delay = Math.Max(0, seconds);
        return t;
    }

    public static T SetEase<T>(this T t, Ease ease) where T : Tweener
    {
        t._ease = ease;
        return t;
    }

    /// <summary>Number of passes (-1: for ever); a sequence's child keeps its loops inside its slot.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tweener
    {
        if (!t.CanConfigure("SetLoops")) return t;
        t._loops = loops < 0 ? -1 : Math.Max(1, loops);
        t._loopType = type;
        return t;
    }

    /// <summary>Runs on real time, ignoring the time scale.</summary>
    public static T SetUnscaled<T>(this T t, bool unscaled = true) where T : Tweener
    {
        t._unscaled = unscaled;
        return t;
    }

    /// <summary>What <see cref="Tween.Complete(object)"/> and <see cref="Tween.Kill(object, bool)"/> find it by; a
    /// component, transform or object target also makes the tween die with that object.</summary>
    public static T SetTarget<T>(this T t, object target) where T : Tweener
    {
        t.target = target;
        var owner = target switch { Component c => c.gameObject, Transform tr => tr.gameObject, GameObject go => go, _ => null };
        if (owner != null) TweenSystem.CurrentOrNull?.Link(t, owner, LinkKind.Explicit);
        return t;
    }

    /// <summary>Makes the tween (or sequence) die with <paramref name="gameObject"/>: killed, no completion, when the
    /// object is destroyed.</summary>
    public static T SetLink<T>(this T t, GameObject gameObject) where T : Tweener
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        if (t._dead) return t;
        if (gameObject._destroyed) { t.Kill(); return t; }
        TweenSystem.CurrentOrNull?.Link(t, gameObject, LinkKind.Explicit);
        return t;
    }

    /// <summary>Called once, when the tween reaches its end (not when killed).</summary>
    public static T OnComplete<T>(this T t, Action callback) where T : Tweener { t._onComplete += callback; return t; }
    /// <summary>Called after every applied step.</summary>
    public static T OnUpdate<T>(this T t, Action callback) where T : Tweener { t._onUpdate += callback; return t; }
    /// <summary>Called when the delay is over and the start value has been read.</summary>
    public static T OnStart<T>(this T t, Action callback) where T : Tweener { t._onStart += callback; return t; }
    /// <summary>Called once when the tween ends either way (completed or killed).</summary>
    public static T OnKill<T>(this T t, Action callback) where T : Tweener { t._onKill += callback; return t; }
}
