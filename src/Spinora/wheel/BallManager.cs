using System.Collections;
using System.Numerics;
using Spinora.Engine;

namespace Spinora;

/// <summary>
/// Runs the ball on its carrier (this object) about the hub, steers the carrier to the named pocket's checker,
/// hops the ball onto its resting point and, at the stop, hands it to physics and reports the number.
/// The number reported is the one the wheel named; the drop does not decide it.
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

    /// <summary>Under this distance from the resting point at the speed tween's end, steering waits 2 s.</summary>
    public const double NearRestingPoint = 0.075;

    /// <summary>The ghost origin's drift per physics step, in its own frame.</summary>
    public static readonly Vector3 Drift = new Vector3(0, -0.01f, -0.04f) / 180f;

    // The stop came while the hop still ran: the drop waits for the hop's end.
    bool _dropAfterHop;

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
        transform.SetParent(pivotTransform, true);
        transform.localRotation = Quaternion.Identity;
        angularSpeed = 5;
        spinning = true;
        trigger_animateBall = true;
        _dropAfterHop = false;
    }

    /// <summary>Gives the ball its target number; -1 on the American wheel stands for "00".</summary>
    public void FindNumber(int result, bool isEuropean)
    {
        if (result == -1 && !isEuropean) result = 37;
        var checkers = wheel?.resultCheckerObject;
        if (checkers is null || (uint)result >= (uint)checkers.Length || checkers[result] is null)
        {
            // Without a checker there is no pocket to reach: the ball keeps circling and says why.
            Log.Warning("FindNumber: no pocket for " + result);
            return;
        }
        Target = checkers[result].transform;
        res = result;
        // The slow-down of every spin is one tween, run again once the last one is over.
        if (_slowDown == null || !_slowDown.Replay())
            _slowDown = Tween.To(() => angularSpeed, v => angularSpeed = v, 1.4f, 5).OnComplete(OnSpeedTweenEnd);
    }

    ValueTween<float>? _slowDown;

    void OnSpeedTweenEnd()
    {
        if (ball is null || resultPoint is null) return;
        var b = ball.position;
        var r = resultPoint.position;
        double dx = b.X - r.X, dy = b.Y - r.Y, dz = b.Z - r.Z;
        var d = Math.Sqrt(dx * dx + dy * dy + dz * dz);
        if (d >= NearRestingPoint) stopping = true;
        else StartCoroutine(StopAfter(2));
    }

    IEnumerator StopAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        stopping = true;
    }

    protected override void FixedUpdate()
    {
        if (!spinning) return;
        transform.Rotate(axis, angularSpeed);
        ghostOrigin?.Translate(Drift);
        if (!stopping || Target is null || ball is null) return;

        var step = BallSteering.Step(transform.position, transform.forward, transform.up, Target.position, ball.position,
            deltaAngularCross, angularSpeed, trigger_animateBall);
        deltaAngularCross = step.deltaAngularCross;
        angularSpeed = step.angularSpeed;
        if (step.action == SteerAction.Hop)
        {
            trigger_animateBall = false;
            Hop();
        }
        else if (step.action == SteerAction.Stop) Stop();
    }

    // One jump of the ball for every spin's hop: the last one runs again while it is the same ball and length.
    JumpTween? _hop;
    Transform? _hopBall;
    float _hopLength;

    void Hop()
    {
        if (ball is null || resultPoint is null) return;
        ball.transform.SetParent(resultPoint, true);
        bouncing = true;
        AudioManager.StopAuxiliar();
        _bounceSoundAt = Time.timeAsDouble + BounceGap;
        if (ghostOrigin != null && originPoint != null) ghostOrigin.position = originPoint.position;
        if (_hop == null || _hopBall != ball.transform || _hopLength != ballTimeSpeed || !_hop.Replay())
        {
            (_hopBall, _hopLength) = (ball.transform, ballTimeSpeed);
            _hop = ball.transform.TweenLocalJump(Vector3.Zero, 0.01f, 2, ballTimeSpeed).SetEase(Ease.Linear).OnComplete(OnHopEnd);
        }
    }

    void OnHopEnd()
    {
        bouncing = false;
        if (!_dropAfterHop) return;
        _dropAfterHop = false;
        if (ball != null) ball.isKinematic = false;
    }

    // The hop's bounce sounds: one every BounceGap game seconds from the hop while the ball bounces, the last one
    // the first due after the bouncing ends. Kept by a time of its own rather than a frame task, so a spin's hop
    // makes no task; like a task's, it ends when the component goes off.
    const float BounceGap = 0.35f;
    double _bounceSoundAt = double.NaN;

    protected override void Update()
    {
        if (double.IsNaN(_bounceSoundAt) || Time.timeAsDouble < _bounceSoundAt - 1e-9) return;
        _bounceSoundAt = bouncing ? Time.timeAsDouble + BounceGap : double.NaN;
        AudioManager.SoundPlay(1);
    }

    protected override void OnDisable() => _bounceSoundAt = double.NaN;

    void Stop()
    {
        spinning = false;
        transform.SetParent(pivotWheelTransform, true);
        // Physics takes the ball only once the hop has put it on the resting point; a drop under the running
        // jump would gather speed and could throw it out of the named pocket.
        if (bouncing) _dropAfterHop = true;
        else if (ball != null) ball.isKinematic = false;
        stopping = false;
        ResultManager.SetResult(res);
    }
}
