/*
 * Maps a tween's linear progress to eased progress by a closed formula per enum value. Evaluate
 * answers the two ends itself, then picks the curve in one switch; the three bounce cases share
 * the OutBounce helper, and the other formulas stand alone. Nothing is stored between calls, so
 * the same input gives the same result in whatever order frames ask for it.
 */
namespace Spinora.Engine;

/// <summary>How a tween's progress maps to its value. <see cref="OutQuad"/> is what a tween gets when it sets none.</summary>
public enum Ease
{
    /// <summary>
    /// Linear has the value 0, so default(Ease) is Linear and not OutQuad.
    /// </summary>
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InExpo, OutExpo, InOutExpo,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
    InElastic, OutElastic, InOutElastic,
}

public static class Easing
{
    const float BackC1 = 1.70158f;
    const float BackC2 = BackC1 * 1.525f;

    /// <summary>Eased progress for a linear progress <paramref name="t"/> from 0 to 1 (clamped). Back and elastic
    /// overshoot outside 0..1 in between; every ease gives exactly 0 at 0 and 1 at 1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // The formulas rely on these two returns for exact ends: InExpo alone would give 2^-10,
        // about 0.001, at 0, and OutExpo about 0.999 at 1.
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            // The in-out curves switch formula at the middle, where both halves must give 0.5 or
            // the value jumps: here 2 * 0.25 and 1 - 2 * 0.25.
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - 2 * (1 - t) * (1 - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { var u = 1 - t; return 1 - u * u * u; }
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - 4 * (1 - t) * (1 - t) * (1 - t);
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { var u = 1 - t; return 1 - u * u * u * u; }
            case Ease.InOutQuart: { if (t < 0.5f) return 8 * t * t * t * t; var u = 1 - t; return 1 - 8 * u * u * u * u; }
            case Ease.InExpo: return MathF.Pow(2, 10 * t - 10);
            case Ease.OutExpo: return 1 - MathF.Pow(2, -10 * t);
            case Ease.InOutExpo: return t < 0.5f ? MathF.Pow(2, 20 * t - 10) / 2 : (2 - MathF.Pow(2, -20 * t + 10)) / 2;
            // The subtracted square wins early on, so the value dips to about -0.1 near t = 0.42
            // before rising to 1.
            case Ease.InBack: return (BackC1 + 1) * t * t * t - BackC1 * t * t;
            case Ease.OutBack: { var u = t - 1; return 1 + (BackC1 + 1) * u * u * u + BackC1 * u * u; }
            case Ease.InOutBack:
                return t < 0.5f
                    ? (2 * t) * (2 * t) * ((BackC2 + 1) * 2 * t - BackC2) / 2
                    : ((2 * t - 2) * (2 * t - 2) * ((BackC2 + 1) * (t * 2 - 2) + BackC2) + 2) / 2;
            case Ease.InBounce: return 1 - OutBounce(1 - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1 - OutBounce(1 - 2 * t)) / 2 : (1 + OutBounce(2 * t - 1)) / 2;
            case Ease.InElastic: return -MathF.Pow(2, 10 * t - 10) * MathF.Sin((t * 10 - 10.75f) * (2 * MathF.PI / 3));
            case Ease.OutElastic: return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * MathF.PI / 3)) + 1;
            case Ease.InOutElastic:
                {
                    const float c5 = 2 * MathF.PI / 4.5f;
                    return t < 0.5f
                        ? -(MathF.Pow(2, 20 * t - 10) * MathF.Sin((20 * t - 11.125f) * c5)) / 2
                        : MathF.Pow(2, -20 * t + 10) * MathF.Sin((20 * t - 11.125f) * c5) / 2 + 1;
                }
            // A value outside the enum eases as OutQuad instead of throwing.
            default: return 1 - (1 - t) * (1 - t);
        }
    }

    // Four parabolic arcs of falling height: a ball dropped on the floor.
    static float OutBounce(float t)
    {
        // n is d squared, so the first arc reaches exactly 1 at t = 1 / d.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        // Shifting t centres the arc on its lowest point. At both edges t is 0.5 / d from there,
        // giving 0.25 + 0.75 = 1, so neighbouring arcs join without a jump.
        if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
