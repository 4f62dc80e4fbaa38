using System.Numerics;

namespace Spinora.Engine;

/// <summary>Angle helpers on vectors and turning a transform about a point, in degrees.</summary>
public static class VectorAngles
{
    extension(Vector3)
    {
        /// <summary>The unsigned angle between two directions, 0 to 180; 0 when either is (nearly) zero.</summary>
        public static float Angle(Vector3 from, Vector3 to)
        {
            var denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
            if (denominator < 1e-15f) return 0;
            var dot = Math.Clamp(Vector3.Dot(from, to) / denominator, -1f, 1f);
            return MathF.Acos(dot) * MathUtil.Rad2Deg;
        }

        /// <summary>The angle from <paramref name="from"/> to <paramref name="to"/>, positive when a positive turn about
        /// <paramref name="axis"/> carries the first towards the second.</summary>
        public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
        {
            var angle = Vector3.Angle(from, to);
            return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0 ? -angle : angle;
        }
    }

    extension(Transform t)
    {
        /// <summary>Turns the transform about a world axis through a world point, moving and rotating it.</summary>
        public void RotateAround(Vector3 point, Vector3 axis, float degrees)
        {
            if (axis.LengthSquared() <= 0) return;
            var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad);
            t.position = point + Vector3.Transform(t.position - point, q);
            t.rotation = q * t.rotation;
        }
    }
}
