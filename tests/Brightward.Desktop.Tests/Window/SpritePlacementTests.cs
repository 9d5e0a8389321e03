using System.Numerics;
using Brightward.Desktop.Host;
using Microsoft.Xna.Framework.Graphics;

namespace Brightward.Desktop.Tests.Window;

public sealed class SpritePlacementTests
{
    static readonly CameraView View = new(Vector2.Zero, 96f, new Vector2(540, 960));
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    static Matrix4x4 At(float x, float y, float zDegrees = 0, float sx = 1, float sy = 1) =>
        Matrix4x4.CreateScale(sx, sy, 1) * Matrix4x4.CreateRotationZ(zDegrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(x, y, 0);

    [Fact]
    public void World_units_become_pixels_with_y_down()
    {
        var p = SpritePlacement.Compute(At(1, 2), new Vector2(2, 1), Centre, false, false, View);
        Assert.True(p.visible);
        Assert.Equal(new Vector2(270 + 96, 480 - 192), p.position);
        Assert.Equal(new Vector2(192, 96), p.pixelSize);
        Assert.Equal(SpriteEffects.None, p.effects);
    }

    [Theory]
    [InlineData(90f, -MathF.PI / 2)]   // counter-clockwise in the world is clockwise-negative on a y-down screen
    [InlineData(-45f, MathF.PI / 4)]
    public void Rotation_about_z_turns_the_other_way_on_screen(float degrees, float expected)
    {
        var p = SpritePlacement.Compute(At(0, 0, degrees), Vector2.One, Centre, false, false, View);
        Assert.Equal(expected, p.rotation, 4);
    }

    /// <summary>Where a texture corner (u, v from the top-left) lands, the way the sprite batch draws it.</summary>
    static Vector2 Corner(SpritePlacement p, float u, float v)
    {
        bool fx = p.effects.HasFlag(SpriteEffects.FlipHorizontally), fy = p.effects.HasFlag(SpriteEffects.FlipVertically);
        var local = new Vector2(((fx ? 1 - u : u) - p.origin01.X) * p.pixelSize.X, ((fy ? 1 - v : v) - p.origin01.Y) * p.pixelSize.Y);
        float c = MathF.Cos(p.rotation), s = MathF.Sin(p.rotation);
        return p.position + new Vector2(local.X * c - local.Y * s, local.X * s + local.Y * c);
    }

    [Theory]
    // pivot, flipX, flipY, x scale → where the picture's top-left corner lands (pixels; the pivot stays at 270, 480)
    [InlineData(0f, 0f, false, false, 1f, 270f, 384f)]
    [InlineData(0f, 0f, true, false, 1f, 270f, 384f)]     // mirrored about the pivot: it now extends to the left
    [InlineData(0f, 0f, false, true, 1f, 270f, 576f)]     // upside down about the pivot
    [InlineData(0.25f, 0.5f, false, false, -1f, 294f, 432f)] // a negative scale mirrors like a flip
    [InlineData(0.25f, 0.5f, true, false, -1f, 246f, 432f)]  // and a flip undoes it
    public void Pivots_and_mirrors_keep_the_pivot_in_place(float px, float py, bool flipX, bool flipY, float scaleX,
        float cornerX, float cornerY)
    {
        var p = SpritePlacement.Compute(At(0, 0, 0, scaleX, 1), Vector2.One, new Vector2(px, py), flipX, flipY, View);
        var corner = Corner(p, 0, 0);
        Assert.Equal(cornerX, corner.X, 2);
        Assert.Equal(cornerY, corner.Y, 2);
        var pivot = Corner(p, px, 1 - py);
        Assert.Equal(270f, pivot.X, 2);
        Assert.Equal(480f, pivot.Y, 2);
    }

    [Fact]
    public void A_turn_about_x_foreshortens_and_edge_on_hides()
    {
        var tilted = Matrix4x4.CreateRotationX(MathF.PI / 3);
        var p = SpritePlacement.Compute(tilted, Vector2.One, Centre, false, false, View);
        Assert.Equal(96f, p.pixelSize.X, 3);
        Assert.Equal(48f, p.pixelSize.Y, 3);
        var edgeOn = SpritePlacement.Compute(Matrix4x4.CreateRotationX(MathF.PI / 2), Vector2.One, Centre, false, false, View);
        Assert.False(edgeOn.visible);
    }
}
