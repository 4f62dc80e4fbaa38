/*
 * Moves each registered body once per step and keeps it out of the colliders around it. Step hands
 * every body to StepBody, which updates the velocity, splits the movement into sub-steps and calls
 * Contacts after each one. Contacts picks the routine for the collider's shape; that routine finds
 * a normal and a depth, and Resolve applies them. The sphere's centre and velocity travel by
 * reference through these calls, so each contact starts from the result of the one before. Only
 * the stepped body is changed: a collider it hits is not pushed, even if it belongs to another
 * body.
 */
using System.Numerics;

namespace Spinora.Engine;

/// <summary>
/// The physics step for non-kinematic bodies with a sphere collider, run after the components' FixedUpdate:
/// gravity, drag, sub-steps of at most half the radius, and contacts with box, sphere and mesh colliders.
/// Everything runs in a fixed order on floats alone, so two runs from the same poses end in the same poses.
/// </summary>
public static class Dynamics
{
    static readonly List<Rigidbody> Bodies = new();

    /// <summary>A normal speed below this ends the bounce: the body stays on the surface.</summary>
    public static float bounceThreshold = 0.5f;

    /// <summary>Upper bound of sub-steps per body and step, so a body flung far cannot stall the frame.</summary>
    public const int MaxSubSteps = 64;

    /// <summary>
    /// The Contains check keeps a body from being listed, and so moved, twice in a step. List order
    /// is step order, and later bodies meet the earlier ones at their new poses.
    /// </summary>
    internal static void Register(Rigidbody b) { if (!Bodies.Contains(b)) Bodies.Add(b); }
    internal static void Unregister(Rigidbody b) => Bodies.Remove(b);

    internal static void Reset()
    {
        Bodies.Clear();
        bounceThreshold = 0.5f;
    }

    internal static void Step(float dt)
    {
        for (var i = 0; i < Bodies.Count; i++)
        {
            var b = Bodies[i];
            // Caught per body, so one failure does not stop the rest. StepBody writes pose and
            // velocity back only after its sub-steps, so an exception in a contact leaves the body
            // where it was.
            try { StepBody(b, dt); }
            catch (Exception e) { Log.Exception(e, "Rigidbody " + b.name); }
        }
    }

    static void StepBody(Rigidbody b, float dt)
    {
        // The velocity is held in the parent's frame: turn it with the parent so the parent carries the body.
        var parent = b.transform.parent;
        var parentRot = parent?.rotation ?? Quaternion.Identity;
        // Under a new parent the velocity is kept as it is, because the stored rotation belongs to
        // the old parent and their difference is no real turn.
        if (parent != b._carrier) b._carrier = parent;
        else if (!b._sleeping && !b.isKinematic)
            b.RawVelocity = Vector3.Transform(b.RawVelocity, parentRot * Quaternion.Inverse(b._carrierRotation));
        // Recorded for sleeping and kinematic bodies too; otherwise the first step after waking
        // would turn the velocity by all the rotation missed meanwhile.
        b._carrierRotation = parentRot;
        if (b.isKinematic || b._sleeping) return;

        var v = b.RawVelocity;
        if (b.useGravity) v += Physics.gravity * dt;
        // The floor of 0 stops strong drag from reversing the motion: drag 2 at dt 0.02 keeps 0.96
        // of the speed, while drag 60 would give -0.2.
        if (b.drag > 0) v *= MathF.Max(0, 1 - b.drag * dt);

        var sphere = b.GetComponent<SphereCollider>();
        var pos = b.transform.position;
        if (sphere is null || !sphere.isActiveAndEnabled)
        {
            pos += v * dt;
        }
        else
        {
            var scale = b.transform.lossyScale;
            var radius = MathF.Abs(sphere.radius) * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
            var offset = Vector3.Transform(sphere.center * scale, b.transform.rotation);
            var centre = pos + offset;
            var travel = v.Length() * dt;
            // With radius 0.1, speed 3 and dt 0.02 the travel is 0.06, and 0.06 / 0.05 rounds up
            // to 2 sub-steps. No travel gives 0, which the clamp raises to 1 so that contacts are
            // still checked.
            var n = radius > 0 ? (int)MathF.Ceiling(travel / (0.5f * radius)) : 1;
            n = Math.Clamp(n, 1, MaxSubSteps);
            var h = dt / n;
            var mat = sphere.material ?? PhysicsMaterial.Default;
            for (var s = 0; s < n; s++)
            {
                centre += v * h;
                Contacts(b, sphere, mat, ref centre, ref v, radius);
            }
            pos = centre - offset;
        }
        b.transform.position = pos;
        // RawVelocity is used because the velocity property wakes the body and would clear
        // _slowFor at every step.
        b.RawVelocity = v;

        // Measured after the contacts, which take back the speed gravity adds to a resting body.
        // The small tolerance below absorbs rounding in the summed dt.
        if (v.Length() < b.sleepThreshold)
        {
            b._slowFor += dt;
            if (b._slowFor >= Rigidbody.TimeToSleep - 1e-5f) b.Sleep();
        }
        else b._slowFor = 0;
    }

