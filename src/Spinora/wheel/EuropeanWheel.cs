using System.Collections;
using Spinora.Engine;
using Spinora.Rules;

namespace Spinora;

/// <summary>The single-zero wheel: 37 pockets, the number read from the stored outcome.</summary>
public sealed class EuropeanWheel : Wheel
{
    public byte[] numbers = TableLayout.European.PocketOrder.Select(n => (byte)n).ToArray();
    public int Payout = 37;

    protected override byte[] PocketNumbers => numbers;
    protected override int LayoutPayout => Payout;

    public override int CheckerAngle(int i) => 360 * i / 37 + 180;

    public override void Spin()
    {
        base.Spin();
        StartCoroutine(SetResult());
    }

    /// <summary>After 5 real seconds, the stored outcome to the ball.</summary>
    public override IEnumerator SetResult() => ReadOutcomeAndName(true);
}
