using System.Numerics;

namespace Spinora.Engine;

public readonly record struct RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
{
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
}

/// <summary>Ray casts against the enabled colliders of active objects.</summary>
public static class Physics
{
    static readonly List<Collider> Active = new();

    /// <summary>Whether ray casts (and the pointer) hit trigger colliders.</summary>
    public static bool queriesHitTriggers { get; set; } = true;

    public static Vector3 gravity { get; set; } = new(0, -9.81f, 0);

    public const int AllLayers = ~0;

    /// <summary>The enabled colliders, in the order they were enabled.</summary>
    internal static List<Collider> ActiveColliders => Active;

    /// <summary>Moves on whenever a collider is enabled, disabled or moved (its pose or one above it changed).</summary>
    internal static long PoseVersion;

    internal static void Register(Collider c)
    {
        if (Active.Contains(c)) return;
        Active.Add(c);
        c.transform._colliders++;
        PoseVersion++;
    }

    internal static void Unregister(Collider c)
    {
        if (!Active.Remove(c)) return;
        c.transform._colliders--;
        PoseVersion++;
    }

    internal static void Reset()
    {
        foreach (var c in Active) c.transform._colliders = 0;
        Active.Clear();
        PoseVersion++;
        queriesHitTriggers = true;
        gravity = new Vector3(0, -9.81f, 0);
    }

    /// <summary>The nearest hit within <paramref name="maxDistance"/> of the ray's origin, on objects whose layer is in the mask.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        hit = default;
        var found = false;
        var best = maxDistance;
        foreach (var c in Active)
        {
            if (!Accepts(c, layerMask)) continue;
            if (c.Raycast(ray, out var h, best) && (!found || h.distance < hit.distance))
            {
                hit = h;
                best = h.distance;
                found = true;
            }
        }
        return found;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        Raycast(new Ray(origin, Vector3.Normalize(direction)), out hit, maxDistance, layerMask);

    /// <summary>Every hit, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        var hits = new List<RaycastHit>();
        foreach (var c in Active)
            if (Accepts(c, layerMask) && c.Raycast(ray, out var h, maxDistance)) hits.Add(h);
        hits.Sort(static (a, b) => a.distance.CompareTo(b.distance));
        return hits.ToArray();
    }

    static bool Accepts(Collider c, int layerMask) =>
        c.isActiveAndEnabled && (queriesHitTriggers || !c.isTrigger) && (layerMask & (1 << (c.gameObject.layer & 31))) != 0;
}

/// <summary>The pointer's view of the 3D world: a ray from the main camera through the pointer to the nearest collider.
/// Runs after the UI's raycaster, so a control in front of the table takes the pointer first.
/// The answer is kept while the pointer, the camera and every collider stay as they were (a collider's shape fields
/// are set as it is built; change them on a disabled collider).</summary>
public sealed class PhysicsRaycaster : IPointerRaycaster
{
    public int Order => 100;

    // The question last asked and its answer.
    Vector2 _point;
    int _width, _height;
    Camera? _camera;
    Matrix4x4 _viewProjection;
    float _far;
    int _mask;
    bool _triggers;
    long _poses = -1;
    GameObject? _hit;
    Vector3 _world;

    public bool Raycast(Vector2 screenPoint, out GameObject? hit, out Vector3 worldPoint)
    {
        hit = null;
        worldPoint = default;
        var cam = Camera.main;
        if (cam is null) return false;
        var vp = cam.viewMatrix * cam.projectionMatrix;
        if (screenPoint == _point && Screen.width == _width && Screen.height == _height && cam == _camera && vp == _viewProjection
            && cam.farClipPlane == _far && cam.eventMask == _mask && Physics.queriesHitTriggers == _triggers && Physics.PoseVersion == _poses
            && (_hit is null || _hit.IsAlive))
        {
            hit = _hit;
            worldPoint = _world;
            return hit != null;
        }
        var ray = cam.ScreenPointToRay(screenPoint);
        var found = Physics.Raycast(ray, out var h, cam.farClipPlane, cam.eventMask);
        _hit = found ? h.gameObject : null;
        _world = found ? h.point : default;
        // Every collider's pose is worked out now, so the next move of any of them moves the version on.
        foreach (var c in Physics.ActiveColliders) _ = c.transform.localToWorldMatrix;
        (_point, _width, _height, _camera, _viewProjection, _far, _mask, _triggers, _poses) =
            (screenPoint, Screen.width, Screen.height, cam, vp, cam.farClipPlane, cam.eventMask, Physics.queriesHitTriggers, Physics.PoseVersion);
        hit = _hit;
        worldPoint = _world;
        return found;
    }
}

