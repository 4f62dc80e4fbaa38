using System.Collections;
using Spinora.Engine;
using Spinora.Rules;

namespace Spinora;

/// <summary>The double-zero wheel: 38 pockets, 37 standing for "00".</summary>
public sealed class AmericanWheel : Wheel
{
    public byte[] numbers = TableLayout.American.PocketOrder.Select(n => (byte)n).ToArray();
    public int Payout = 35;

    protected override byte[] PocketNumbers => numbers;
    protected override int LayoutPayout => Payout;

    public override int CheckerAngle(int i) => 360 * i / 38;

    public override void Spin()
    {
        base.Spin();
        StartCoroutine(SetResult());
    }

    public override IEnumerator SetResult()
    {
        yield return new WaitForSecondsRealtime(5);
        ball?.FindNumber(Prefs.GetInt("outcome"), false);
    }
}