    static void Contacts(Rigidbody b, SphereCollider self, PhysicsMaterial mat, ref Vector3 c, ref Vector3 v, float r)
    {
        var list = Physics.ActiveColliders;
        for (var i = 0; i < list.Count; i++)
        {
            var col = list[i];
            if (col == self || col.isTrigger || !col.isActiveAndEnabled) continue;
            if (col.transform.IsChildOf(b.transform)) continue;
            switch (col)
            {
                case BoxCollider box: BoxContact(box, mat, ref c, ref v, r); break;
                case SphereCollider sph: SphereContact(sph, mat, ref c, ref v, r); break;
                case MeshCollider mesh: MeshContact(mesh, mat, ref c, ref v, r); break;
            }
        }
    }

    /// <summary>
    /// Expects a unit normal pointing from the collider towards the sphere. The push-out comes
    /// before the velocity test, so an overlap is cleared even when the body is already leaving.
    /// </summary>
    static void Resolve(Collider col, PhysicsMaterial mine, Vector3 normal, float depth, ref Vector3 c, ref Vector3 v)
    {
        c += normal * depth;
        var vn = Vector3.Dot(v, normal);
        if (vn >= 0) return; // already leaving
        var other = col.material ?? PhysicsMaterial.Default;
        var bounce = MathF.Max(mine.bounciness, other.bounciness);
        var friction = 0.5f * (mine.friction + other.friction);
        var tangent = v - vn * normal;
        // With vn -2 and bounce 0.5, newVn is 1; friction 0.6 then cuts 0.6 * 3 = 1.8, so a
        // tangential speed of 3 becomes 1.2. A cut larger than the tangential speed stops the
        // slide instead of reversing it.
        var newVn = -vn < bounceThreshold ? 0 : -vn * bounce;
        // Coulomb: the tangential speed loses friction times the normal speed the contact took.
        var tl = tangent.Length();
        if (tl > 0)
        {
            var cut = friction * (newVn - vn);
            tangent = cut >= tl ? Vector3.Zero : tangent * ((tl - cut) / tl);
        }
        v = tangent + newVn * normal;
    }

    static void BoxContact(BoxCollider box, PhysicsMaterial mat, ref Vector3 c, ref Vector3 v, float r)
    {
        var t = box.transform;
        var rot = t.rotation;
        var scale = t.lossyScale;
        var centre = t.TransformPoint(box.center);
        // Scale goes into the half extents and the axes stay unit length, so the distances below
        // are in world units.
        var half = Vector3.Abs(box.size * scale) * 0.5f;
        var ax = Vector3.Transform(Vector3.UnitX, rot);
        var ay = Vector3.Transform(Vector3.UnitY, rot);
        var az = Vector3.Transform(Vector3.UnitZ, rot);
        var d = c - centre;
        var lx = Vector3.Dot(d, ax);
        var ly = Vector3.Dot(d, ay);
        var lz = Vector3.Dot(d, az);
        if (MathF.Abs(lx) > half.X + r || MathF.Abs(ly) > half.Y + r || MathF.Abs(lz) > half.Z + r) return;
        var qx = Math.Clamp(lx, -half.X, half.X);
        var qy = Math.Clamp(ly, -half.Y, half.Y);
        var qz = Math.Clamp(lz, -half.Z, half.Z);
        // Exact comparison works here because Clamp returns an in-range value unchanged.
        var inside = qx == lx && qy == ly && qz == lz;
        if (!inside)
        {
            var q = centre + ax * qx + ay * qy + az * qz;
            var off = c - q;
            var dist = off.Length();
            if (dist >= r || dist <= 0) return;
            Resolve(box, mat, off / dist, r - dist, ref c, ref v);
            return;
        }
        // Centre inside: out through the nearest face.
        var px = half.X - MathF.Abs(lx);
        var py = half.Y - MathF.Abs(ly);
        var pz = half.Z - MathF.Abs(lz);
        // With half.X 1, lx 0.9 and r 0.25, the depth is 0.1 + 0.25, which puts the centre at
        // 1.25, just touching the face. Ties go to X, then Y.
        if (px <= py && px <= pz) Resolve(box, mat, ax * (lx < 0 ? -1 : 1), px + r, ref c, ref v);
        else if (py <= pz) Resolve(box, mat, ay * (ly < 0 ? -1 : 1), py + r, ref c, ref v);
        else Resolve(box, mat, az * (lz < 0 ? -1 : 1), pz + r, ref c, ref v);
    }

