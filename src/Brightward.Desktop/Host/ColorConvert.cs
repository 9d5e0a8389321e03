using XColor = Microsoft.Xna.Framework.Color;

namespace Brightward.Desktop.Host;

/// <summary>Our straight-alpha colours to MonoGame's premultiplied ones (what the textures and blend states use).</summary>
public static class ColorConvert
{
    public static XColor Premultiplied(Engine.Color c, float alphaScale = 1f)
    {
        float a = Math.Clamp(c.a * alphaScale, 0f, 1f);
        return new XColor(Math.Clamp(c.r, 0f, 1f) * a, Math.Clamp(c.g, 0f, 1f) * a, Math.Clamp(c.b, 0f, 1f) * a, a);
    }

    public static XColor Opaque(Engine.Color c) => new(Math.Clamp(c.r, 0f, 1f), Math.Clamp(c.g, 0f, 1f), Math.Clamp(c.b, 0f, 1f), 1f);

    /// <summary>Darker by a factor (for pressed looks), alpha kept.</summary>
    public static Engine.Color Shade(Engine.Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);
}
