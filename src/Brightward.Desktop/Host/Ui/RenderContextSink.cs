using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Myra.Graphics2D;

namespace Brightward.Desktop.Host.Ui;

/// <summary>Quads into a Myra render context (logical units; the desktop's transform scales them).</summary>
public sealed class RenderContextSink(RenderContext context, float scale) : IQuadSink
{
    public float pixelScale => scale;

    public void Draw(Texture2D texture, Vector2 position, Rectangle? source, Color color, Vector2 scale) =>
        context.Draw(texture, position, source, color, 0f, scale, 0f);
}
