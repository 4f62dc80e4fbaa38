using System.Numerics;
using Spinora.Engine;

namespace Spinora.Tests.wheel;

/// <summary>A wheel assembly alone on a headless host at the room's 20 fps, turned to a seeded phase.</summary>
sealed class LoneWheel : IDisposable
{
    public readonly Host host;
    public readonly WheelRig rig;
    public readonly int seed;

    public LoneWheel(bool american, int seed = 0, float wheelPhase = float.NaN, float pivotPhase = float.NaN, HostOptions? options = null)
    {
        this.seed = seed;
        host = Host.CreateHeadless(options ?? new HostOptions { VirtualStep = 0.05f });
        Application.targetFrameRate = 20;
        Engine.Random.InitState(seed);
        rig = WheelRig.Build(new Vector3(0, 0, 0), american);
        var rng = new System.Random(seed);
        if (float.IsNaN(wheelPhase)) wheelPhase = (float)(rng.NextDouble() * 360);
        if (float.IsNaN(pivotPhase)) pivotPhase = (float)(rng.NextDouble() * 360);
        var hub = rig.wheel.transform.position;
        rig.wheel.transform.RotateAround(hub, Vector3.UnitY, wheelPhase);
        rig.ball.pivotTransform!.RotateAround(hub, Vector3.UnitY, pivotPhase);
        host.Step(); // the wheel lays out its checkers
    }

    public BallManager ball => rig.ball;
    public Rigidbody body => rig.ball.ball!;

    public int PocketOfBall() => Pockets.OfBall(rig);
    public float BearingFromChecker(int n) => Pockets.BearingFromChecker(rig, n);

    public void Dispose() => host.Dispose();
}

/// <summary>Where the ball lies on a wheel.</summary>
static class Pockets
{
    /// <summary>The pocket the ball lies in, by the frets around it: the number whose checker is nearest in bearing.</summary>
    public static int OfBall(WheelRig rig)
    {
        var hub = rig.wheel.transform.position;
        var b = rig.ball.ball!.position - hub;
        var best = -1;
        var bestAngle = float.MaxValue;
        for (var n = 0; n < rig.resultCheckers.Length; n++)
        {
            var c = rig.resultCheckers[n].transform.position - hub;
            var a = Vector3.Angle(new Vector3(b.X, 0, b.Z), new Vector3(c.X, 0, c.Z));
            if (a < bestAngle) { bestAngle = a; best = n; }
        }
        return best;
    }

    /// <summary>The ball's bearing from the checker of <paramref name="n"/>, in degrees, signed.</summary>
    public static float BearingFromChecker(WheelRig rig, int n)
    {
        var hub = rig.wheel.transform.position;
        var b = rig.ball.ball!.position - hub;
        var c = rig.resultCheckers[n].transform.position - hub;
        return Vector3.SignedAngle(new Vector3(c.X, 0, c.Z), new Vector3(b.X, 0, b.Z), Vector3.UnitY);
    }

    /// <summary>Turns the wheel and the carrier's pivot about the vertical through the hub by seeded angles.</summary>
    public static void Phase(WheelRig rig, System.Random rng)
    {
        var hub = rig.wheel.transform.position;
        rig.wheel.transform.RotateAround(hub, Vector3.UnitY, (float)(rng.NextDouble() * 360));
        rig.ball.pivotTransform!.RotateAround(hub, Vector3.UnitY, (float)(rng.NextDouble() * 360));
    }

    /// <summary>
    /// After a spin: within 3 s the ball sleeps, still against the wheel, a radius above the floor between the
    /// frets of <paramref name="number"/>, nearest to its checker.
    /// </summary>
    public static void AssertRestsIn(Host host, WheelRig rig, int number, string tag)
    {
        var body = rig.ball.ball!;
        Assert.True(host.RunUntil(() => body.IsSleeping(), 3), tag + "not asleep 3 s after the stop");
        var wheel = rig.wheel.transform;
        var local = wheel.InverseTransformPoint(body.position);
        host.RunFor(1);
        var drift = Vector3.Distance(local, wheel.InverseTransformPoint(body.position)) * WheelRig.WheelScale;
        Assert.True(drift < 0.005f, tag + "moves " + drift + " a second against the wheel");

        var hub = wheel.position;
        Assert.Equal(WheelRig.FloorY + WheelRig.BallRadius, body.position.Y - hub.Y, 3);
        var flat = body.position - hub;
        Assert.InRange(new Vector2(flat.X, flat.Z).Length(), WheelRig.PocketInner + WheelRig.BallRadius, WheelRig.PocketOuter - WheelRig.BallRadius);
        // Between the frets: they lie halfway to the neighbouring checkers, at least 4.5 degrees away.
        var off = BearingFromChecker(rig, number);
        Assert.True(MathF.Abs(off) < 3.5f, tag + "off its checker by " + off + " degrees");
        Assert.True(number == OfBall(rig), tag + "rests nearest to " + OfBall(rig));
    }
}
