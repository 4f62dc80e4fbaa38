using System.Numerics;
using Spinora.Engine;

namespace Spinora;

/// <summary>
/// Runs the ball on its carrier (this object) about the hub, steers the carrier to the named pocket's checker,
/// hops the ball onto its resting point and, at the stop, hands it to physics and reports the number.
/// </summary>
public sealed class BallManager : Component
{
    public bool spinning;
    public Rigidbody? ball;
    public Transform? resultPoint;
    public Transform? originPoint;
    public Transform? ghostOrigin;
    public Transform? pivotTransform;
    public Transform? pivotWheelTransform;
    public Wheel? wheel;

    public float ballTimeSpeed = 0.6f;
    public Transform? Target;
    public static readonly Vector3 axis = new(0, 1, 0);
    public float angularSpeed = 5;
    public bool stopping;
    public Vector3 deltaAngularCross;
    public bool trigger_animateBall = true;
    public int res = -1;
    public bool bouncing;

    protected override void Start()
    {
        if (ball != null) ball.isKinematic = true;
    }

    /// <summary>Launches the ball.</summary>
    public void StartSpin()
    {
        if (ball is null || ghostOrigin is null || pivotTransform is null) return;
        ball.isKinematic = true;
        ball.transform.SetParent(ghostOrigin, true);
        ball.transform.localPosition = Vector3.Zero;
        var p = transform.position;
        transform.SetParent(pivotTransform, true);
        transform.position = p;
        transform.localRotation = Quaternion.Identity;
        angularSpeed = 5;
        spinning = true;
        trigger_animateBall = true;
    }

    /// <summary>Gives the ball its target number; -1 on the American wheel stands for "00".</summary>
    public void FindNumber(int result, bool isEuropean)
    {
        if (result == -1 && !isEuropean) result = 37;
        res = result;
        // TODO(wheel): target checker, speed tween and steering.
    }
}
