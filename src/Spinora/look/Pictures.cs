using System.Numerics;
using Spinora.Engine;

namespace Spinora;

/// <summary>Small pictures drawn in code once per process: white, so an image's colour tints them.</summary>
public static class Pictures
{
    static readonly Lazy<Sprite> _star = new(() => Draw("star", 96, StarShape));

    /// <summary>A five-pointed star, point up, edges smoothed, a little lighter towards its middle.</summary>
    public static Sprite Star => _star.Value;

    // Coverage of one sample point of the unit square (0..1, y down): 0 outside, up to 1 inside.
    static float StarShape(Vector2 p)
    {
        var c = p - new Vector2(0.5f, 0.53f);
        const float outer = 0.48f, inner = outer * 0.4f;
        // Inside the star when inside one of its five kite-shaped arms: test the polygon by its ten corners.
        Span<Vector2> corners = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var r = i % 2 == 0 ? outer : inner;
            corners[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        var inside = false;
        for (int i = 0, j = 9; i < 10; j = i++)
        {
            var a = corners[i];
            var b = corners[j];
            if ((a.Y > c.Y) != (b.Y > c.Y) && c.X < (b.X - a.X) * (c.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        if (!inside) return 0;
        // A faint shading: full white in the middle, a touch darker at the points.
        return 1f - 0.25f * MathF.Min(1, c.Length() / outer);
    }

    // 4×4 samples per pixel: the share of samples inside the shape is the alpha, their mean value the grey level.
    static Sprite Draw(string name, int size, Func<Vector2, float> shape)
    {
        var s = new Sprite(name, size, size);
        var px = s.pixels;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                float cover = 0, shade = 0;
                for (var sy = 0; sy < 4; sy++)
                    for (var sx = 0; sx < 4; sx++)
                    {
                        var v = shape(new Vector2((x + (sx + 0.5f) / 4) / size, (y + (sy + 0.5f) / 4) / size));
                        if (v <= 0) continue;
                        cover += 1;
                        shade += v;
                    }
                var i = (y * size + x) * 4;
                var grey = cover == 0 ? 1 : shade / cover;
                var alpha = cover / 16;
                px[i] = px[i + 1] = px[i + 2] = (byte)(grey * 255 + 0.5f);
                px[i + 3] = (byte)(alpha * 255 + 0.5f);
            }
        s.Changed();
        return s;
    }
}
