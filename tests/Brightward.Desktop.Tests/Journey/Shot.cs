using System.Numerics;
using Brightward.Engine;
using SkiaSharp;

namespace Brightward.Desktop.Tests.Journey;

/// <summary>A screenshot's pixels, decoded once, with the region checks the journey needs.</summary>
public sealed class Shot
{
    readonly SKColor[] px;

    public string path { get; }
    public int width { get; }
    public int height { get; }

    public Shot(string path)
    {
        this.path = path;
        using var bmp = SKBitmap.Decode(path) ?? throw new InvalidDataException($"{path} is not a PNG");
        width = bmp.Width;
        height = bmp.Height;
        px = bmp.Pixels;
    }

    public (int r, int g, int b) At(int x, int y)
    {
        var c = px[y * width + x];
        return (c.Red, c.Green, c.Blue);
    }

    /// <summary>Pixels of a rectangle (clipped to the picture) that pass <paramref name="test"/>.</summary>
    public List<Vector2> Where(Rect area, Func<(int r, int g, int b), bool> test)
    {
        var found = new List<Vector2>();
        int x0 = Math.Max(0, (int)area.xMin), x1 = Math.Min(width, (int)MathF.Ceiling(area.xMax));
        int y0 = Math.Max(0, (int)area.yMin), y1 = Math.Min(height, (int)MathF.Ceiling(area.yMax));
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (test(At(x, y))) found.Add(new Vector2(x, y));
        return found;
    }

    public int Count(Rect area, Func<(int r, int g, int b), bool> test) => Where(area, test).Count;

    /// <summary>The share (0..1) of a rectangle's pixels that pass <paramref name="test"/>.</summary>
    public float Share(Rect area, Func<(int r, int g, int b), bool> test)
    {
        float total = Math.Max(1, MathF.Round(area.width) * MathF.Round(area.height));
        return Where(area, test).Count / total;
    }

    /// <summary>Pixels of a rectangle that differ from the same pixels of <paramref name="other"/>.</summary>
    public int Differences(Shot other, Rect area)
    {
        int n = 0;
        int x0 = Math.Max(0, (int)area.xMin), x1 = Math.Min(Math.Min(width, other.width), (int)MathF.Ceiling(area.xMax));
        int y0 = Math.Max(0, (int)area.yMin), y1 = Math.Min(Math.Min(height, other.height), (int)MathF.Ceiling(area.yMax));
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (px[y * width + x] != other.px[y * other.width + x]) n++;
        return n;
    }

    // ---- colours of the game's pictures ----

    /// <summary>The coral of the primary buttons (button.svg, #FF7C8D to #FF5A6E).</summary>
    public static bool Coral((int r, int g, int b) c) => c.r > 230 && c.g is > 70 and < 150 && c.b is > 90 and < 170;

    /// <summary>Near white: the account panels and the results panel (panel.svg, #FFFFFF to #F5F7FB).</summary>
    public static bool White((int r, int g, int b) c) => c.r > 235 && c.g > 235 && c.b > 235;

    /// <summary>Dark ink of text (#2C3447 and its anti-aliased edges).</summary>
    public static bool Ink((int r, int g, int b) c) => c.r < 120 && c.g < 120 && c.b < 140;

    /// <summary>The error text's red (#C2304A).</summary>
    public static bool ErrorRed((int r, int g, int b) c) => c.r > 150 && c.r - c.g > 80 && c.r - c.b > 50;

    /// <summary>The tap target's reds (tap_target.svg: #FF8C99 to #D9364F, the bull #FF5A6E); amber and gold have far less blue.</summary>
    public static bool TargetRed((int r, int g, int b) c) => c.r >= 200 && c.g <= 150 && c.b is >= 50 and <= 180 && c.r - c.g >= 90;

    /// <summary>The medallions' gold (medallion.svg: #FFEB99, #FFC93C, #E89A1C, the star #FFD54F).</summary>
    public static bool Gold((int r, int g, int b) c) => c.r >= 215 && c.g >= 140 && c.b <= 130 && c.r - c.b >= 120;
}
