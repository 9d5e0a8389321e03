using System.Globalization;
using Brightward.Engine;
using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;

namespace Brightward.Desktop.Host;

/// <summary>
/// Named pictures as textures, rasterised at the pixel size the window needs (with vector-drawn mip levels,
/// so a picture drawn small stays smooth). A texture grows when a bigger size is asked for; all rasters are
/// dropped when the window's scale shrinks a lot. A missing picture is logged once and reported as null.
/// </summary>
public sealed class PictureCache : IDisposable
{
    const int MaxSide = 2048;
    const int Granularity = 32;

    readonly GraphicsDevice device;
    readonly string folder;
    readonly Dictionary<string, PictureSource?> sources = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture2D> textures = new(StringComparer.Ordinal);
    readonly Dictionary<string, bool> opaque = new(StringComparer.Ordinal);
    readonly Dictionary<object, (string key, Texture2D tex)> radial = new(ReferenceEqualityComparer.Instance);
    float rasterScale = 1f;

    readonly PictureDiskCache? disk;

    readonly long diskCacheBytes;

    public PictureCache(GraphicsDevice device, string folder, string? diskCacheFolder = null, long diskCacheBytes = DefaultDiskCacheBytes)
    {
        this.device = device;
        this.folder = folder;
        this.diskCacheBytes = diskCacheBytes;
        if (diskCacheFolder != null) disk = new PictureDiskCache(diskCacheFolder);
    }

    /// <summary>Room for the rasters of about three window sizes at twice the logical size.</summary>
    public const long DefaultDiskCacheBytes = 64L * 1024 * 1024;

    public string Folder => folder;

    /// <summary>The folder of pictures beside the executable.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "assets");

    public PictureSource? Source(string name)
    {
        if (sources.TryGetValue(name, out var s)) return s;
        s = PictureSource.Load(folder, name, out var problem, disk);
        sources[name] = s;
        if (s == null) Log.Warning($"Picture '{name}' is missing ({problem}); drawing a placeholder.");
        return s;
    }

    /// <summary>Width over height of the picture, 1 when it is missing.</summary>
    public float Aspect(string name) => Source(name)?.aspect ?? 1f;

    /// <summary>A texture good for drawing the picture at about w × h pixels; null when the picture is missing.</summary>
    public Texture2D? Get(string name, float pixelWidth, float pixelHeight)
    {
        var src = Source(name);
        if (src == null) return null;
        int need = Bucket(MathF.Max(pixelWidth / src.aspect, pixelHeight)); // height to raster at
        if (textures.TryGetValue(name, out var tex) && tex.Height >= need) return tex;
        tex?.Dispose();
        tex = Build(src, need, out bool allOpaque);
        textures[name] = tex;
        opaque[name] = allOpaque;
        return tex;
    }

    /// <summary>The picture clipped to a pie of the given fill, at exactly w × h pixels; one texture kept per owner.</summary>
    public Texture2D? Radial(object owner, string name, int w, int h, float fill, bool clockwise)
    {
        var src = Source(name);
        if (src == null) return null;
        w = Math.Clamp(w, 1, MaxSide); h = Math.Clamp(h, 1, MaxSide);
        int q = (int)MathF.Round(Math.Clamp(fill, 0f, 1f) * 720f);
        var key = string.Create(CultureInfo.InvariantCulture, $"{name}|{w}|{h}|{q}|{clockwise}");
        if (radial.TryGetValue(owner, out var cached) && cached.key == key) return cached.tex;
        cached.tex?.Dispose();
        var tex = new Texture2D(device, w, h, false, SurfaceFormat.Color);
        tex.SetData(RadialPixels(src, disk, w, h, q, clockwise));
        radial[owner] = (key, tex);
        return tex;
    }

    /// <summary>
    /// The pixels of a pie of <paramref name="q"/>/720 of the turn. A full one (a rounded panel or button drawn at
    /// its exact size, most of the first screen) is the plain raster, so it comes from the disk cache like any
    /// other; a part-filled pie changes from frame to frame and is not worth keeping.
    /// </summary>
    internal static byte[] RadialPixels(PictureSource src, PictureDiskCache? disk, int w, int h, int q, bool clockwise) =>
        q >= 720 ? Raster(src, disk, w, h) : src.Rasterise(w, h, q / 720f, clockwise);

