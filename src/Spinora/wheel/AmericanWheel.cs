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

    /// <summary>
    /// After 5 real seconds, the stored outcome (37 for "00") to the ball. The bets reply carries the server's
    /// number, and the balance follows the server: a number drawn here would show and resolve one it never drew.
    /// </summary>
    public override IEnumerator SetResult() => ReadOutcomeAndName(false);
}
