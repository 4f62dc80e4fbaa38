using System.Numerics;
using Spinora.Engine;

namespace Spinora;

/// <summary>Glides the camera to a close view of the wheel for the spin and back to where it started.</summary>
public sealed class CameraController : Component
{
    public Transform? target;
    public Vector3 originPosition;
    public Quaternion originRotation = Quaternion.Identity;
    public float animationTime = 1;
    public Ease animationStyle = Ease.InOutSine;

    // Start, not Awake: the scene places the camera after adding its components.
    protected override void Start()
    {
        originPosition = transform.position;
        originRotation = transform.rotation;
    }

    public void GoToTarget()
    {
        if (target is null) return;
        Move(target.position, target.rotation, 0);
    }

    public void GoToOrigin()
    {
        if (target is null) return;
        Move(originPosition, originRotation, 0.45f);
    }

    // One sequence eased as a whole; its move and turn keep the default easing inside it.
    void Move(Vector3 position, Quaternion rotation, float delay)
    {
        var seq = Tween.Sequence().SetTarget(transform).SetDelay(delay);
        seq.Append(transform.TweenMove(position, animationTime));
        seq.Join(transform.TweenRotate(MathUtil.ToEuler(rotation), animationTime));
        seq.SetEase(animationStyle);
    }
}
