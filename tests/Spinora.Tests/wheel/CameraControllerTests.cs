/*
 * Checks the timing of the camera's moves to its target and back to its starting pose. Rig builds
 * a headless host with a camera and, if asked, a target; the tests start a move and step virtual
 * time to points on either side of the expected moments. Positions are compared by distance and
 * rotations by the dot product of their quaternions.
 */
using System.Numerics;
using Spinora.Engine;

namespace Spinora.Tests.wheel;

[Collection("Engine")]
public class CameraControllerTests
{
    /// <summary>
    /// The caller owns the returned host and has to dispose it. One frame runs before the return,
    /// with the camera still at its starting pose, and the tests read originPosition only after
    /// that.
    /// </summary>
    static (Host host, CameraController cam, Transform target) Rig(bool withTarget = true)
    {
        var host = Host.CreateHeadless(new HostOptions { VirtualStep = 0.05f });
        var go = new GameObject("Main Camera");
        go.transform.position = new Vector3(0, 2, -6);
        go.transform.rotation = MathUtil.FromEuler(20, 0, 0);
        var cam = go.AddComponent<CameraController>();
        var target = new GameObject("target").transform;
        target.position = new Vector3(4, 6, 2);
        target.rotation = MathUtil.FromEuler(60, 30, 0);
        if (withTarget) cam.target = target;
        host.Step();
        return (host, cam, target);
    }

    /// <summary>
    /// Projects a point on the line between two others: 0 at the start, 1 at the end, 0.75 when
    /// three quarters of the way is done.
    /// </summary>
    static float Along(Vector3 from, Vector3 to, Vector3 at) => Vector3.Dot(at - from, to - from) / (to - from).LengthSquared();

    [Fact]
    public void GoToTarget_is_three_quarters_there_at_half_time_and_on_the_pose_at_one_second()
    {
        var (host, cam, target) = Rig();
        using var _ = host;
        var from = cam.transform.position;
        cam.GoToTarget();
        host.RunFor(0.5);
        // In-out-sine of 0.5 is 0.5, out-quadratic of that 0.75.
        Assert.Equal(0.75f, Along(from, target.position, cam.transform.position), 2);
        // Brings the total to 1.05 s, one 0.05 s frame past the end of the move.
        host.RunFor(0.55);
        Assert.True(Vector3.Distance(target.position, cam.transform.position) < 1e-4f);
        // A quaternion and its negative are the same rotation, so only the size of the dot product
        // counts; near 1 the two agree.
        Assert.True(MathF.Abs(Quaternion.Dot(target.rotation, cam.transform.rotation)) > 0.99999f);
    }

    [Fact]
    public void GoToOrigin_waits_0_45_s_and_arrives_at_1_45_s()
    {
        var (host, cam, target) = Rig();
        using var _ = host;
        var origin = cam.originPosition;
        cam.GoToTarget();
        // Lets the first move finish, so the wait that follows is measured from a camera at rest
        // on the target.
        host.RunFor(1.1);
        cam.GoToOrigin();
        // 0.4 s is still inside the wait; the next step reaches 0.55 s, when the camera must have
        // left, and the last one 1.5 s, just past the arrival.
        host.RunFor(0.4);
        Assert.True(Vector3.Distance(target.position, cam.transform.position) < 1e-4f);
        host.RunFor(0.15);
        Assert.True(Vector3.Distance(target.position, cam.transform.position) > 1e-3f);
        host.RunFor(0.95);
        Assert.True(Vector3.Distance(origin, cam.transform.position) < 1e-4f);
        Assert.True(MathF.Abs(Quaternion.Dot(cam.originRotation, cam.transform.rotation)) > 0.99999f);
    }

    [Fact]
    public void Without_a_target_neither_move_does_anything()
    {
        var (host, cam, _) = Rig(withTarget: false);
        using var __ = host;
        var p = cam.transform.position;
        cam.GoToTarget();
        host.RunFor(0.5);
        cam.GoToOrigin();
        host.RunFor(2);
        Assert.Equal(p, cam.transform.position);
        // The origin is recorded even without a target, and equals the pose the camera never left.
        Assert.Equal(p, cam.originPosition);
    }
}
