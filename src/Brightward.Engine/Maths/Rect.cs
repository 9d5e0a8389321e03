/*
 * Stores only a corner and a size; the far edges, centre and hit tests are worked out from them on
 * each read.
 */
using System.Numerics;

namespace Brightward.Engine;

/// <summary>An axis-aligned rectangle given by its minimum corner and size.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    public Vector2 min => new(x, y);
    public Vector2 max => new(xMax, yMax);
    public Vector2 size => new(width, height);

    /// <summary>
    /// Turns two corners into a size: MinMax(1, 2, 4, 6) gives width 3 and height 4. Swapped
    /// corners give a negative size, and Contains is then false for any point.
    /// </summary>
    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    /// <summary>Inside or on the edge.</summary>
    public bool Contains(Vector2 p) => p.X >= xMin && p.X <= xMax && p.Y >= yMin && p.Y <= yMax;
    public bool Contains(Vector3 p) => Contains(new Vector2(p.X, p.Y));
}
