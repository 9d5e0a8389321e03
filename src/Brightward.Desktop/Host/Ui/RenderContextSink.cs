using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Myra.Graphics2D;

namespace Brightward.Desktop.Host.Ui;

/// <summary>Quads into a Myra render context (logical units; the desktop's transform scales them).</summary>
public sealed class RenderContextSink(RenderContext context, float scale, float rotation = 0f, Vector2 pivot = default) : IQuadSink
{
    public float pixelScale => scale;

    /// <summary>Quads turn by <c>rotation</c> (radians, clockwise on screen) about <c>pivot</c>.</summary>
    public void Draw(Texture2D texture, Vector2 position, Rectangle? source, Color color, Vector2 scale)
    {
        if (rotation == 0f)
        {
            context.Draw(texture, position, source, color, 0f, scale, 0f);
            return;
        }
        float c = MathF.Cos(rotation), s = MathF.Sin(rotation);
        var d = position - pivot;
        var turned = pivot + new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
        context.Draw(texture, turned, source, color, rotation, scale, 0f);
    }
}
