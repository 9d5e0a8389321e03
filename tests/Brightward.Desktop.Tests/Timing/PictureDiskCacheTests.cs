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
}
