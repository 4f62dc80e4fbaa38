using System.Numerics;

namespace Spinora.Engine;

public enum PrimitiveShape { Box, Sphere, Cylinder, Disc, Annulus, Quad, Plane }

/// <summary>
/// Meshes made in code, with normals and uv, shared per set of parameters: do not edit the mesh you get (copy it).
/// Each triangle (a, b, c) has (b - a) × (c - a) along its normal. Flat shapes: a disc, an annulus and a plane lie in
/// XZ facing +Y; a quad lies in XY facing -Z (towards a camera looking along +Z, its picture the right way round).
/// </summary>
public static class Primitives
{
    static readonly Dictionary<string, Mesh> Cache = new();

    public static Mesh Box(Vector3 size) => Shared(FormattableString.Invariant($"box {size.X} {size.Y} {size.Z}"), () => MakeBox(size));
    public static Mesh Box(float size = 1) => Box(new Vector3(size));
    public static Mesh Sphere(float radius = 0.5f, int segments = 24) => Shared(FormattableString.Invariant($"sphere {radius} {segments}"), () => MakeSphere(radius, Math.Max(3, segments)));
    /// <summary>Upright along Y, centred on the origin, with both caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1, int segments = 32) => Shared(FormattableString.Invariant($"cyl {radius} {height} {segments}"), () => MakeCylinder(radius, height, Math.Max(3, segments)));
    public static Mesh Disc(float radius = 0.5f, int segments = 32) => Annulus(0, radius, segments);
    /// <summary>A flat ring; an inner radius of 0 gives a disc.</summary>
    public static Mesh Annulus(float innerRadius = 0.25f, float outerRadius = 0.5f, int segments = 32) => Shared(FormattableString.Invariant($"ring {innerRadius} {outerRadius} {segments}"), () => MakeAnnulus(innerRadius, outerRadius, Math.Max(3, segments)));
    public static Mesh Quad(float width = 1, float height = 1) => Shared(FormattableString.Invariant($"quad {width} {height}"), () => MakeQuad(width, height));
    public static Mesh Plane(float width = 1, float depth = 1) => Shared(FormattableString.Invariant($"plane {width} {depth}"), () => MakePlane(width, depth));

    /// <summary>The unit mesh of a shape: a 1-unit box, quad and plane, diameter 1 for the round ones, a cylinder 1 high, an annulus from 0.25 to 0.5.</summary>
    public static Mesh MeshOf(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Box => Box(),
        PrimitiveShape.Sphere => Sphere(),
        PrimitiveShape.Cylinder => Cylinder(),
        PrimitiveShape.Disc => Disc(),
        PrimitiveShape.Annulus => Annulus(),
        PrimitiveShape.Quad => Quad(),
        _ => Plane(),
    };

    /// <summary>An object with a <see cref="MeshRenderer"/> of the shape's unit mesh and, when asked, the matching
    /// collider (a box, a sphere, or the mesh itself), so decoration takes no pointer and costs no ray test.</summary>
    public static GameObject Create(PrimitiveShape shape, string name, Color color, Transform? parent = null, bool collider = false)
    {
        var go = new GameObject(name, parent);
        var mesh = MeshOf(shape);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.color = color;
        if (!collider) return go;
        switch (shape)
        {
            case PrimitiveShape.Box: go.AddComponent<BoxCollider>(); break;
            case PrimitiveShape.Sphere: go.AddComponent<SphereCollider>().radius = 0.5f; break;
            default: go.AddComponent<MeshCollider>().sharedMesh = mesh; break;
        }
        return go;
    }

