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

    internal static void Register(Collider c) { if (!Active.Contains(c)) Active.Add(c); }
    internal static void Unregister(Collider c) => Active.Remove(c);

    internal static void Reset()
    {
        Active.Clear();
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
/// Runs after the UI's raycaster, so a control in front of the table takes the pointer first.</summary>
public sealed class PhysicsRaycaster : IPointerRaycaster
{
    public int Order => 100;

    public bool Raycast(Vector2 screenPoint, out GameObject? hit, out Vector3 worldPoint)
    {
        hit = null;
        worldPoint = default;
        var cam = Camera.main;
        if (cam is null) return false;
        var ray = cam.ScreenPointToRay(screenPoint);
        if (!Physics.Raycast(ray, out var h, cam.farClipPlane, cam.eventMask)) return false;
        hit = h.gameObject;
        worldPoint = h.point;
        return true;
    }
}

