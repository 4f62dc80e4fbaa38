/*
 * Casts rays at box, sphere and mesh colliders in a headless host and compares distance, point,
 * normal and object with values worked out by hand. Each test creates its own host first, since
 * the objects and the static Physics calls work on the engine state it sets up. Together the tests
 * pin down that a hit is measured in world space after scale, rotation and parenting, and that its
 * normal faces the ray.
 */
using System.Numerics;

namespace Spinora.Engine.Tests.Physics;

using Physics = Spinora.Engine.Physics;

[Collection("Engine")]
public class RaycastTests
{
    /// <summary>
    /// Position and scale are local, so a parent's scale multiplies both; without a parent they are
    /// world values.
    /// </summary>
    static Transform Box(Vector3 position, Vector3 scale, float yawDegrees = 0, Transform? parent = null)
    {
        var go = new GameObject("box", parent);
        go.transform.localPosition = position;
        go.transform.localScale = scale;
        go.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathUtil.Deg2Rad);
        go.AddComponent<BoxCollider>();
        return go.transform;
    }

    /// <summary>
    /// A ray from x = 10 meets a box of half width w at 10 - w: scale 4 gives 10 - 2 = 8. At 45
    /// degrees it enters through the local Z face, 0.5 from the centre, after 0.5 * sqrt(2) =
    /// sqrt(0.5) along the slanted path. A NaN distance marks a row that must miss.
    /// </summary>
    public static TheoryData<Vector3, float, Vector3, float, Vector3> BoxCases() => new()
    {
        // box scale, yaw, ray origin (ray along -X), expected distance, expected normal
        { Vector3.One, 0, new Vector3(10, 0, 0), 9.5f, Vector3.UnitX },
        { new Vector3(4, 1, 1), 0, new Vector3(10, 0, 0), 8f, Vector3.UnitX },
        { new Vector3(4, 1, 1), 90, new Vector3(10, 0, 0), 9.5f, Vector3.UnitX },          // the long side now lies along Z
        { new Vector3(2, 1, 1), 45, new Vector3(10, 0, 0), 10 - MathF.Sqrt(0.5f), Vector3.Normalize(new Vector3(1, 0, 1)) },
        { new Vector3(2, 1, 1), 45, new Vector3(10, 0.6f, 0), float.NaN, default },      // passes over the top
    };

    [Theory]
    [MemberData(nameof(BoxCases))]
    public void Ray_hits_scaled_and_rotated_boxes(Vector3 scale, float yaw, Vector3 origin, float distance, Vector3 normal)
    {
        using var host = Host.CreateHeadless();
        var box = Box(Vector3.Zero, scale, yaw);
        var hit = Physics.Raycast(new Ray(origin, -Vector3.UnitX), out var h, 100);
        if (float.IsNaN(distance)) { Assert.False(hit); return; }
        Assert.True(hit);
        Assert.Equal(distance, h.distance, 4);
        Assert.Equal(origin - Vector3.UnitX * distance, h.point);
        // This accepts the expected axis with either sign; the next check settles the sign.
        Assert.True(Math.Abs(Math.Abs(Vector3.Dot(normal, h.normal)) - 1) < 1e-4, $"normal {h.normal}");
        Assert.True(Vector3.Dot(h.normal, Vector3.UnitX) > 0); // towards the ray's origin
        Assert.Same(box.gameObject, h.gameObject);
    }

    [Fact]
    public void Parent_scale_and_position_apply_and_the_nearest_hit_wins()
    {
        using var host = Host.CreateHeadless();
        var parent = new GameObject("table").transform;
        parent.position = new Vector3(0, 0, 5);
        parent.localScale = new Vector3(2);
        var far = Box(new Vector3(0, 0, 2), Vector3.One, 0, parent);   // world z 9, 2 deep
        var near = Box(new Vector3(0, 0, 0), Vector3.One, 0, parent);  // world z 5, 2 deep
        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var h));
        Assert.Same(near.gameObject, h.gameObject);
        // The near box is centred at z 5 with half depth 1, so its front face is at 4; the 3.9
        // limit below ends just short of it.
        Assert.Equal(4f, h.distance, 4);

        Assert.False(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _, 3.9f));
        near.gameObject.SetActive(false);
        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out h));
        Assert.Same(far.gameObject, h.gameObject);
        far.gameObject.GetComponent<BoxCollider>()!.isTrigger = true;
        Physics.queriesHitTriggers = false;
        Assert.False(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _));
        // Triggers count again from here, so the misses below come from the disabled collider
        // alone. The setting is static and would otherwise stay changed.
        Physics.queriesHitTriggers = true;
        far.gameObject.GetComponent<BoxCollider>()!.enabled = false;
        Assert.False(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _));
        Assert.Empty(Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ)));
    }

    [Fact]
    public void Ray_hits_a_scaled_sphere()
    {
        using var host = Host.CreateHeadless();
        var ball = new GameObject("ball");
        ball.transform.position = new Vector3(0, 0, 3);
        ball.transform.localScale = new Vector3(2);
        ball.AddComponent<SphereCollider>().radius = 0.5f;
        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var h));
        // Radius 0.5 times scale 2 is 1, so the front is at 3 - 1 = 2; rays 1.05 and 0.95 off the
        // axis then pass just outside and just inside.
        Assert.Equal(2f, h.distance, 4);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, h.normal) < 1e-4f);
        Assert.False(Physics.Raycast(new Ray(new Vector3(1.05f, 0, 0), Vector3.UnitZ), out _));
        Assert.True(Physics.Raycast(new Ray(new Vector3(0.95f, 0, 0), Vector3.UnitZ), out _));
    }

    [Fact]
    public void Ray_hits_mesh_triangles_and_misses_their_holes()
    {
        using var host = Host.CreateHeadless();
        // A ring lying on a tilted, scaled table: a ray straight down through the hole misses, through the ring hits.
        var ring = Primitives.Create(PrimitiveShape.Annulus, "ring", Color.white, collider: true);
        ring.transform.position = new Vector3(0, 1, 0);
        ring.transform.localScale = new Vector3(4, 1, 4); // inner radius 1, outer 2
        ring.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 10 * MathUtil.Deg2Rad);
        var down = -Vector3.UnitY;
        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 5, 0), down), out _));
        // The tilt turns about Z, so points on the ring's Z axis stay at height 1 and the distance
        // is 5 - 1 = 4. At z 1.5 the ray is between the two radii; 2.1 below is beyond the outer
        // one.
        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 5, 1.5f), down), out var h));
        Assert.Equal(4f, h.distance, 2);
        // The normal must be the tilted up axis, unaffected by the uneven scale.
        Assert.Equal(1f, Vector3.Dot(Vector3.Transform(Vector3.UnitY, ring.transform.rotation), h.normal), 2);
        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 5, 2.1f), down), out _));
        // From below it is hit too, the normal facing the ray.
        Assert.True(Physics.Raycast(new Ray(new Vector3(0, -5, 1.5f), Vector3.UnitY), out h));
        Assert.True(h.normal.Y < 0);
    }
}