    static Mesh Shared(string key, Func<Mesh> make)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out var m)) Cache[key] = m = make();
            return m;
        }
    }

    static Mesh Build(string name, List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> tris)
    {
        var m = new Mesh { name = name, normals = n.ToArray(), uv = uv.ToArray(), triangles = tris.ToArray() };
        m.vertices = v.ToArray(); // last: the setter computes the bounds
        return m;
    }

    static Mesh MakeBox(Vector3 size)
    {
        var h = size * 0.5f;
        var v = new List<Vector3>(24); var n = new List<Vector3>(24); var uv = new List<Vector2>(24); var t = new List<int>(36);
        // Each face: its normal and two axes (u, w) with u x w = normal, so the quad winds counter-clockwise.
        void Face(Vector3 normal, Vector3 u, Vector3 w)
        {
            var c = normal * h;
            var hu = u * h;
            var hw = w * h;
            var i = v.Count;
            v.Add(c - hu - hw); v.Add(c + hu - hw); v.Add(c + hu + hw); v.Add(c - hu + hw);
            for (var k = 0; k < 4; k++) n.Add(normal);
            uv.Add(new(0, 1)); uv.Add(new(1, 1)); uv.Add(new(1, 0)); uv.Add(new(0, 0));
            t.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
        }
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        return Build("Box", v, n, uv, t);
    }

    static Mesh MakeSphere(float r, int seg)
    {
        var rings = Math.Max(2, seg / 2);
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        for (var i = 0; i <= rings; i++)
        {
            var phi = MathF.PI * i / rings; // from the top
            for (var j = 0; j <= seg; j++)
            {
                var theta = 2 * MathF.PI * j / seg;
                var d = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                v.Add(d * r); n.Add(d); uv.Add(new((float)j / seg, (float)i / rings));
            }
        }
        var row = seg + 1;
        for (var i = 0; i < rings; i++)
            for (var j = 0; j < seg; j++)
            {
                int a = i * row + j, b = a + row, c = b + 1, d = a + 1;
                if (i > 0) t.AddRange([a, d, b]);
                if (i < rings - 1) t.AddRange([d, c, b]);
            }
        return Build("Sphere", v, n, uv, t);
    }

    static Mesh MakeCylinder(float r, float height, int seg)
    {
        var h = height * 0.5f;
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        for (var j = 0; j <= seg; j++)
        {
            var a = 2 * MathF.PI * j / seg;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            v.Add(d * r + new Vector3(0, -h, 0)); n.Add(d); uv.Add(new((float)j / seg, 1));
            v.Add(d * r + new Vector3(0, h, 0)); n.Add(d); uv.Add(new((float)j / seg, 0));
        }
        for (var j = 0; j < seg; j++)
        {
            int b0 = 2 * j, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            t.AddRange([b0, t0, t1, b0, t1, b1]);
        }
        Cap(v, n, uv, t, r, h, seg, up: true);
        Cap(v, n, uv, t, r, -h, seg, up: false);
        return Build("Cylinder", v, n, uv, t);
    }

    static void Cap(List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> t, float r, float y, int seg, bool up)
    {
        var normal = up ? Vector3.UnitY : -Vector3.UnitY;
        var centre = v.Count;
        v.Add(new(0, y, 0)); n.Add(normal); uv.Add(new(0.5f, 0.5f));
        for (var j = 0; j <= seg; j++)
        {
            var a = 2 * MathF.PI * j / seg;
            v.Add(new(MathF.Cos(a) * r, y, MathF.Sin(a) * r)); n.Add(normal); uv.Add(new(0.5f + MathF.Cos(a) * 0.5f, 0.5f - MathF.Sin(a) * 0.5f));
        }
        for (var j = 0; j < seg; j++)
        {
            int a = centre + 1 + j, b = a + 1;
            if (up) t.AddRange([centre, b, a]); else t.AddRange([centre, a, b]);
        }
    }

    static Mesh MakeAnnulus(float inner, float outer, int seg)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        inner = Math.Clamp(inner, 0, outer);
        for (var j = 0; j <= seg; j++)
        {
            var a = 2 * MathF.PI * j / seg;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var k = outer > 0 ? 0.5f / outer : 0;
            v.Add(d * inner); n.Add(Vector3.UnitY); uv.Add(new(0.5f + d.X * inner * k, 0.5f - d.Z * inner * k));
            v.Add(d * outer); n.Add(Vector3.UnitY); uv.Add(new(0.5f + d.X * 0.5f, 0.5f - d.Z * 0.5f));
        }
        for (var j = 0; j < seg; j++)
        {
            int i0 = 2 * j, o0 = i0 + 1, i1 = i0 + 2, o1 = i0 + 3;
            if (inner > 0) t.AddRange([i0, i1, o1]); // a disc has no inner edge to fill
            t.AddRange([i0, o1, o0]);
        }
        return Build(inner > 0 ? "Annulus" : "Disc", v, n, uv, t);
    }

    static Mesh MakeQuad(float w, float h)
    {
        float x = w / 2, y = h / 2;
        var v = new List<Vector3> { new(-x, -y, 0), new(x, -y, 0), new(x, y, 0), new(-x, y, 0) };
        var n = Enumerable.Repeat(-Vector3.UnitZ, 4).ToList();
        var uv = new List<Vector2> { new(0, 1), new(1, 1), new(1, 0), new(0, 0) };
        // (v2 - v0) × (v1 - v0) points along -Z, the way the quad faces.
        return Build("Quad", v, n, uv, [0, 2, 1, 0, 3, 2]);
    }

    static Mesh MakePlane(float w, float d)
    {
        float x = w / 2, z = d / 2;
        var v = new List<Vector3> { new(-x, 0, -z), new(x, 0, -z), new(x, 0, z), new(-x, 0, z) };
        var n = Enumerable.Repeat(Vector3.UnitY, 4).ToList();
        var uv = new List<Vector2> { new(0, 1), new(1, 1), new(1, 0), new(0, 0) };
        return Build("Plane", v, n, uv, [0, 2, 1, 0, 3, 2]);
    }
}
