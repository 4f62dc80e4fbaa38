using System.Numerics;
using Spinora.Engine;

namespace Spinora;

/// <summary>
/// Where a camera of fixed orientation must stand for groups of world points to lie each in its own screen
/// rectangle: as close as it can with every point inside, centred. For a fixed distance along the view the
/// sideways and upward positions are independent intervals (each bound is linear in the position), so a search on
/// the distance alone finds it.
/// </summary>
public static class Framing
{
    /// <summary>The camera's position and its distance along the view (larger is closer), or null when nothing fits.</summary>
    public static (Vector3 position, float along)? Fit(Quaternion rotation, float fieldOfView, float near,
        IReadOnlyList<(IReadOnlyList<Vector3> points, Rect target)> groups, int screenWidth, int screenHeight)
    {
        if (groups.Count == 0 || screenWidth <= 0 || screenHeight <= 0) return null;
        if (groups.Any(g => g.target.width <= 1 || g.target.height <= 1 || g.points.Count == 0)) return null;
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        var u = Vector3.Transform(Vector3.UnitY, rotation);
        var r = Vector3.Transform(Vector3.UnitX, rotation);
        // The camera's projection with the camera at the origin: clip = (X - P)·(a, b, c) for x, y and w.
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, f, u);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(fieldOfView * MathUtil.Deg2Rad, (float)screenWidth / screenHeight, near, 1000);
        proj.M11 = -proj.M11;
        var m = view * proj;
        var a = new Vector3(m.M11, m.M21, m.M31);
        var b = new Vector3(m.M12, m.M22, m.M32);
        var c = new Vector3(m.M14, m.M24, m.M34);
        var xs = new List<(Vector3 p, Vector3 g, bool upper)>();
        var ys = new List<(Vector3 p, Vector3 g, bool upper)>();
        foreach (var (points, target) in groups)
        {
            float x0 = 2 * target.xMin / screenWidth - 1, x1 = 2 * target.xMax / screenWidth - 1;
            float yTop = 1 - 2 * target.yMin / screenHeight, yBottom = 1 - 2 * target.yMax / screenHeight;
            foreach (var p in points)
            {
                xs.Add((p, a - x1 * c, true));
                xs.Add((p, a - x0 * c, false));
                ys.Add((p, b - yTop * c, true));
                ys.Add((p, b - yBottom * c, false));
            }
        }
        var nearest = groups.SelectMany(g => g.points).Min(p => Vector3.Dot(p, f)) - near * 2;
        float lo = nearest - 500, hi = nearest;
        bool Fits(float t) => Solve(t, xs, r, f) is not null && Solve(t, ys, u, f) is not null;
        if (!Fits(lo)) return null;
        for (var i = 0; i < 60; i++)
        {
            var mid = (lo + hi) / 2;
            if (Fits(mid)) lo = mid;
            else hi = mid;
        }
        var s = Solve(lo, xs, r, f)!.Value;
        var q = Solve(lo, ys, u, f)!.Value;
        return (lo * f + s * r + q * u, lo);
    }

    // For the camera at distance t along the view, the interval of its position along axis e that keeps every
    // point within its bounds, as its middle; null when empty. A bound X·g ≤ P·g (upper) or X·g ≥ P·g (lower).
    static float? Solve(float t, List<(Vector3 p, Vector3 g, bool upper)> bounds, Vector3 e, Vector3 f)
    {
        float min = float.NegativeInfinity, max = float.PositiveInfinity;
        foreach (var (p, g, upper) in bounds)
        {
            var k = Vector3.Dot(e, g);
            if (MathF.Abs(k) < 1e-9f) continue;
            var v = (Vector3.Dot(p, g) - t * Vector3.Dot(f, g)) / k;
            // X·g ≤ s k + t f·g: s ≥ v when k > 0; the other bound and sign turn it round.
            if (upper == k > 0) min = MathF.Max(min, v);
            else max = MathF.Min(max, v);
        }
        return min <= max ? (min + max) / 2 : null;
    }
}
