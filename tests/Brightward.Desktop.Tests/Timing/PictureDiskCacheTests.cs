using Brightward.Desktop.Host;

namespace Brightward.Desktop.Tests.Timing;

/// <summary>The rasters kept between starts: found again for the same file and size, never for a changed file.</summary>
public sealed class PictureDiskCacheTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("bw-pictures-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    string Picture(string text)
    {
        var p = Path.Combine(dir, "sun.svg");
        File.WriteAllText(p, text);
        return p;
    }

    static byte[] Pixels(int w, int h, byte value) => Enumerable.Repeat(value, w * h * 4).ToArray();

    [Fact]
    public void A_raster_is_found_again_by_file_and_size_only()
    {
        var svg = Picture("<svg viewBox='0 0 10 10'/>");
        var cache = new PictureDiskCache(Path.Combine(dir, "cache"));
        Assert.Null(cache.TryRead(svg, 4, 2));
        cache.Write(svg, 4, 2, Pixels(4, 2, 7));

        var again = new PictureDiskCache(Path.Combine(dir, "cache")); // a later start
        Assert.Equal(Pixels(4, 2, 7), again.TryRead(svg, 4, 2));
        Assert.Null(again.TryRead(svg, 8, 4));
    }

    [Fact]
    public void A_changed_picture_file_is_rasterised_anew()
    {
        var svg = Picture("<svg viewBox='0 0 10 10'/>");
        new PictureDiskCache(Path.Combine(dir, "cache")).Write(svg, 4, 2, Pixels(4, 2, 7));
        new PictureDiskCache(Path.Combine(dir, "cache")).WriteSize(svg, 10, 10);
        Picture("<svg viewBox='0 0 20 10'/>"); // a study team's own picture under the same name
        var later = new PictureDiskCache(Path.Combine(dir, "cache"));
        Assert.Null(later.TryRead(svg, 4, 2));
        Assert.Null(later.TryReadSize(svg));
    }

    [Fact]
    public void A_damaged_entry_is_a_miss()
    {
        var svg = Picture("<svg viewBox='0 0 10 10'/>");
        var folder = Path.Combine(dir, "cache");
        var cache = new PictureDiskCache(folder);
        cache.Write(svg, 4, 2, Pixels(4, 2, 7));
        cache.WriteSize(svg, 10, 5);
        Assert.Equal((10f, 5f), cache.TryReadSize(svg));
        foreach (var f in Directory.GetFiles(folder)) File.WriteAllText(f, "half");
        var later = new PictureDiskCache(folder);
        Assert.Null(later.TryRead(svg, 4, 2));
        Assert.Null(later.TryReadSize(svg));
    }
    const string Disc = "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 10 10'><circle cx='5' cy='5' r='4' fill='#e08020'/></svg>";

    [Fact]
    public void A_full_pie_is_the_plain_raster_and_comes_from_the_cache_a_part_filled_one_does_not()
    {
        // The rounded panels and buttons of the first screen are drawn as full pies at their exact size.
        Picture(Disc);
        var cache = new PictureDiskCache(Path.Combine(dir, "cache"));
        using var src = PictureSource.Load(dir, "sun", out var problem, cache)!;
        Assert.Null(problem);
        var plain = src.Rasterise(24, 16);
        Assert.Equal(plain, src.Rasterise(24, 16, 1f, clockwise: true));
        Assert.NotEqual(plain, src.Rasterise(24, 16, 0.5f, clockwise: true));

        var marked = Pixels(24, 16, 9); // what an earlier start kept for this file and size
        cache.Write(src.path, 24, 16, marked);
        Assert.Equal(marked, PictureCache.RadialPixels(src, cache, 24, 16, 720, clockwise: true));
        Assert.NotEqual(marked, PictureCache.RadialPixels(src, cache, 24, 16, 360, clockwise: true));
    }
}
