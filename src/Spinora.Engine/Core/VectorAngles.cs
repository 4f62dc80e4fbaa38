using System.Numerics;

namespace Spinora.Engine;

/// <summary>Angles between directions, as <c>Vector3.Angle</c> and <c>Vector3.SignedAngle</c>.</summary>
public static class VectorAngles
{
    extension(Vector3)
    {
        /// <summary>The unsigned angle between two directions in degrees, 0 to 180; 0 when either is zero.</summary>
        public static float Angle(Vector3 from, Vector3 to)
        {
            var d = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
            if (d < 1e-15f) return 0;
            return MathF.Acos(Math.Clamp(Vector3.Dot(from, to) / d, -1f, 1f)) * MathUtil.Rad2Deg;
        }

        /// <summary>The angle from <paramref name="from"/> to <paramref name="to"/>, -180 to 180, positive when the turn
        /// about <paramref name="axis"/> that takes one to the other is a positive rotation (the engine's turn sense).</summary>
        public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
        {
            var a = Vector3.Angle(from, to);
            return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0 ? -a : a;
        }
    }
}
