/*
 * Puts the shared mesh of each PrimitiveShape value through the same checks, so a shape added to
 * the enum is covered at once. A mesh must be cached, keep its vertex, normal and uv arrays
 * parallel, and wind each triangle to the side its normals point to.
 */
using System.Numerics;

namespace Spinora.Engine.Tests.Physics;

public class PrimitivesTests
{
    public static TheoryData<PrimitiveShape> Shapes() => new(Enum.GetValues<PrimitiveShape>());

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Meshes_wind_towards_their_normals_and_carry_uv(PrimitiveShape shape)
    {
        var m = Primitives.MeshOf(shape);
        Assert.Same(m, Primitives.MeshOf(shape));
        Assert.Equal(m.vertices.Length, m.normals.Length);
        Assert.Equal(m.vertices.Length, m.uv.Length);
        Assert.NotEmpty(m.triangles);
        Assert.Equal(0, m.triangles.Length % 3);
        Assert.All(m.normals, n => Assert.Equal(1f, n.Length(), 4));
        Assert.All(m.uv, uv => Assert.True(uv.X is >= 0 and <= 1 && uv.Y is >= 0 and <= 1));
        var v = m.vertices;
        for (var i = 0; i < m.triangles.Length; i += 3)
        {
            int a = m.triangles[i], b = m.triangles[i + 1], c = m.triangles[i + 2];
            // The cross product of two edges points to the side the winding faces; a triangle with
            // almost no area has no usable direction and is skipped.
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            if (face.LengthSquared() < 1e-12f) continue;
            Assert.True(Vector3.Dot(face, m.normals[a] + m.normals[b] + m.normals[c]) > 0, $"{shape} triangle {i / 3} winds away from its normals");
        }
        // The unit shapes fit in a unit cube around the origin.
        Assert.True(m.boundsMin.X >= -0.5f - 1e-5f && m.boundsMax.X <= 0.5f + 1e-5f);
        Assert.True(m.boundsMin.Y >= -0.5f - 1e-5f && m.boundsMax.Y <= 0.5f + 1e-5f);
    }
}
