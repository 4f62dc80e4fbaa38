using System.Numerics;

namespace Spinora.Engine;

/// <summary>
/// A shape in its object's local space that ray casts (and the pointer) can hit. The object's world transform
/// applies in full, so scaled, rotated and non-uniformly scaled shapes are hit where they are drawn.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger detects but does not block; ray casts hit it while <see cref="Physics.queriesHitTriggers"/> holds.</summary>
    public bool isTrigger;

    /// <summary>How a body bounces and slides on this collider; none: the default material.</summary>
    public PhysicsMaterial? material;

    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>();

    protected internal override void OnEnable() => Physics.Register(this);
    protected internal override void OnDisable() => Physics.Unregister(this);

    /// <summary>Nearest hit of a local-space ray (direction not normalised) with parameter at most <paramref name="maxT"/>.</summary>
    internal abstract bool RaycastLocal(Vector3 origin, Vector3 dir, float maxT, out float t, out Vector3 normal);

    /// <summary>A sphere around the shape in local space, for the quick rejection.</summary>
    internal abstract void LocalBounds(out Vector3 center, out float radius);

    /// <summary>Casts a world ray against this collider alone (even a disabled one).</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var toWorld = transform.localToWorldMatrix;
        var dir = Vector3.Normalize(ray.direction);
        // Most colliders are nowhere near the pointer: a world bounding sphere turns them away before the inverse.
        LocalBounds(out var bc, out var br);
        var wc = Vector3.Transform(bc, toWorld);
        var axis = MathF.Max(new Vector3(toWorld.M11, toWorld.M12, toWorld.M13).LengthSquared(),
            MathF.Max(new Vector3(toWorld.M21, toWorld.M22, toWorld.M23).LengthSquared(), new Vector3(toWorld.M31, toWorld.M32, toWorld.M33).LengthSquared()));
        var wr = br * MathF.Sqrt(axis) * 1.001f + 1e-5f;
        var oc = wc - ray.origin;
        var along = Vector3.Dot(oc, dir);
        if (along < -wr || along - wr > maxDistance || oc.LengthSquared() - along * along > wr * wr) return false;
        if (!Matrix4x4.Invert(toWorld, out var toLocal)) return false; // a zero scale has no surface
        // Local ray with the world ray's parameter: o + d t maps to lo + ld t, so t stays the world distance.
        var lo = Vector3.Transform(ray.origin, toLocal);
        var ld = Vector3.TransformNormal(dir, toLocal);
        if (!RaycastLocal(lo, ld, maxDistance, out var t, out var ln) || t < 0 || t > maxDistance) return false;
        var n = Vector3.TransformNormal(ln, Matrix4x4.Transpose(toLocal));
        n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : -dir;
        hit = new RaycastHit(ray.origin + dir * t, n, t, this);
        return true;
    }
}

/// <summary>An axis-aligned box in local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    internal override void LocalBounds(out Vector3 c, out float r) { c = center; r = (size * 0.5f).Length(); }

    internal override bool RaycastLocal(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal) =>
        Intersect.Box(o, d, center - size * 0.5f, center + size * 0.5f, maxT, out t, out normal);
}

/// <summary>A sphere in local space (an ellipsoid in the world under a non-uniform scale, as drawn).</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    internal override void LocalBounds(out Vector3 c, out float r) { c = center; r = MathF.Abs(radius); }

    internal override bool RaycastLocal(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        var oc = o - center;
        var a = Vector3.Dot(d, d);
        var b = Vector3.Dot(oc, d);
        var c = Vector3.Dot(oc, oc) - radius * radius;
        if (a <= 0) return false;
        var disc = b * b - a * c;
        if (disc < 0) return false;
        var sq = MathF.Sqrt(disc);
        var t0 = (-b - sq) / a;
        var t1 = (-b + sq) / a;
        t = t0 >= 0 ? t0 : t1; // from inside, the far side is what the ray meets
        if (t < 0 || t > maxT) return false;
        normal = o + d * t - center;
        return true;
    }
}

/// <summary>The triangles of a mesh in local space; hit from either side.</summary>
public sealed class MeshCollider : Collider
{
    public Mesh? sharedMesh;

    internal override void LocalBounds(out Vector3 c, out float r)
    {
        var m = sharedMesh;
        if (m is null) { c = default; r = 0; return; }
        c = (m.boundsMin + m.boundsMax) * 0.5f;
        r = (m.boundsMax - m.boundsMin).Length() * 0.5f;
    }

    internal override bool RaycastLocal(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        var m = sharedMesh;
        if (m is null || m.triangles.Length < 3) return false;
        var eps = new Vector3(1e-4f);
        if (!Intersect.Box(o, d, m.boundsMin - eps, m.boundsMax + eps, maxT, out _, out _)) return false;
        var v = m.vertices;
        var tris = m.triangles;
        var best = maxT;
        var found = false;
        for (var i = 0; i + 2 < tris.Length; i += 3)
        {
            int ia = tris[i], ib = tris[i + 1], ic = tris[i + 2];
            if ((uint)ia >= (uint)v.Length || (uint)ib >= (uint)v.Length || (uint)ic >= (uint)v.Length) continue;
            if (Intersect.Triangle(o, d, v[ia], v[ib], v[ic], out var ti) && ti <= best)
            {
                best = ti;
                found = true;
                normal = Vector3.Cross(v[ib] - v[ia], v[ic] - v[ia]);
            }
        }
        if (!found) return false;
        if (Vector3.Dot(normal, d) > 0) normal = -normal; // face the ray
        t = best;
        return true;
    }
}

internal static class Intersect
{
    /// <summary>Slab test; from inside the box the exit face counts.</summary>
    public static bool Box(Vector3 o, Vector3 d, Vector3 min, Vector3 max, float maxT, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        float tNear = float.NegativeInfinity, tFar = float.PositiveInfinity;
        int nearAxis = -1, farAxis = -1;
        float nearSign = 0, farSign = 0;
        for (var axis = 0; axis < 3; axis++)
        {
            var oa = o[axis];
            var da = d[axis];
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < min[axis] || oa > max[axis]) return false;
                continue;
            }
            var t1 = (min[axis] - oa) / da;
            var t2 = (max[axis] - oa) / da;
            float s1 = -1, s2 = 1;
            if (t1 > t2) { (t1, t2) = (t2, t1); (s1, s2) = (s2, s1); }
            if (t1 > tNear) { tNear = t1; nearAxis = axis; nearSign = s1; }
            if (t2 < tFar) { tFar = t2; farAxis = axis; farSign = s2; }
            if (tNear > tFar) return false;
        }
        if (tFar < 0) return false;
        if (tNear >= 0) { t = tNear; normal = AxisNormal(nearAxis, nearSign); }
        else { t = tFar; normal = AxisNormal(farAxis, farSign); }
        return t <= maxT;
    }

    static Vector3 AxisNormal(int axis, float sign)
    {
        var n = Vector3.Zero;
        if (axis >= 0) n[axis] = sign;
        return n;
    }

    /// <summary>Möller–Trumbore, both sides.</summary>
    public static bool Triangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        var det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        var inv = 1 / det;
        var s = o - a;
        var u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(d, q) * inv;
        if (v < 0 || u + v > 1) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0;
    }
}
