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

    /// <summary>The pocket the resting ball lies in, by the frets around it: the number whose checker is nearest in bearing.</summary>
    public int PocketOfBall()
    {
        var hub = rig.wheel.transform.position;
        var b = body.position - hub;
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
    public float BearingFromChecker(int n)
    {
        var hub = rig.wheel.transform.position;
        var b = body.position - hub;
        var c = rig.resultCheckers[n].transform.position - hub;
        return Vector3.SignedAngle(new Vector3(c.X, 0, c.Z), new Vector3(b.X, 0, b.Z), Vector3.UnitY);
    }

    public void Dispose() => host.Dispose();
}
