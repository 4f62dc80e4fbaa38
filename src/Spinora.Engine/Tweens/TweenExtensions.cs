using System.Numerics;

namespace Spinora.Engine;

/// <summary>
/// Tweens of objects: the target is the transform or renderer, so <see cref="Tween.Complete(object)"/> on it finds
/// them, and they die with its object. Start values are read when the delay is over.
/// </summary>
public static class TweenExtensions
{
    public static ValueTween<Vector3> TweenMove(this Transform t, Vector3 end, float duration) =>
        On(Tween.To(() => t.position, v => t.position = v, end, duration), t);

    public static ValueTween<Vector3> TweenLocalMove(this Transform t, Vector3 end, float duration) =>
        On(Tween.To(() => t.localPosition, v => t.localPosition = v, end, duration), t);

    /// <summary>To world Euler angles in degrees; the shortest way unless <see cref="RotateMode.FastBeyond360"/>.</summary>
    public static Tweener TweenRotate(this Transform t, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Fast) =>
        mode == RotateMode.Fast
            ? TweenRotateQuaternion(t, MathUtil.FromEuler(eulerDegrees), duration)
            : On(Tween.To(() => t.eulerAngles, v => t.eulerAngles = v, eulerDegrees, duration), t);

    public static Tweener TweenLocalRotate(this Transform t, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Fast) =>
        mode == RotateMode.Fast
            ? TweenLocalRotateQuaternion(t, MathUtil.FromEuler(eulerDegrees), duration)
            : On(Tween.To(() => t.localEulerAngles, v => t.localEulerAngles = v, eulerDegrees, duration), t);

    public static ValueTween<Quaternion> TweenRotateQuaternion(this Transform t, Quaternion end, float duration) =>
        On(Tween.To(() => t.rotation, v => t.rotation = v, end, duration), t);

    public static ValueTween<Quaternion> TweenLocalRotateQuaternion(this Transform t, Quaternion end, float duration) =>
        On(Tween.To(() => t.localRotation, v => t.localRotation = v, end, duration), t);

    /// <summary>Local scale to <paramref name="end"/>.</summary>
    public static ValueTween<Vector3> TweenScale(this Transform t, Vector3 end, float duration) =>
        On(Tween.To(() => t.localScale, v => t.localScale = v, end, duration), t);

    public static ValueTween<Vector3> TweenScale(this Transform t, float end, float duration) => TweenScale(t, new Vector3(end), duration);

    /// <summary>Shakes the local scale about its start by up to <paramref name="strength"/> on every axis, <paramref name="vibrato"/>
    /// swings a second, each swing's direction turned by up to <paramref name="randomness"/> degrees; ends on the start scale.</summary>
    public static ShakeTween TweenShakeScale(this Transform t, float duration, float strength = 1, int vibrato = 10, float randomness = 90, bool fadeOut = true) =>
        TweenShakeScale(t, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public static ShakeTween TweenShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90, bool fadeOut = true) =>
        On(Tween.Shake(() => t.localScale, v => t.localScale = v, duration, strength, vibrato, randomness, fadeOut), t);

    public static ShakeTween TweenShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90, bool fadeOut = true) =>
        On(Tween.Shake(() => t.localPosition, v => t.localPosition = v, duration, strength, vibrato, randomness, fadeOut), t);

    /// <summary>World position to <paramref name="end"/> in <paramref name="numJumps"/> arcs of height <paramref name="jumpPower"/> along world up.</summary>
    public static JumpTween TweenJump(this Transform t, Vector3 end, float jumpPower, int numJumps, float duration, bool snapping = false) =>
        On(Tween.Jump(() => t.position, v => t.position = v, end, jumpPower, numJumps, duration, Vector3.UnitY, snapping), t);

    /// <summary>Local position to <paramref name="end"/> in arcs along the parent's up.</summary>
    public static JumpTween TweenLocalJump(this Transform t, Vector3 end, float jumpPower, int numJumps, float duration, bool snapping = false) =>
        On(Tween.Jump(() => t.localPosition, v => t.localPosition = v, end, jumpPower, numJumps, duration, Vector3.UnitY, snapping), t);

    /// <summary>Completes the tweens running on this transform; how many.</summary>
    public static int TweenComplete(this Transform t) => Tween.Complete(t);
    public static int TweenKill(this Transform t, bool complete = false) => Tween.Kill(t, complete);

    public static ValueTween<Color> TweenFade(this SpriteRenderer r, float alpha, float duration) =>
        On(Tween.ToAlpha(() => r.color, c => r.color = c, alpha, duration), r);
    public static ValueTween<Color> TweenColor(this SpriteRenderer r, Color end, float duration) =>
        On(Tween.To(() => r.color, c => r.color = c, end, duration), r);

    public static ValueTween<Color> TweenFade(this MeshRenderer r, float alpha, float duration) =>
        On(Tween.ToAlpha(() => r.color, c => r.color = c, alpha, duration), r);
    public static ValueTween<Color> TweenColor(this MeshRenderer r, Color end, float duration) =>
        On(Tween.To(() => r.color, c => r.color = c, end, duration), r);

    public static ValueTween<Color> TweenFade(this TextMesh r, float alpha, float duration) =>
        On(Tween.ToAlpha(() => r.color, c => r.color = c, alpha, duration), r);
    public static ValueTween<Color> TweenColor(this TextMesh r, Color end, float duration) =>
        On(Tween.To(() => r.color, c => r.color = c, end, duration), r);

    static T On<T>(T tween, Transform t) where T : Tweener => Tween.ForTarget(tween, t, t.gameObject);
    static T On<T>(T tween, Component c) where T : Tweener => Tween.ForTarget(tween, c, c.gameObject);
}
