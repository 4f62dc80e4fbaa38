using System.Collections;
using System.Numerics;
using Spinora.Engine;

namespace Spinora;

/// <summary>
/// The turning wheel: a fixed angle every physics step, one result checker per pocket, and the spin that closes
/// betting, launches the ball and later names the number. The two layouts add their pocket order and result step.
/// </summary>
public abstract class Wheel : Component
{
    public bool spinning = true;
    public BallManager? ball;
    /// <summary>Indexed by pocket number, not by position on the wheel.</summary>
    public GameObject[] resultCheckerObject = [];
    /// <summary>The spin axis in the wheel's own frame: its back direction.</summary>
    public readonly Vector3 pivot = new(0, 0, -1);
    /// <summary>Degrees per physics step.</summary>
    public const float speed = 0.25f;

    /// <summary>The checkers sit this far from the hub along the wheel's own Y axis, in its local units.</summary>
    public const float CheckerRadius = 0.215f;

    /// <summary>The layout's pocket numbers in wheel order.</summary>
    protected abstract byte[] PocketNumbers { get; }

    /// <summary>What the layout first writes into the table's payout constant.</summary>
    protected abstract int LayoutPayout { get; }

    /// <summary>The bearing of the checker at position <paramref name="i"/>, in whole degrees.</summary>
    public abstract int CheckerAngle(int i);

    protected override void Start() => LayOutCheckers();

    void LayOutCheckers()
    {
        var numbers = PocketNumbers;
        resultCheckerObject = new GameObject[numbers.Length];
        var hub = transform.position;
        for (var i = 0; i < numbers.Length; i++)
        {
            int n = numbers[i];
            var checker = new GameObject("resultchecker");
            resultCheckerObject[n] = checker;
            checker.transform.SetParent(transform, true);
            checker.transform.localPosition = new Vector3(0, CheckerRadius, 0);
            checker.transform.RotateAround(hub, Vector3.UnitY, CheckerAngle(i));
            checker.name = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        // The layout's payout goes in first and 37 after it once per pocket: both wheels pay the same multiples.
        BetSpace.numLenght = LayoutPayout;
        for (var i = 0; i < numbers.Length; i++) BetSpace.numLenght = 37;
    }

    protected override void FixedUpdate()
    {
        if (spinning) transform.Rotate(pivot * speed);
    }

    /// <summary>Closes betting, marks the game started and launches the ball.</summary>
    public virtual void Spin()
    {
        BetSpace.EnableBets(false);
        SceneRoulette.GameStarted = true;
        ball?.StartSpin();
    }

    /// <summary>The layout's result step: names the ball's number after the wait.</summary>
    public abstract IEnumerator SetResult();

    /// <summary>How long the result step waits, in real seconds, before it reads the stored outcome.</summary>
    public const float ResultWait = 5;
    /// <summary>While the outcome names no pocket, it is read again this often, in real seconds...</summary>
    public const float RereadEvery = 0.5f;
    /// <summary>...for this much longer before the room gives up and returns to the login screen.</summary>
    public const float RereadFor = 10;

    /// <summary>
    /// Reads the stored outcome after the wait and names it to the ball. An outcome outside the wheel (still -1
    /// while the reply is late) is read again until one arrives; if none does, the offline return.
    /// </summary>
    protected IEnumerator ReadOutcomeAndName(bool isEuropean)
    {
        yield return new WaitForSecondsRealtime(ResultWait);
        var pockets = PocketNumbers.Length;
        var outcome = Prefs.GetInt(PrefKeys.outcome);
        var reads = (int)MathF.Round(RereadFor / RereadEvery);
        for (var i = 0; i < reads && (uint)outcome >= (uint)pockets; i++)
        {
            yield return new WaitForSecondsRealtime(RereadEvery);
            outcome = Prefs.GetInt(PrefKeys.outcome);
        }
        if ((uint)outcome >= (uint)pockets)
        {
            Offline.ReturnToLogin("no outcome for the spin: back to the login", warning: true);
            yield break;
        }
        ball?.FindNumber(outcome, isEuropean);
    }
}
