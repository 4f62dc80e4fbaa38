/*
 * Tests BallSteering.Step as a pure calculation, with no wheel or host. Points are built from
 * bearings by At, the carrier sits at the origin facing +Z, and each call returns a speed, an
 * action, an angle S and a new memory vector. The table covers the thresholds for speed, hop and
 * stop; the last test feeds one step's memory into the next, as a caller has to do.
 */
using System.Numerics;

namespace Spinora.Tests.wheel;

public class BallSteeringTests
{
    // Bearings in degrees about up, positive in the carrier's sense of turning (from +Z towards +X).
    static Vector3 At(float bearing, float radius = 0.6f, float y = 0) =>
        new(MathF.Sin(bearing * MathF.PI / 180) * radius, y, MathF.Cos(bearing * MathF.PI / 180) * radius);

    /// <summary>
    /// R is the angle from the ball to the target. With the target at 20 and the ball at 10, R is
    /// 10: the speed becomes 2 * 10 / 90 = 0.222, and R lies between 5 and 18, so the ball hops. In
    /// the last row the cross product's height is sin 20 = 0.342, and less a memory of 0.5 it is
    /// negative, so the speed stays 5 just as for a target behind.
    /// </summary>
    public static TheoryData<string, float, float, float, bool, float, SteerAction> Cases() => new()
    {
        // case, target bearing, ball bearing, memory y, hop still to come, expected speed (5 = unchanged), action
        { "far ahead keeps speed", 40, 0, 0, true, 5, SteerAction.None },
        { "35 is not inside", 35, 0, 0, true, 5, SteerAction.None },
        { "inside 35 follows 2R", 20, 0, 0, true, 2 * 20 / 90f, SteerAction.None },
        { "hop within 18 degrees", 15, 0, 0, true, 2 * 15 / 90f, SteerAction.Hop },
        { "no second hop", 15, 0, 0, false, 2 * 15 / 90f, SteerAction.None },
        { "no hop within 5 ahead", 3, 0, 0, true, 2 * 3 / 90f, SteerAction.None },
        { "stop after the hop", 0.5f, 0, 0, false, 2 * 0.5f / 90f, SteerAction.Stop },
        { "no stop before the hop", 0.5f, 0, 0, true, 2 * 0.5f / 90f, SteerAction.None },
        { "R is the ball's bearing, not the carrier's", 20, 10, 0, true, 2 * 10 / 90f, SteerAction.Hop },
        { "behind: nothing", -10, 0, 0, true, 5, SteerAction.None },
        { "memory cancels the step", 20, 0, 0.5f, true, 5, SteerAction.None },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Steering_follows_the_bearings(string name, float target, float ball, float memoryY, bool hopToCome, float speed, SteerAction action)
    {
        // The ball rides lower than the carrier and the checker sits on the pocket ring: R ignores heights.
        var r = BallSteering.Step(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, At(target, 0.645f), At(ball, 0.7f, -0.05f),
            new Vector3(0, memoryY, 0), 5, hopToCome);
        // The tolerance absorbs the rounding from turning bearings into points and back into
        // angles.
        Assert.True(MathF.Abs(speed - r.angularSpeed) < 1e-4f, name + ": speed " + r.angularSpeed);
        Assert.True(action == r.action, name + ": " + r.action);
    }

    [Fact]
    public void The_memory_takes_the_cross_product_minus_itself_each_step()
    {
        var T = At(20, 0.645f);
        // The target direction is normalized, so its distance of 0.645 does not scale the product.
        var C = Vector3.Cross(Vector3.UnitZ, Vector3.Normalize(T));
        var memory = new Vector3(0.1f, 0.2f, -0.3f);
        var first = BallSteering.Step(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, T, At(0), memory, 5, true);
        Assert.Equal(C - memory, first.deltaAngularCross);
        var second = BallSteering.Step(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, T, At(0), first.deltaAngularCross, 5, true);
        // Since the new memory is C minus the old one, a still target makes it alternate: the
        // height goes from 0.2 to 0.342 - 0.2 = 0.142 and back to 0.2.
        Assert.Equal(C - first.deltaAngularCross, second.deltaAngularCross);
        // S is measured from the carrier's forward direction to the target, here the full 20
        // degrees.
        Assert.Equal(20, first.S, 3);
    }
}