    static void SphereContact(SphereCollider sph, PhysicsMaterial mat, ref Vector3 c, ref Vector3 v, float r)
    {
        var t = sph.transform;
        var s = t.lossyScale;
        var other = MathF.Abs(sph.radius) * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        var off = c - t.TransformPoint(sph.center);
        var dist = off.Length();
        // Coinciding centres give no direction to push along, and the division below needs a
        // distance above 0.
        if (dist >= r + other || dist <= 0) return;
        Resolve(sph, mat, off / dist, r + other - dist, ref c, ref v);
    }

    static void MeshContact(MeshCollider mc, PhysicsMaterial mat, ref Vector3 c, ref Vector3 v, float r)
    {
        var m = mc.sharedMesh;
        if (m is null || m.triangles.Length < 3) return;
        var toWorld = mc.transform.localToWorldMatrix;
        if (!Matrix4x4.Invert(toWorld, out var toLocal)) return;
        // Work in the mesh's space; the radius there is the world radius over the smallest scale, so no contact is missed.
        var s = mc.transform.lossyScale;
        var minScale = MathF.Min(MathF.Abs(s.X), MathF.Min(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        if (minScale <= 0) return;
        var lr = r / minScale;
        var lc = Vector3.Transform(c, toLocal);
        var lo = m.boundsMin - new Vector3(lr);
        var hi = m.boundsMax + new Vector3(lr);
        // Relies on bounds that Mesh refreshes in Changed, so vertices edited in place need that
        // call first.
        if (lc.X < lo.X || lc.Y < lo.Y || lc.Z < lo.Z || lc.X > hi.X || lc.Y > hi.Y || lc.Z > hi.Z) return;
        var vs = m.vertices;
        var tris = m.triangles;
        var lr2 = lr * lr;
        for (var i = 0; i + 2 < tris.Length; i += 3)
        {
            int ia = tris[i], ib = tris[i + 1], ic = tris[i + 2];
            // The cast turns a negative index into a huge one, so one comparison checks both ends.
            if ((uint)ia >= (uint)vs.Length || (uint)ib >= (uint)vs.Length || (uint)ic >= (uint)vs.Length) continue;
            var q = ClosestOnTriangle(lc, vs[ia], vs[ib], vs[ic]);
            if ((lc - q).LengthSquared() >= lr2) continue;
            // The real test in world units, where the scale applies in full.
            var wq = Vector3.Transform(q, toWorld);
            var off = c - wq;
            var dist = off.Length();
            if (dist >= r) continue;
            Vector3 normal;
            if (dist > 1e-7f) normal = off / dist;
            else
            {
                // The centre lies on the triangle, so the face normal is used, carried to world
                // space by the inverse transpose to stay perpendicular under uneven scale. It is
                // then turned against the velocity, and triangles without area are skipped.
                normal = Vector3.TransformNormal(Vector3.Cross(vs[ib] - vs[ia], vs[ic] - vs[ia]), Matrix4x4.Transpose(toLocal));
                if (normal.LengthSquared() <= 0) continue;
                normal = Vector3.Normalize(normal);
                if (Vector3.Dot(normal, v) > 0) normal = -normal;
            }
            Resolve(mc, mat, normal, r - dist, ref c, ref v);
            // Resolve moved the centre, so the next triangle must be tested from the new place.
            lc = Vector3.Transform(c, toLocal);
        }
    }

    /// <summary>Closest point of triangle abc to p (Ericson, Real-Time Collision Detection 5.1.5).</summary>
    internal static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = Vector3.Dot(ab, ap);
        var d2 = Vector3.Dot(ac, ap);
        // The corner and edge regions are ruled out in turn, and the last line is reached only
        // when p projects inside the triangle.
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        var d3 = Vector3.Dot(ab, bp);
        var d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        var vc = d1 * d4 - d3 * d2;
        // For a (0,0,0), b (2,0,0), c (0,2,0) and p (1,-1,0), d1 is 2 and d3 is -2, so the result
        // lies 2/4 along ab, at (1,0,0).
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        var d5 = Vector3.Dot(ab, cp);
        var d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        var va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        // va, vb and vc are proportional to the weights of a, b and c; dividing by their sum makes
        // the weights add up to 1.
        var denom = 1 / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }
}
