/*
 * Exercises the rigid body simulation through its visible results: where spheres come to rest, how
 * they bounce, when they sleep and wake, and whether a run can be repeated exactly. Ball, Floor
 * and MeshFloor build the scene inside the host each test has created, and the test then advances
 * it with Step or RunFor. Velocities and poses are read between steps. These hosts keep their
 * default clock, so no test waits on a server or on another thread.
 */
using System.Numerics;

namespace Spinora.Engine.Tests.Physics;

[Collection("Engine")]
public class DynamicsTests
{
    /// <summary>
    /// The position is set after parenting and is a world position, also under a moved or turned
    /// parent. The collider is in place with its radius before the body is added.
    /// </summary>
    static Rigidbody Ball(Vector3 at, float radius = 0.1f, Transform? parent = null, PhysicsMaterial? material = null)
    {
        var go = new GameObject("ball", parent);
        go.transform.position = at;
        var s = go.AddComponent<SphereCollider>();
        s.radius = radius;
        s.material = material;
        return go.AddComponent<Rigidbody>();
    }

    static GameObject Floor(float top, float thickness = 0.2f, PhysicsMaterial? material = null)
    {
        var go = new GameObject("floor");
        // Places the centre half a thickness below the wanted surface: top 0 and thickness 0.2
        // give a centre at -0.1 and a box from -0.2 to 0.
        go.transform.position = new Vector3(0, top - thickness / 2, 0);
        var b = go.AddComponent<BoxCollider>();
        b.size = new Vector3(10, thickness, 10);
        b.material = material;
        return go;
    }

