/*
 * Stores a corner and a size, from which edges, centre and the point test are computed on each
 * read.
 */
using System.Numerics;

namespace Spinora.Engine;

/// <summary>An axis-aligned rectangle; y grows downwards, like the screen.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 position => new(x, y);
    public Vector2 size => new(width, height);
    public Vector2 center => new(x + width / 2, y + height / 2);

    /// <summary>
    /// Right and bottom edges are excluded, so rectangles sharing an edge don't both claim a point
    /// on it.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;

    public override string ToString() => FormattableString.Invariant($"({x}, {y}, {width}, {height})");
}
