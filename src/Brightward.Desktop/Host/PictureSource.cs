using SkiaSharp;

namespace Brightward.Desktop.Host;

/// <summary>
/// One picture as loaded from assets: a vector picture from an SVG or a bitmap from a PNG (a PNG replaces
/// an SVG of the same name). Rasterises itself at any pixel size, premultiplied RGBA.
/// </summary>
public sealed class PictureSource : IDisposable
{
    Svg.Skia.SKSvg? svg;
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2213", Justification = "The SVG document owns its picture and releases it with itself")]
    SKPicture? picture;
    readonly SKImage? image;
    // An SVG whose size came from the disk cache is parsed only when it has to be rasterised after all.
    bool parseLater;

    public string name { get; }
    public string path { get; }
    /// <summary>The picture's own size (the SVG's view box, or the PNG's pixels).</summary>
    public float naturalWidth { get; }
    public float naturalHeight { get; }
    public float aspect => naturalHeight > 0 ? naturalWidth / naturalHeight : 1f;

    PictureSource(string name, string path, Svg.Skia.SKSvg? svg, SKPicture? picture, SKImage? image, float w, float h)
    {
        this.name = name; this.path = path; this.svg = svg; this.picture = picture; this.image = image;
        naturalWidth = w; naturalHeight = h;
    }

    /// <summary>Loads "name.png" or else "name.svg" from the folder; null when neither exists or loads.</summary>
    public static PictureSource? Load(string folder, string name, out string? problem) => Load(folder, name, out problem, null);

    /// <summary>As <see cref="Load(string, string, out string?)"/>; with a disk cache, an SVG it knows is not parsed yet.</summary>
    public static PictureSource? Load(string folder, string name, out string? problem, PictureDiskCache? disk)
    {
        problem = null;
        var png = Path.Combine(folder, name + ".png");
        var svgPath = Path.Combine(folder, name + ".svg");
        try
        {
            if (File.Exists(png))
            {
                using var bmp = SKBitmap.Decode(png);
                if (bmp == null) { problem = $"{name}.png could not be decoded"; }
                else
                {
                    var img = SKImage.FromBitmap(bmp);
                    return new PictureSource(name, png, null, null, img, bmp.Width, bmp.Height);
                }
            }
            if (File.Exists(svgPath))
            {
                if (disk?.TryReadSize(svgPath) is (float cw, float ch))
                    return new PictureSource(name, svgPath, null, null, null, cw, ch) { parseLater = true };
                var svg = new Svg.Skia.SKSvg();
                var pic = svg.FromSvg(File.ReadAllText(svgPath));
                if (pic == null || pic.CullRect.Width <= 0 || pic.CullRect.Height <= 0)
                {
                    svg.Dispose();
                    problem = $"{name}.svg has no drawable content";
                    return null;
                }
                disk?.WriteSize(svgPath, pic.CullRect.Width, pic.CullRect.Height);
                return new PictureSource(name, svgPath, svg, pic, null, pic.CullRect.Width, pic.CullRect.Height);
            }
            problem ??= "no such file in assets";
            return null;
        }
        catch (Exception e)
        {
            problem = $"{e.GetType().Name}: {e.Message}";
            return null;
        }
    }

    /// <summary>Premultiplied RGBA8888 pixels of the picture stretched to w × h, optionally clipped to a pie.</summary>
    public byte[] Rasterise(int w, int h, float? radialFill = null, bool clockwise = true)
    {
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            if (radialFill is float fill)
            {
                using var pie = PiePath(w, h, fill, clockwise);
                canvas.ClipPath(pie, SKClipOperation.Intersect, true);
            }
            Draw(canvas, w, h);
            canvas.Flush();
        }
        return bmp.Bytes;
    }

    void Draw(SKCanvas canvas, int w, int h)
    {
        if (parseLater)
        {
            parseLater = false;
            svg = new Svg.Skia.SKSvg();
            picture = svg.FromSvg(File.ReadAllText(path));
        }
        if (picture != null)
        {
            var cull = picture.CullRect;
            canvas.Save();
            canvas.Scale(w / cull.Width, h / cull.Height);
            canvas.Translate(-cull.Left, -cull.Top);
            canvas.DrawPicture(picture);
            canvas.Restore();
        }
        else if (image != null)
        {
            using var paint = new SKPaint { IsAntialias = true };
            canvas.DrawImage(image, new SKRect(0, 0, w, h), new SKSamplingOptions(SKCubicResampler.Mitchell), paint);
        }
    }

    /// <summary>A pie from twelve o'clock covering <paramref name="fill"/> of the turn (y down, so clockwise is a positive sweep).</summary>
    public static SKPath PiePath(int w, int h, float fill, bool clockwise)
    {
        fill = Math.Clamp(fill, 0f, 1f);
        using var path = new SKPathBuilder();
        if (fill <= 0) return path.Detach();
        // A circle round the whole rectangle so the corners are covered too.
        float r = MathF.Sqrt(w * w + h * h) / 2f + 1f;
        var oval = new SKRect(w / 2f - r, h / 2f - r, w / 2f + r, h / 2f + r);
        if (fill >= 1)
        {
            path.MoveTo(0, 0); path.LineTo(w, 0); path.LineTo(w, h); path.LineTo(0, h); path.Close();
            return path.Detach();
        }
        path.MoveTo(w / 2f, h / 2f);
        path.ArcTo(oval, -90f, (clockwise ? 1 : -1) * fill * 360f, false);
        path.Close();
        return path.Detach();
    }

    public void Dispose()
    {
        image?.Dispose();
        svg?.Dispose();
    }
}
