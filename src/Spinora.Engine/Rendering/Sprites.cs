namespace Spinora.Engine;

/// <summary>A picture: RGBA pixels made in code or read from a PNG file. The backend uploads it once per version.</summary>
public sealed class Sprite
{
    public Sprite(string name, int width, int height, byte[]? rgba = null)
    {
        this.name = name;
        this.width = width;
        this.height = height;
        pixels = rgba ?? new byte[width * height * 4];
    }

    public string name { get; }
    public int width { get; }
    public int height { get; }
    /// <summary>Row-major RGBA, top row first.</summary>
    public byte[] pixels { get; }
    public int version { get; private set; }
    public void Changed() => version++;

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        var i = (y * width + x) * 4;
        pixels[i] = (byte)(MathUtil.Clamp01(c.r) * 255);
        pixels[i + 1] = (byte)(MathUtil.Clamp01(c.g) * 255);
        pixels[i + 2] = (byte)(MathUtil.Clamp01(c.b) * 255);
        pixels[i + 3] = (byte)(MathUtil.Clamp01(c.a) * 255);
    }
}

/// <summary>A picture drawn in the world, facing its object's -Z (towards a camera looking down +Z), its left edge on the
/// object's -X side and its top on +Y, so that camera sees it the right way round; <see cref="size"/> is its world size.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? sprite;
    public Color color = Color.white;
    /// <summary>World size of the quad (before the object's scale).</summary>
    public System.Numerics.Vector2 size = System.Numerics.Vector2.One;
    public int sortingOrder;
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// Text drawn in the world at its object's pose (chip amounts, pocket numbers), in depth with the rest of the 3D
/// scene, so whatever stands in front of it hides it. It lies in the object's XY plane like a sprite: read from the
/// object's -Z side, running along +X with +Y up (to lay it on a table, turn the object so its -Z points up).
/// <see cref="characterSize"/> is the world height of a line before the object's scale; rich-text colour tags work.
/// </summary>
public sealed class TextMesh : Component
{
    public string text = "";
    public Color color = Color.white;
    public float characterSize = 0.1f;
    /// <summary>Which point of the text block sits at the object's position.</summary>
    public TextAnchor anchor = TextAnchor.MiddleCenter;
    /// <summary>Drawn facing the camera (upright on the screen) instead of lying in the object's plane.</summary>
    public bool billboard;
}
