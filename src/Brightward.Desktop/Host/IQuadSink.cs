using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Brightward.Desktop.Host;

/// <summary>Where axis-aligned textured quads go: the play field's sprite batch or a Myra render context.</summary>
public interface IQuadSink
{
    /// <summary>Device pixels per unit of this sink (shapes are cut at this resolution so their edges stay smooth).</summary>
    float pixelScale { get; }

    /// <summary>Draws <paramref name="source"/> of the texture (all of it when null) with its top-left at position, scaled.</summary>
    void Draw(Texture2D texture, Vector2 position, Rectangle? source, Color color, Vector2 scale);
}

public sealed class SpriteBatchSink(SpriteBatch batch) : IQuadSink
{
    public float pixelScale => 1f;

    public void Draw(Texture2D texture, Vector2 position, Rectangle? source, Color color, Vector2 scale) =>
        batch.Draw(texture, position, source, color, 0f, Vector2.Zero, scale, SpriteEffects.None, 0f);
}