    /// <summary>A square of two triangles at height <paramref name="y"/>, scaled by 2 so the mesh's space is not the world's.</summary>
    static GameObject MeshFloor(float y)
    {
        var mesh = new Mesh { triangles = [0, 1, 2, 0, 2, 3] };
        // The corners at ±2 become ±4 in the world through the scale of 2, so the floor measures 8
        // by 8.
        mesh.vertices = [new(-2, 0, -2), new(2, 0, -2), new(2, 0, 2), new(-2, 0, 2)];
        var go = new GameObject("mesh floor");
        go.transform.position = new Vector3(0, y, 0);
        go.transform.localScale = new Vector3(2);
        go.AddComponent<MeshCollider>().sharedMesh = mesh;
        return go;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_dropped_sphere_rests_a_radius_above_the_floor_and_sleeps_within_a_second(bool mesh)
    {
        using var host = Host.CreateHeadless();
        if (mesh) MeshFloor(0); else Floor(0);
        // The sphere's lowest point starts 0.05 above the floor, a drop short enough to settle
        // within the second. It lies off centre to show that it doesn't drift sideways while
        // coming to rest.
        var ball = Ball(new Vector3(0.3f, 0.15f, -0.2f), 0.1f);
        host.RunFor(1.0);
        Assert.True(ball.IsSleeping());
        Assert.Equal(0.1f, ball.position.Y, 4);
        Assert.Equal(0.3f, ball.position.X, 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    public void The_rebound_follows_the_larger_bounciness(float bounciness)
    {
        using var host = Host.CreateHeadless();
        // The ball's own bounciness is 0, so a rebound can only come from the floor's value. An
        // average of the two would give half the expected speed.
        Floor(0, material: new PhysicsMaterial("floor", bounciness, 0));
        var ball = Ball(new Vector3(0, 1.1f, 0), 0.1f, material: new PhysicsMaterial("ball", 0, 0));
        var before = 0f;
        var after = 0f;
        // Watch the first contact: the step where the vertical speed turns from falling to anything else.
        for (var i = 0; i < 200 && after == 0; i++)
        {
            var vy = ball.velocity.Y;
            host.Step();
            // While falling, the speed only grows more negative, so a rise from below -1 marks the
            // contact. With bounciness 0 the new speed can be exactly 0, which the loop condition
            // can't tell from "not found yet", hence the break.
            if (vy < -1 && ball.velocity.Y > vy) { before = vy; after = ball.velocity.Y; if (after == 0) break; }
        }
        Assert.True(before < -3);
        // The last step's gravity lands after the bounce, hence the loose tolerance.
        Assert.Equal(-before * bounciness, after, 0.3);
    }

    [Fact]
    public void A_fast_sphere_does_not_pass_a_box_thinner_than_its_radius()
    {
        using var host = Host.CreateHeadless();
        var wall = new GameObject("wall");
        wall.AddComponent<BoxCollider>().size = new Vector3(0.05f, 4, 4);
        var ball = Ball(new Vector3(-1, 0, 0), 0.1f);
        ball.useGravity = false;
        ball.velocity = new Vector3(5, 0, 0);
        host.RunFor(1.0);
        // The wall's near face is at x = -0.025, so the ball's centre may come no further than
        // -0.125, with 0.0001 allowed for rounding.
        Assert.True(ball.position.X <= -0.025f - 0.1f + 1e-4f, "the ball went through to x = " + ball.position.X);
    }

    [Fact]
    public void Under_a_turning_parent_a_resting_sphere_rides_along_and_sleeps()
    {
        using var host = Host.CreateHeadless();
        var turntable = new GameObject("turntable");
        turntable.AddComponent<Spin>();
        var plate = new GameObject("plate", turntable.transform);
        plate.transform.localPosition = new Vector3(0, -0.1f, 0);
        plate.AddComponent<BoxCollider>().size = new Vector3(4, 0.2f, 4);
        // The plate's top is at height 0 and the ball's lowest point at 0.02, so it drops a little
        // before it settles. Ball and plate share the turning parent, so they don't move against
        // each other.
        var ball = Ball(new Vector3(1, 0.12f, 0), 0.1f, turntable.transform);
        host.RunFor(1.5);
        Assert.True(ball.IsSleeping());
        var local = ball.transform.localPosition;
        host.RunFor(1.0);
        Assert.True(ball.IsSleeping());
        // Compared without tolerance: a sleeping body's local pose must not change at all,
        // although its world pose changes as the table turns.
        Assert.Equal(local, ball.transform.localPosition);
        Assert.Equal(0.1f, ball.position.Y, 4);
        Assert.NotEqual(1f, ball.position.X, 2); // the world pose turned with the table
    }

    [Fact]
    public void Writes_wake_a_sleeping_body_and_turning_kinematic_clears_its_velocity()
    {
        using var host = Host.CreateHeadless();
        Floor(0);
        var ball = Ball(new Vector3(0, 0.1f, 0), 0.1f);
        host.RunFor(1.0);
        Assert.True(ball.IsSleeping());
        // Writing the position must wake the body. If it stayed asleep it would hang at 0.5, and
        // the check for a falling speed below would fail.
        ball.position = new Vector3(0, 0.5f, 0);
        Assert.False(ball.IsSleeping());
        host.RunFor(0.1);
        Assert.True(ball.velocity.Y < 0);
        ball.isKinematic = true;
        Assert.Equal(Vector3.Zero, ball.velocity);
        var at = ball.position;
        host.RunFor(1.0);
        Assert.Equal(at, ball.position); // kinematic bodies never move
        // The speed was cleared while the body was kinematic, so it starts again from rest, falls
        // to the floor and has to go back to sleep.
        ball.isKinematic = false;
        host.RunFor(1.5);
        Assert.True(ball.IsSleeping());
        Assert.Equal(0.1f, ball.position.Y, 4);
    }

    [Fact]
    public void Two_runs_end_in_identical_poses()
    {
        // Builds the whole scene again under a new host, so nothing can carry over from the first
        // run. The turned wall, the mesh floor and two different spheres bring in several kinds of
        // contact.
        Vector3[] Run()
        {
            using var host = Host.CreateHeadless();
            MeshFloor(0);
            var wall = new GameObject("wall");
            wall.transform.position = new Vector3(0.6f, 0.2f, 0);
            wall.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f);
            wall.AddComponent<BoxCollider>().size = new Vector3(0.1f, 0.4f, 2);
            var bodies = new[]
            {
                Ball(new Vector3(0, 0.5f, 0), 0.1f, material: new PhysicsMaterial("b", 0.6f, 0.3f)),
                Ball(new Vector3(0.2f, 0.9f, 0.1f), 0.05f, material: new PhysicsMaterial("b", 0.3f, 0.8f)),
            };
            bodies[0].velocity = new Vector3(2, 0, 0.3f);
            bodies[1].velocity = new Vector3(1.5f, -1, -0.2f);
            var poses = new List<Vector3>();
            // Keeps the positions of both balls after each of the 120 steps, 240 in all, so runs
            // that part midway and end alike are caught too.
            for (var i = 0; i < 120; i++) { host.Step(); poses.AddRange(bodies.Select(b => b.position)); }
            return poses.ToArray();
        }
        // Compares exactly, without tolerance, so even a change in the order of float operations
        // between the runs would show.
        Assert.Equal(Run(), Run());
    }

    sealed class Spin : Component
    {
        /// <summary>
        /// Turns by the same amount in each fixed step, so the table's angle depends on the number
        /// of steps and not on frame times.
        /// </summary>
        protected internal override void FixedUpdate() => transform.Rotate(Vector3.UnitY, 1);
    }
}
