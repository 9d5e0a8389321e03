using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;

namespace Brightward.Desktop.Host;

/// <summary>
/// The textures plain shapes are made of: a white pixel, and smooth white discs whose quarters are the corners
/// of rounded rectangles (a nine-slice). Corners are cut from a disc of exactly the pixel radius drawn, so they
/// stay smooth whatever sampler the drawing uses.
/// </summary>
public sealed class ShapeAtlas : IDisposable
{
    public const int DiscRadius = 64;

    readonly GraphicsDevice device;
    readonly Dictionary<int, Texture2D> discs = new();

    public Texture2D Pixel { get; }
    public Texture2D Disc { get; }

    public ShapeAtlas(GraphicsDevice device)
    {
        this.device = device;
        Pixel = new Texture2D(device, 1, 1, false, SurfaceFormat.Color);
        Pixel.SetData(new[] { Color.White });
        var levels = discLevels.Value;
        Disc = new Texture2D(device, DiscRadius * 2, DiscRadius * 2, true, SurfaceFormat.Color);
        for (int level = 0; level < Disc.LevelCount && level < levels.Length; level++)
            Disc.SetData(level, null, levels[level], 0, levels[level].Length);
    }

    // The disc's pixels at every mipmap level need no graphics device, so the start-up warms them beside the
    // window (StartupWarmup) and the device only takes them in.
    static readonly Lazy<byte[][]> discLevels = new(DrawDiscLevels);

    /// <summary>Draws the disc's levels now if they are not drawn yet.</summary>
    public static void PrepareDisc() => _ = discLevels.Value;

    static byte[][] DrawDiscLevels()
    {
        int d = DiscRadius * 2;
        using var bmp = new SKBitmap(new SKImageInfo(d, d, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Fill };
            canvas.DrawCircle(DiscRadius, DiscRadius, DiscRadius, paint);
        }
        var levels = new List<byte[]> { bmp.Bytes };
        for (int s = d >> 1; ; s >>= 1)
        {
            s = Math.Max(1, s);
            using var small = bmp.Resize(new SKImageInfo(s, s, SKColorType.Rgba8888, SKAlphaType.Premul), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            levels.Add(small.Bytes);
            if (s == 1) break;
        }
        return levels.ToArray();
    }

    /// <summary>A disc of a whole pixel radius (1..256), made once.</summary>
    public Texture2D DiscOfRadius(int radius)
    {
        radius = Math.Clamp(radius, 1, 256);
        if (discs.TryGetValue(radius, out var t)) return t;
        int d = radius * 2;
        using var bmp = new SKBitmap(new SKImageInfo(d, d, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Fill };
            canvas.DrawCircle(radius, radius, radius, paint);
        }
        t = new Texture2D(device, d, d, false, SurfaceFormat.Color);
        t.SetData(bmp.Bytes);
        discs[radius] = t;
        return t;
    }

    /// <summary>A filled rectangle in the sink's units.</summary>
    public void FillRect(IQuadSink sink, float x, float y, float w, float h, Color color)
    {
        if (w <= 0 || h <= 0) return;
        sink.Draw(Pixel, new Vector2(x, y), null, color, new Vector2(w, h));
    }

    /// <summary>A filled rounded rectangle; the radius is capped at half the shorter side.</summary>
    public void FillRounded(IQuadSink sink, float x, float y, float w, float h, float radius, Color color)
    {
        if (w <= 0 || h <= 0) return;
        float r = MathF.Min(radius, MathF.Min(w, h) / 2f);
        if (r < 0.5f) { FillRect(sink, x, y, w, h, color); return; }
        int R = (int)MathF.Round(r * sink.pixelScale);
        var disc = R <= 256 ? DiscOfRadius(Math.Max(1, R)) : Disc;
        if (R > 256) R = DiscRadius;
        float k = r / R;
        var q = new Vector2(k, k);
        // Corners: the four quarters of the disc.
        sink.Draw(disc, new Vector2(x, y), new Rectangle(0, 0, R, R), color, q);
        sink.Draw(disc, new Vector2(x + w - r, y), new Rectangle(R, 0, R, R), color, q);
        sink.Draw(disc, new Vector2(x, y + h - r), new Rectangle(0, R, R, R), color, q);
        sink.Draw(disc, new Vector2(x + w - r, y + h - r), new Rectangle(R, R, R, R), color, q);
        // The cross between them.
        FillRect(sink, x + r, y, w - 2 * r, h, color);
        FillRect(sink, x, y + r, r, h - 2 * r, color);
        FillRect(sink, x + w - r, y + r, r, h - 2 * r, color);
    }

    public void Dispose()
    {
        foreach (var t in discs.Values) t.Dispose();
        discs.Clear();
        Pixel.Dispose();
        Disc.Dispose();
    }
}
