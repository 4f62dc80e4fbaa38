using System.Numerics;
using Spinora.Engine;

namespace Spinora;

/// <summary>What one steering step asks of the ball.</summary>
public enum SteerAction { None, Hop, Stop }

/// <summary>The outcome of one steering step: the carrier's new speed, the new memory and the action.</summary>
public readonly record struct SteerStep(float angularSpeed, Vector3 deltaAngularCross, SteerAction action, float S, float R);

/// <summary>
/// The carrier's steering towards the target checker, one physics step at a time: positions and memory in,
/// speed and hop, stop or nothing out. The ball component feeds it and acts on the answer.
/// </summary>
public static class BallSteering
{
    /// <param name="P">the carrier's world position</param>
    /// <param name="F">the carrier's forward direction</param>
    /// <param name="U">the carrier's up direction</param>
    /// <param name="T">the target checker's world position</param>
    /// <param name="B">the ball's position</param>
    public static SteerStep Step(Vector3 P, Vector3 F, Vector3 U, Vector3 T, Vector3 B,
        Vector3 deltaAngularCross, float angularSpeed, bool trigger_animateBall)
    {
        var toTarget = T - P;
        var C = Vector3.Cross(F, Vector3.Normalize(toTarget));
        var S = Vector3.SignedAngle(F, toTarget, U);
        // The memory flips between the cross product and what it left last time; it is never reset.
        deltaAngularCross = C - deltaAngularCross;
        var R = Vector3.Angle(Flat(B - P), Flat(toTarget)) / 90f;

        if (!(deltaAngularCross.Y > 0)) return new SteerStep(angularSpeed, deltaAngularCross, SteerAction.None, S, R);
        if (S > 0 && S < 35) angularSpeed = 2 * R;

        var action = SteerAction.None;
        if (R <= 0.2f && S > 5 && trigger_animateBall) action = SteerAction.Hop;
        else if (R <= 0.01f && !trigger_animateBall) action = SteerAction.Stop;
        return new SteerStep(angularSpeed, deltaAngularCross, action, S, R);
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
