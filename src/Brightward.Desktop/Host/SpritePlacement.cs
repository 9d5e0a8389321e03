using System.Numerics;
using Microsoft.Xna.Framework.Graphics;

namespace Brightward.Desktop.Host;

/// <summary>
/// Where a picture of a given world size lands in the frame: centre point (the pivot), rotation, size in pixels,
/// the pivot as a fraction of the texture (after flips) and the mirror effects. Derived from the object's whole
/// local-to-world matrix, so a turn about x foreshortens the picture and a negative scale mirrors it.
/// </summary>
public readonly record struct SpritePlacement(Vector2 position, float rotation, Vector2 pixelSize, Vector2 origin01,
    SpriteEffects effects, bool visible)
{
    public static SpritePlacement Compute(Matrix4x4 world, Vector2 size, Vector2 pivot, bool flipX, bool flipY, CameraView view)
    {
        var axisX = view.DirectionToPixels(new Vector2(world.M11, world.M12));
        var axisY = view.DirectionToPixels(new Vector2(world.M21, world.M22)); // the picture's "up" on screen
        var pos = view.ToPixels(new Vector2(world.M41, world.M42));
        float lx = axisX.Length(), ly = axisY.Length();
        float w = lx * MathF.Abs(size.X), h = ly * MathF.Abs(size.Y);
        if (w < 1e-3f || h < 1e-3f) return new SpritePlacement(pos, 0, Vector2.Zero, Vector2.Zero, SpriteEffects.None, false);

        float rotation = MathF.Atan2(axisX.Y, axisX.X);
        // The texture's rows run down the screen; compare with the picture's "down" to find a mirror.
        var down = -axisY;
        float cross = axisX.X * down.Y - axisX.Y * down.X;
        bool mirrorY = cross < 0;
        bool fx = flipX ^ (size.X < 0);
        bool fy = flipY ^ mirrorY ^ (size.Y < 0);

        // The pivot is measured from the bottom-left; texture origins from the top-left. Mirroring keeps the pivot fixed.
        float ox = fx ? 1f - pivot.X : pivot.X;
        float oy = fy ? pivot.Y : 1f - pivot.Y;
        var effects = (fx ? SpriteEffects.FlipHorizontally : SpriteEffects.None) | (fy ? SpriteEffects.FlipVertically : SpriteEffects.None);
        return new SpritePlacement(pos, rotation, new Vector2(w, h), new Vector2(ox, oy), effects, true);
    }
}
