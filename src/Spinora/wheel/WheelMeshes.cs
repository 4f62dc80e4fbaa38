using System.Numerics;
using Spinora.Engine;

namespace Spinora;

/// <summary>
/// The meshes of the wheel assembly, made once per process and shared by every room. Angles are bearings about up
/// from the wheel's starting direction (its own Y axis, world -Z), positive clockwise seen from above.
/// </summary>
public static class WheelMeshes
{
    static readonly Dictionary<string, Mesh> Cache = new();

    /// <summary>The horizontal direction of a bearing, as the checkers are laid out: -Z turned about up.</summary>
    public static Vector3 Direction(float bearingDegrees) =>
        Vector3.Transform(-Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, bearingDegrees * MathUtil.Deg2Rad));

    /// <summary>
    /// A band between two radii over an arc, each edge at its own height: flat for a floor, sloping for the apron
    /// and the cone. Lit from the side its normal faces (up).
    /// </summary>
    public static Mesh Band(float rIn, float rOut, float yIn, float yOut, float fromDeg, float toDeg, int segments) =>
        Shared(FormattableString.Invariant($"band {rIn} {rOut} {yIn} {yOut} {fromDeg} {toDeg} {segments}"), () =>
        {
            var v = new List<Vector3>();
            var n = new List<Vector3>();
            var t = new List<int>();
            // Slope normal: up, tilted away from the higher edge.
            var rise = yOut - yIn;
            var run = rOut - rIn;
            for (var i = 0; i <= segments; i++)
            {
                var d = Direction(fromDeg + (toDeg - fromDeg) * i / segments);
                var normal = Vector3.Normalize(new Vector3(0, run, 0) - d * rise);
                v.Add(d * rIn + new Vector3(0, yIn, 0));
                v.Add(d * rOut + new Vector3(0, yOut, 0));
                n.Add(normal); n.Add(normal);
                if (i == segments) break;
                var k = 2 * i;
                t.AddRange([k, k + 1, k + 3, k, k + 3, k + 2]);
            }
            return Build("band", v, n, t);
        });

    /// <summary>An upright wall on a circle, its normal facing the hub (inward) or away from it.</summary>
    public static Mesh Wall(float r, float y0, float y1, int segments, bool facingHub) =>
        Shared(FormattableString.Invariant($"wall {r} {y0} {y1} {segments} {facingHub}"), () =>
        {
            var v = new List<Vector3>();
            var n = new List<Vector3>();
            var t = new List<int>();
            for (var i = 0; i <= segments; i++)
            {
                var d = Direction(360f * i / segments);
                v.Add(d * r + new Vector3(0, y0, 0));
                v.Add(d * r + new Vector3(0, y1, 0));
                n.Add(facingHub ? -d : d); n.Add(facingHub ? -d : d);
                if (i == segments) break;
                var k = 2 * i;
                t.AddRange([k, k + 1, k + 3, k, k + 3, k + 2]);
            }
            return Build("wall", v, n, t);
        });

    static Mesh Shared(string key, Func<Mesh> make)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out var m)) Cache[key] = m = make();
            return m;
        }
    }

    static Mesh Build(string name, List<Vector3> v, List<Vector3> n, List<int> t)
    {
        var m = new Mesh { name = name, normals = n.ToArray(), uv = new Vector2[v.Count], triangles = t.ToArray() };
        m.vertices = v.ToArray();
        return m;
    }
}
