using System.Numerics;
using Spinora.Engine;

namespace Spinora;

/// <summary>
/// The chips' look, made once per process per denomination: a clay body in the chip's colour with eight edge inserts
/// that run over the rim onto the face, a fine ring, and a cream value face in the middle that carries the amount.
/// The underside is left open: the camera only ever sees a chip from above.
/// Colours live in the mesh, so a tint on the renderer (the preview pile's) still shades the whole chip.
/// </summary>
public static class ChipLook
{
    public const int Inserts = 8;
    // Three segments per insert period: one of insert, two of body (few vertices: a busy table holds hundreds of chips).
    const int Segments = Inserts * 3;
    const float FaceRadius = 0.66f, RingRadius = 0.72f;

    static readonly Color Cream = new(0.96f, 0.94f, 0.88f);
    static readonly Mesh?[] Cache = new Mesh?[8];

    /// <summary>The body colour of the denomination at <paramref name="index"/> of the chip values.</summary>
    public static Color Body(int index) => TableRig.ChipColors[index];

    /// <summary>Light inserts on dark chips; on the light ones (1 and 1000) a deep shade of the chip's own colour.</summary>
    public static Color Insert(int index) => index switch
    {
        0 => new Color(0.2f, 0.32f, 0.62f),
        6 => new Color(0.72f, 0.45f, 0.05f),
        _ => Color.Lerp(Body(index), Color.white, 0.85f),
    };

    /// <summary>The amount's colour on the value face: the chip's colour, deep enough to read on cream.</summary>
    public static Color Label(int index) => index switch
    {
        0 => TableRig.CellBlack,
        6 => new Color(0.55f, 0.38f, 0.02f),
        _ => Color.Lerp(Body(index), Color.black, 0.15f),
    };

    public static Mesh MeshFor(int index, float radius, float height)
    {
        lock (Cache) return Cache[index] ??= Build(index, radius, height);
    }

    static Mesh Build(int index, float radius, float height)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var c = new List<Color>();
        var t = new List<int>();
        var body = Body(index);
        var insert = Insert(index);
        var top = height / 2;

        void Quad(Vector3 a, Vector3 b, Vector3 cc, Vector3 d, Vector3 na, Vector3 nb, Color col)
        {
            var k = v.Count;
            v.AddRange([a, b, cc, d]);
            n.AddRange([na, na, nb, nb]);
            c.AddRange([col, col, col, col]);
            t.AddRange([k, k + 1, k + 2, k, k + 2, k + 3]);
        }

        for (var s = 0; s < Segments; s++)
        {
            var d0 = Dir(s);
            var d1 = Dir(s + 1);
            var col = s % 3 == 0 ? insert : body;
            // The edge, lit round the chip.
            Quad(d0 * radius - Vector3.UnitY * top, d0 * radius + Vector3.UnitY * top, d1 * radius + Vector3.UnitY * top, d1 * radius - Vector3.UnitY * top, d0, d1, col);
            // The face's rim with the inserts' ends, the fine ring, and the value face.
            var up = Vector3.UnitY;
            Quad(d0 * radius + up * top, d0 * (radius * RingRadius) + up * top, d1 * (radius * RingRadius) + up * top, d1 * radius + up * top, up, up, col);
            Quad(d0 * (radius * RingRadius) + up * top, d0 * (radius * FaceRadius) + up * top, d1 * (radius * FaceRadius) + up * top, d1 * (radius * RingRadius) + up * top, up, up, insert);
            var k = v.Count;
            v.AddRange([up * top, d0 * (radius * FaceRadius) + up * top, d1 * (radius * FaceRadius) + up * top]);
            n.AddRange([up, up, up]);
            c.AddRange([Cream, Cream, Cream]);
            t.AddRange([k, k + 1, k + 2]);
        }
        var m = new Mesh { name = "chip " + index, normals = n.ToArray(), uv = new Vector2[v.Count], colors = c.ToArray(), triangles = t.ToArray() };
        m.vertices = v.ToArray();
        return m;
    }

    static Vector3 Dir(int s)
    {
        var a = s * MathF.PI * 2 / Segments;
        return new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
    }

    static readonly Lazy<Mesh> _shadow = new(() => SoftDisc(TableRig.ChipRadius * 1.5f, 24, new Vector3(0.012f, -0.0008f, 0.02f)));

    /// <summary>A pile's shadow: a flat black disc a little wider than a chip, a little away from the light, on the cloth
    /// over its lines but under the hover highlights (the pile itself stands a little above the cloth); its vertex
    /// alpha falls from its darkest in the middle to clear at its edge.</summary>
    public static Mesh Shadow => _shadow.Value;

    static Mesh SoftDisc(float radius, int segments, Vector3 centre)
    {
        const float darkest = 0.75f;
        var v = new List<Vector3> { centre };
        var c = new List<Color> { new(0, 0, 0, darkest) };
        var t = new List<int>();
        // Two rings: a dark core to half the radius, then a fall to clear.
        foreach (var (r, a) in new[] { (0.5f, 0.75f), (1f, 0f) })
            for (var s = 0; s < segments; s++)
            {
                var ang = s * MathF.PI * 2 / segments;
                v.Add(centre + new Vector3(MathF.Cos(ang), 0, MathF.Sin(ang)) * radius * r);
                c.Add(new Color(0, 0, 0, a * darkest));
            }
        for (var s = 0; s < segments; s++)
        {
            int a0 = 1 + s, a1 = 1 + (s + 1) % segments, b0 = 1 + segments + s, b1 = 1 + segments + (s + 1) % segments;
            t.AddRange([0, a0, a1, a0, b0, b1, a0, b1, a1]);
        }
        var m = new Mesh { name = "soft shadow", normals = Enumerable.Repeat(Vector3.UnitY, v.Count).ToArray(), uv = new Vector2[v.Count], colors = c.ToArray(), triangles = t.ToArray() };
        m.vertices = v.ToArray();
        return m;
    }
}