    /// <summary>A white (rounded) rectangle clipped to a pie, for plain-colour radial fills; one texture kept per owner.</summary>
    public Texture2D RadialShape(object owner, int w, int h, float cornerRadius, float fill, bool clockwise)
    {
        w = Math.Clamp(w, 1, MaxSide); h = Math.Clamp(h, 1, MaxSide);
        int q = (int)MathF.Round(Math.Clamp(fill, 0f, 1f) * 720f);
        var key = string.Create(CultureInfo.InvariantCulture, $"shape|{w}|{h}|{cornerRadius:0.#}|{q}|{clockwise}");
        if (radial.TryGetValue(owner, out var cached) && cached.key == key) return cached.tex;
        cached.tex?.Dispose();
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            using var pie = PictureSource.PiePath(w, h, q / 720f, clockwise);
            canvas.ClipPath(pie, SKClipOperation.Intersect, true);
            using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
            float r = Math.Min(cornerRadius, Math.Min(w, h) / 2f);
            canvas.DrawRoundRect(new SKRect(0, 0, w, h), r, r, paint);
        }
        var tex = new Texture2D(device, w, h, false, SurfaceFormat.Color);
        tex.SetData(bmp.Bytes);
        radial[owner] = (key, tex);
        return tex;
    }

    /// <summary>Called when the window's scale changes: a big shrink drops the rasters so they are redrawn smaller.</summary>
    public void OnScaleChanged(float scale)
    {
        if (scale < rasterScale * 0.6f) Clear();
        rasterScale = scale;
    }

    /// <summary>Drops a radial texture whose owner is gone.</summary>
    public void ForgetOwner(object owner)
    {
        if (radial.Remove(owner, out var r)) r.tex.Dispose();
    }

    public IReadOnlyCollection<object> RadialOwners => radial.Keys;

    /// <summary>
    /// The picture covers every pixel of its rectangle fully (no transparency anywhere), as last rasterised;
    /// false for a picture not drawn yet.
    /// </summary>
    public bool IsOpaque(string name) => opaque.TryGetValue(name, out var o) && o;

    Texture2D Build(PictureSource src, int height, out bool allOpaque)
    {
        int h = Math.Clamp(height, 1, MaxSide);
        int w = Math.Clamp((int)MathF.Ceiling(h * src.aspect), 1, MaxSide);
        var tex = new Texture2D(device, w, h, true, SurfaceFormat.Color);
        allOpaque = false;
        for (int level = 0; level < tex.LevelCount; level++)
        {
            int lw = Math.Max(1, w >> level), lh = Math.Max(1, h >> level);
            var pixels = Raster(src, lw, lh);
            if (level == 0) allOpaque = AllOpaque(pixels);
            tex.SetData(level, null, pixels, 0, lw * lh * 4);
        }
        return tex;
    }

    byte[] Raster(PictureSource src, int w, int h) => Raster(src, disk, w, h);

    static byte[] Raster(PictureSource src, PictureDiskCache? disk, int w, int h)
    {
        if (disk?.TryRead(src.path, w, h) is { } cached) return cached;
        var pixels = src.Rasterise(w, h);
        disk?.Write(src.path, w, h, pixels);
        return pixels;
    }

    static bool AllOpaque(byte[] rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4) if (rgba[i] != 255) return false;
        return true;
    }

    static int Bucket(float px)
    {
        int n = (int)MathF.Ceiling(MathF.Max(1f, px) / Granularity) * Granularity;
        return Math.Min(n, MaxSide);
    }

    void Clear()
    {
        foreach (var t in textures.Values) t.Dispose();
        textures.Clear();
    }

    public void Dispose()
    {
        // At the window's close everything this start showed is marked as used, so the pictures of the next start stay.
        disk?.Prune(diskCacheBytes);
        Clear();
        foreach (var r in radial.Values) r.tex.Dispose();
        radial.Clear();
        foreach (var s in sources.Values) s?.Dispose();
        sources.Clear();
    }
}
