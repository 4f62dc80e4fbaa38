/*
 * Each tween here reads its start through a getter in OnBegin, and Apply turns eased progress into
 * a value for the setter. Apply works from that stored start and not from the value last written,
 * so OnBegin has to run first, and outside changes to the target are overwritten. ValueTween
 * leaves the arithmetic to a delegate of the kind Lerps holds, while ShakeTween and JumpTween
 * compute their own offsets from the start.
 */
using System.Numerics;

namespace Spinora.Engine;

/// <summary>Tweens a value through a getter and a setter from the value it has when the tween begins to an end value.</summary>
public sealed class ValueTween<T> : Tweener
{
    readonly Func<T> _getter;
    readonly Action<T> _setter;
    readonly Func<T, T, float, T> _lerp;
    T _start = default!;
    readonly T _end;

    internal ValueTween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
        // A negative duration becomes zero.
        _duration = Math.Max(0, duration);
        _lerp = lerp;
    }

    /// <summary>
    /// Holds default(T) until OnBegin has read the getter.
    /// </summary>
    public T startValue => _start;
    public T endValue => _end;

    protected override void OnBegin() => _start = _getter();
    /// <summary>
    /// Eased goes to the delegate unclamped, so values below 0 or above 1 reach past the ends.
    /// </summary>
    protected override void Apply(float eased, int loop) => _setter(_lerp(_start, _end, eased));
}

/// <summary>Shakes a vector about the value it has when the tween begins and settles back on it exactly.</summary>
public sealed class ShakeTween : Tweener
{
    readonly Func<Vector3> _getter;
    readonly Action<Vector3> _setter;
    readonly Vector3 _strength;
    readonly int _vibrato;
    readonly float _randomness;
    readonly bool _fadeOut;
    Vector3 _start;
    /// <summary>
    /// Offsets from _start, rebuilt by each OnBegin; while empty, Apply just writes _start.
    /// </summary>
    Vector3[] _keys = [];

    internal ShakeTween(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        _getter = getter;
        _setter = setter;
        _duration = Math.Max(0, duration);
        _strength = strength;
        _vibrato = Math.Max(1, vibrato);
        // Largest rotation of a swing in degrees, either way; 0 keeps the swings on the strength's
        // line.
        _randomness = Math.Clamp(randomness, 0, 180);
        _fadeOut = fadeOut;
    }

    protected override void OnBegin()
    {
        _start = _getter();
        // vibrato is swings per second; each swing goes to the other side, smaller when fading out.
        var swings = Math.Max(2, (int)MathF.Round(_vibrato * _duration));
        // The first and last slots stay zero, so the path leaves from the start value and returns
        // to it.
        _keys = new Vector3[swings + 2];
        for (var i = 1; i <= swings; i++)
        {
            // With fading and 4 swings the sizes are 1, 0.75, 0.5 and 0.25.
            var size = _fadeOut ? 1f - (i - 1f) / swings : 1f;
            var offset = _strength * size * ((i & 1) == 1 ? 1 : -1);
            if (_randomness > 0)
            {
                var axis = new Vector3(Random.Range(-1f, 1f), Random.Range(-1f, 1f), Random.Range(-1f, 1f));
                // Normalizing a near-zero axis would give NaN, so such a swing stays unrotated.
                if (axis.LengthSquared() > 1e-6f)
                    offset = Vector3.Transform(offset, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), Random.Range(-_randomness, _randomness) * MathUtil.Deg2Rad));
            }
            _keys[i] = offset;
        }
    }

    protected override void Apply(float eased, int loop)
    {
        var segments = _keys.Length - 1;
        // Overshooting eases also land here, so the keys are only read for progress strictly
        // between 0 and 1.
        if (segments <= 0 || eased >= 1 || eased <= 0) { _setter(_start); return; }
        var x = eased * segments;
        // With 4 swings there are 6 keys and 5 segments: eased 0.5 gives x = 2.5, halfway between
        // keys 2 and 3. The cap keeps i + 1 inside the array.
        var i = Math.Min((int)x, segments - 1);
        _setter(_start + Vector3.Lerp(_keys[i], _keys[i + 1], x - i));
    }
}

/// <summary>Moves a position to an end position in <c>numJumps</c> arcs of height <c>jumpPower</c> along an up axis.</summary>
public sealed class JumpTween : Tweener
{
    readonly Func<Vector3> _getter;
    readonly Action<Vector3> _setter;
    readonly Vector3 _end;
    readonly float _power;
    readonly int _jumps;
    readonly Vector3 _up;
    readonly bool _snapping;
    Vector3 _start;

    internal JumpTween(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float jumpPower, int numJumps, float duration, Vector3 up, bool snapping)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
        _power = jumpPower;
        _jumps = Math.Max(1, numJumps);
        _duration = Math.Max(0, duration);
        _up = up;
        _snapping = snapping;
    }

    public Vector3 endValue => _end;

    protected override void OnBegin() => _start = _getter();

    protected override void Apply(float eased, int loop)
    {
        var p = _start + (_end - _start) * eased;
        // Outside this range an overshooting ease follows the straight line without an arc.
        if (eased > 0 && eased < 1)
        {
            var phase = eased * _jumps;
            var f = phase - MathF.Floor(phase);
            // The parabola 4f(1 - f) is 0 at both ends of a jump and 1 in its middle. With 2
            // jumps, eased 0.25 gives f = 0.5 and full height; eased 0.5 gives f = 0, back on the
            // line.
            p += _up * (_power * 4 * f * (1 - f));
        }
        // Rounding comes after the arc is added, so the height moves in whole units too.
        if (_snapping) p = new Vector3(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z));
        _setter(p);
    }
}

/// <summary>Unclamped interpolations, so back and elastic eases can overshoot.</summary>
internal static class Lerps
{
    public static readonly Func<float, float, float, float> Float = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<double, double, float, double> Double = static (a, b, t) => a + (b - a) * t;
    /// <summary>
    /// Halves round to the even number: 0 to 5 at t = 0.5 gives 2.
    /// </summary>
    public static readonly Func<int, int, float, int> Int = static (a, b, t) => (int)MathF.Round(a + (b - a) * t);
    public static readonly Func<Vector2, Vector2, float, Vector2> Vec2 = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector3, Vector3, float, Vector3> Vec3 = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector4, Vector4, float, Vector4> Vec4 = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Quaternion, Quaternion, float, Quaternion> Quat = static (a, b, t) => Quaternion.Normalize(Quaternion.Slerp(a, b, t));
    public static readonly Func<Color, Color, float, Color> Col = static (a, b, t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
}
