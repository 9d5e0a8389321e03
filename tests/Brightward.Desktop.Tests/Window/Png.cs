using SkiaSharp;

namespace Brightward.Desktop.Tests.Window;

/// <summary>A decoded screenshot with pixel look-ups for the checks.</summary>
public sealed class Png : IDisposable
{
    readonly SKBitmap bmp;

    public Png(string path)
    {
        bmp = SKBitmap.Decode(path) ?? throw new InvalidDataException($"{path} is not a PNG");
    }

    public int width => bmp.Width;
    public int height => bmp.Height;

    public (int r, int g, int b) At(float x, float y)
    {
        var c = bmp.GetPixel((int)MathF.Round(x), (int)MathF.Round(y));
        return (c.Red, c.Green, c.Blue);
    }

    /// <summary>How many different colours there are on a coarse grid (a blank frame has one or two).</summary>
    public int DistinctColours(int step = 8)
    {
        var set = new HashSet<uint>();
        for (int y = 0; y < height; y += step)
            for (int x = 0; x < width; x += step)
                set.Add((uint)bmp.GetPixel(x, y));
        return set.Count;
    }

    /// <summary>Pixels in a rectangle that satisfy a test.</summary>
    public int Count(float x0, float y0, float w, float h, Func<(int r, int g, int b), bool> test)
    {
        int n = 0;
        for (int y = (int)y0; y < (int)(y0 + h); y++)
            for (int x = (int)x0; x < (int)(x0 + w); x++)
            {
                if (x < 0 || y < 0 || x >= width || y >= height) continue;
                var c = bmp.GetPixel(x, y);
                if (test((c.Red, c.Green, c.Blue))) n++;
            }
        return n;
    }

    public static bool Near((int r, int g, int b) c, Engine.Color expected, int tolerance) =>
        Math.Abs(c.r - expected.r * 255) <= tolerance && Math.Abs(c.g - expected.g * 255) <= tolerance && Math.Abs(c.b - expected.b * 255) <= tolerance;

    public void Dispose() => bmp.Dispose();
}
