/*
 * Pins down the wheel's geometry, its turning speed and what Spin sets off. The layout tests build
 * the wheel with both phases at zero, so no seeded angle enters the expected values, and measure
 * each checker in the wheel's own space. The spin tests use a seeded wheel and follow the ball
 * from launch to the pocket it reports.
 */
using System.Numerics;
using Spinora.Engine;

namespace Spinora.Tests.wheel;

[Collection("Engine")]
public class WheelTests
{
    // The checker's bearing from the wheel's own Y axis, about its own Z (world up), 0 to 360.
    static float Bearing(Wheel wheel, int number)
    {
        // Measuring in the wheel's local space takes out its current rotation, so the bearing
        // stays the same while the wheel turns.
        var local = wheel.transform.InverseTransformPoint(wheel.resultCheckerObject[number].transform.position);
        // SignedAngle gives a value from -180 to 180, and % keeps the sign in C#, so the return
        // wraps it: -10 becomes 350.
        var a = Vector3.SignedAngle(Vector3.UnitY, new Vector3(local.X, local.Y, 0), Vector3.UnitZ);
        // The wheel's Z is world up, so a positive angle about it is the world's positive sense.
        return (a % 360 + 360) % 360;
    }

    [Theory]
    [InlineData(false, 0, 180)]
    [InlineData(false, 32, 189)]
    [InlineData(false, 15, 199)]
    [InlineData(false, 26, 170)]
    [InlineData(true, 37, 0)]
    [InlineData(true, 27, 9)]
    [InlineData(true, 0, 180)]
    [InlineData(true, 1, 350)]
    public void Checkers_sit_at_their_whole_degree_bearings(bool american, int number, float bearing)
    {
        using var w = new LoneWheel(american, wheelPhase: 0, pivotPhase: 0);
        Assert.Equal(bearing, Bearing(w.rig.wheel, number), 2);
        // On the pocket ring: 0.215 of the wheel's units from the hub, in its plane.
        var local = w.rig.wheel.transform.InverseTransformPoint(w.rig.resultCheckers[number].transform.position);
        Assert.Equal(0.215f, new Vector2(local.X, local.Y).Length(), 4);
        Assert.Equal(0, local.Z, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_checker_is_named_by_its_number_neighbours_are_9_or_10_degrees_apart_and_the_payout_stays_37(bool american)
    {
        using var w = new LoneWheel(american, wheelPhase: 0, pivotPhase: 0);
        var wheel = w.rig.wheel;
        var order = american ? Rules.TableLayout.American.PocketOrder : Rules.TableLayout.European.PocketOrder;
        Assert.Equal(order.Count, wheel.resultCheckerObject.Length);
        for (var n = 0; n < order.Count; n++) Assert.Equal(n.ToString(), wheel.resultCheckerObject[n].name);
        for (var i = 0; i < order.Count; i++)
        {
            // Adding 360 before the remainder keeps the step across zero positive: from 1 at 350
            // to 37 at 0 on the American wheel gives 10, not -350.
            var gap = (Bearing(wheel, order[(i + 1) % order.Count]) - Bearing(wheel, order[i]) + 360) % 360;
            Assert.True(MathF.Abs(gap - 9) < 0.01f || MathF.Abs(gap - 10) < 0.01f, $"gap after {order[i]}: {gap}");
        }
        // This length stays at 37 even on the American wheel, which has 38 pockets.
        Assert.Equal(37, BetSpace.numLenght);
    }

    [Theory]
    [InlineData(20)]
    [InlineData(60)]
    public void The_wheel_turns_a_quarter_degree_per_physics_step_against_the_carrier(int fps)
    {
        using var w = new LoneWheel(false, wheelPhase: 0, pivotPhase: 0, options: new HostOptions { VirtualStep = 1f / fps });
        Application.targetFrameRate = fps;
        var checker = w.rig.resultCheckers[0].transform;
        var before = checker.position;
        var start = Time.fixedTimeAsDouble;
        w.host.RunFor(2);
        // Steps are counted from the fixed clock, not from frames, so both frame rates must give
        // the same 100 steps in 2 s, and a turn of -25 degrees.
        var steps = (int)Math.Round((Time.fixedTimeAsDouble - start) / Time.fixedDeltaTime);
        var turned = Vector3.SignedAngle(before, checker.position, Vector3.UnitY);
        Assert.Equal(100, steps);
        Assert.Equal(-0.25f * steps, turned, 2);
    }

    [Fact]
    public void Spin_closes_betting_marks_the_game_started_and_launches_the_ball()
    {
        using var w = new LoneWheel(false, 1);
        BetSpace.EnableBets(true);
        SceneRoulette.GameStarted = false;
        w.rig.wheel.Spin();
        Assert.False(BetSpace.BetsEnabled);
        Assert.True(SceneRoulette.GameStarted);
        Assert.True(w.ball.spinning);
        Assert.Equal(5, w.ball.angularSpeed);
    }

    [Fact]
    public void The_number_comes_after_five_real_seconds_at_half_time_scale_from_the_one_read()
    {
        using var w = new LoneWheel(false, 2);
        // At half scale, 4.9 real seconds are only 2.45 scaled ones, so a wait on scaled time
        // would miss the landing asserted at 5.05 s.
        Time.timeScale = 0.5f;
        Prefs.SetInt("outcome", 7);
        w.rig.wheel.Spin();
        w.host.RunFor(4.9);
        Assert.Null(w.ball.Target);
        w.host.RunFor(0.15);
        Assert.Equal("7", w.ball.Target?.name);
        Prefs.SetInt("outcome", 9); // after the read: not this spin's
        Time.timeScale = 1;
        Assert.True(w.host.RunUntil(() => !w.ball.spinning, 45));
        Assert.Equal(7, w.ball.res);
    }
}
