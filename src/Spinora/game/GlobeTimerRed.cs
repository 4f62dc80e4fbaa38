using Spinora.Engine;

namespace Spinora;

/// <summary>
/// How long the markers of winning bets stay on the felt after a result: the win sequence sets the seconds, the
/// bet spaces hide their markers once the value reads exactly 0.
/// </summary>
public sealed class GlobeTimerRed : Component
{
    public float glTimerValue;
    public int glTimerCheck;
    public int glTimerFlag;

    protected override void Update()
    {
        if (glTimerValue > 0) glTimerValue -= Time.deltaTime;
        else glTimerValue = 0;
        GlTimer(glTimerValue);
    }

    public void GlTimer(float valueTime)
    {
        if (valueTime < 0) valueTime = 0;
        if (MathF.Floor(valueTime / 60) == 0 && MathF.Floor(valueTime % 60) == 0 && glTimerCheck == 0) glTimerCheck = 1;
    }
}
