using System.Numerics;
using Brightward.Game.Scene;

namespace Brightward.Desktop.Tests.PuckWindow;

/// <summary>One side of the wall, walked clockwise (the way the gaps travel) from corner <c>from</c> to corner <c>to</c>.</summary>
public readonly record struct WallEdge(string name, Vector2 from, Vector2 to, Vector2 outward)
{
    public float length => Vector2.Distance(from, to);
    public Vector2 along => Vector2.Normalize(to - from);
    public Vector2 At(float u) => from + along * u;
}

/// <summary>
/// The puck field of a 540x960 window at scale 1, in world units (y up) and window pixels (y down), from the
/// scene's own tuning: the camera shows <see cref="Tuning.cameraSize"/> units each side of the middle, the wall
/// runs round the play area between the two inner corners.
/// </summary>
public static class PuckField
{
    public const float Width = 540, Height = 960;

    public static float pxPerUnit => Height / (2 * Tuning.cameraSize);

    public static Vector2 ToScreen(Vector2 world) => new(Width / 2 + world.X * pxPerUnit, Height / 2 - world.Y * pxPerUnit);

    public static Vector2 ToWorld(Vector2 screen) => new((screen.X - Width / 2) / pxPerUnit, (Height / 2 - screen.Y) / pxPerUnit);

    static float left => Tuning.topLeftCorner.X;
    static float right => Tuning.botRightCorner.X;
    static float top => Tuning.topLeftCorner.Y;
    static float bottom => Tuning.botRightCorner.Y;

    /// <summary>The play area inside the wall, world units.</summary>
    public static bool Inside(Vector2 world) => world.X > left && world.X < right && world.Y > bottom && world.Y < top;

    /// <summary>The four sides in clockwise order from the top-left corner, as the wall's line space runs.</summary>
    public static readonly WallEdge[] Edges =
    [
        new("top", new(left, top), new(right, top), Vector2.UnitY),
        new("right", new(right, top), new(right, bottom), Vector2.UnitX),
        new("bottom", new(right, bottom), new(left, bottom), -Vector2.UnitY),
        new("left", new(left, bottom), new(left, top), -Vector2.UnitX),
    ];

    // ---- colours of the puck phase ----

    /// <summary>
    /// The wall where it stands: its light, near-neutral pieces (PuckTuning.wallSegment over the segment's shading);
    /// an opening shows the dark band behind (Tuning.wall), a medallion in it is gold.
    /// </summary>
    public static bool Wall((int r, int g, int b) c) =>
        Math.Min(c.r, Math.Min(c.g, c.b)) > 170 && Math.Max(c.r, Math.Max(c.g, c.b)) - Math.Min(c.r, Math.Min(c.g, c.b)) < 45;

    /// <summary>The puck's ball (puck.svg, #FF5A6E and its shading).</summary>
    public static bool PuckCoral((int r, int g, int b) c) => c.r > 225 && c.g is > 60 and < 150 && c.b is > 80 and < 170;

    /// <summary>The ring's green of a running speed-bonus countdown (#2FAE6B): the puck is unlocked.</summary>
    public static bool RingGreen((int r, int g, int b) c) => c.g > 140 && c.r < 110 && c.b is > 70 and < 150 && c.g - c.r > 60;
}
