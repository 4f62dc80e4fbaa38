using System.Numerics;

namespace Spinora.Engine;

/// <summary>
/// A body the physics step moves: gravity, drag and contacts of its sphere collider, no rotation. It moves in its
/// parent's frame, so a body at rest under a turning parent rides along and may sleep there. A kinematic body is
/// moved only by its parents and by code.
/// </summary>
public sealed class Rigidbody : Component
{
    bool _kinematic;
    Vector3 _velocity;
    internal bool _sleeping;
    internal float _slowFor;
    internal Transform? _carrier;
    internal Quaternion _carrierRotation = Quaternion.Identity;

    public bool useGravity = true;
    public float mass = 1;
    /// <summary>Share of the speed lost per second, as a linear damping.</summary>
    public float drag;
    public float angularDrag = 0.05f;
    public Vector3 angularVelocity;
    /// <summary>Speed (units a second, in the parent's frame) below which the body falls asleep after half a second.</summary>
    public float sleepThreshold = 0.005f;

    /// <summary>How long a body must stay below <see cref="sleepThreshold"/> before it sleeps.</summary>
    public const float TimeToSleep = 0.5f;

    /// <summary>Turning kinematic drops the velocity; every write wakes the body.</summary>
    public bool isKinematic
    {
        get => _kinematic;
        set
        {
            if (value) _velocity = Vector3.Zero;
            _kinematic = value;
            WakeUp();
        }
    }

    /// <summary>World-oriented velocity relative to the parent's frame.</summary>
    public Vector3 velocity
    {
        get => _velocity;
        set { _velocity = value; WakeUp(); }
    }

    public Vector3 position { get => transform.position; set { transform.position = value; WakeUp(); } }
    public Quaternion rotation { get => transform.rotation; set { transform.rotation = value; WakeUp(); } }
    public void MovePosition(Vector3 p) => position = p;
    public void MoveRotation(Quaternion r) => rotation = r;

    public bool IsSleeping() => _sleeping;
    public void Sleep() { _sleeping = true; _velocity = Vector3.Zero; }
    public void WakeUp() { _sleeping = false; _slowFor = 0; }

    internal Vector3 RawVelocity { get => _velocity; set => _velocity = value; }

    protected internal override void OnEnable() => Dynamics.Register(this);
    protected internal override void OnDisable() => Dynamics.Unregister(this);
}
