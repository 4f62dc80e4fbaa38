using System.Globalization;
using Spinora.Engine;

namespace Spinora;

/// <summary>The table-total limits: shown as "Min" and "Max" texts, enforced on every amount about to be added.</summary>
public sealed class LimitBetPlate : Component
{
    public const float DefaultMin = 1;
    public const float DefaultMax = 10000000;

    public static float min = DefaultMin;
    public static float max = DefaultMax;
    public static LimitBetPlate? Instance;

    /// <summary>The plate's picture, flashed when a limit is hit.</summary>
    public Image? plate;
    public Label? minT, maxT;

    protected override void Start()
    {
        Instance = this;
        UpdateText();
    }

    /// <summary>Whether <paramref name="value"/> more keeps the table total within the limits, bounds included; flashes the plate when not.</summary>
    public static bool AllowLimit(float value)
    {
        var t = ResultManager.totalBet + value;
        if (t > max || t < min)
        {
            Instance?.Flash();
            return false;
        }
        return true;
    }

    public static void SetBetLimits(float minBet, float maxBet)
    {
        min = minBet;
        max = maxBet;
    }

    public void UpdateText()
    {
        if (minT != null) minT.text = string.Format(CultureInfo.InvariantCulture, "<color=red>{0}</color> {1}", "Min", min.ToString("0.0", CultureInfo.InvariantCulture));
        if (maxT != null) maxT.text = string.Format(CultureInfo.InvariantCulture, "<color=red>{0}</color> {1}", "Max", max.ToString("0.0", CultureInfo.InvariantCulture));
    }

    void Flash()
    {
        if (!IsAlive || plate == null) return;
        var p = plate;
        Tween.Kill(p);
        p.color = new Color(1, 1, 1, 0);
        Tween.Sequence()
            .Append(Tween.ToAlpha(() => p.color, c => p.color = c, 1f, 0.3f).SetEase(Ease.OutBounce))
            .Append(Tween.ToAlpha(() => p.color, c => p.color = c, 0f, 0.3f))
            .SetTarget(p);
    }

    internal static void ResetStatics()
    {
        min = DefaultMin;
        max = DefaultMax;
        Instance = null;
    }
}
