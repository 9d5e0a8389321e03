/*
 * Checks PictureDiskCache in a temporary folder made anew for each test. Rasters are looked up by
 * picture file, width and height, and a picture's own size by file alone. A second cache object on
 * the same folder plays a later start of the game, so what it finds must have come from disk. The
 * last tests cover how full pies use the cache and how Prune trims it.
 */
using Brightward.Desktop.Host;

namespace Brightward.Desktop.Tests.Timing;

/// <summary>The rasters kept between starts: found again for the same file and size, never for a changed file.</summary>
public sealed class PictureDiskCacheTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("bw-pictures-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Writes to the same path each time, so a second call changes the content of a picture already
    /// cached.
    /// </summary>
    string Picture(string text)
    {
        var p = Path.Combine(dir, "sun.svg");
        File.WriteAllText(p, text);
        return p;
    }

    /// <summary>
    /// Four bytes a pixel: 4 by 2 makes 32 bytes.
    /// </summary>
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
        // The same proportions at twice the size are still a miss; a kept raster is not scaled.
        Assert.Null(again.TryRead(svg, 8, 4));
    }

    [Fact]
    public void A_changed_picture_file_is_rasterised_anew()
    {
        var svg = Picture("<svg viewBox='0 0 10 10'/>");
        new PictureDiskCache(Path.Combine(dir, "cache")).Write(svg, 4, 2, Pixels(4, 2, 7));
        new PictureDiskCache(Path.Combine(dir, "cache")).WriteSize(svg, 10, 10);
        // The new text is as long as the old one, so the file's length alone cannot reveal the
        // change.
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
        // Overwrites the raster and the size entry alike with four bytes, far short of the 32 the
        // raster needs.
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

        // No rasterising of the disc gives all nines, so getting these bytes back proves they were
        // read from the cache.
        var marked = Pixels(24, 16, 9); // what an earlier start kept for this file and size
        cache.Write(src.path, 24, 16, marked);
        // At 720 the pie is full and may use the kept raster; at 360 it is part-filled and must be
        // drawn, or the whole disc would show.
        Assert.Equal(marked, PictureCache.RadialPixels(src, cache, 24, 16, 720, clockwise: true));
        Assert.NotEqual(marked, PictureCache.RadialPixels(src, cache, 24, 16, 360, clockwise: true));
    }

    [Fact]
    public void Pruning_keeps_the_entries_used_last_within_the_limit_and_drops_leftover_half_writes()
    {
        var folder = Path.Combine(dir, "cache");
        var svg = Picture("<svg viewBox='0 0 10 10'/>");
        var cache = new PictureDiskCache(folder);
        // Three window sizes written long ago, each 4 KiB, and a half-written entry of a process that died.
        foreach (var (w, h) in new[] { (32, 32), (16, 64), (8, 128) }) cache.Write(svg, w, h, Pixels(w, h, 1));
        foreach (var f in Directory.GetFiles(folder)) File.SetLastWriteTimeUtc(f, DateTime.UtcNow.AddDays(-3));
        var part = Path.Combine(folder, "leftover.rgba.123.part");
        File.WriteAllBytes(part, new byte[100]);
        File.SetLastWriteTimeUtc(part, DateTime.UtcNow.AddHours(-2));

        var later = new PictureDiskCache(folder);
        // The three entries have like write times, so only this read marks 16 by 64 as used last.
        Assert.NotNull(later.TryRead(svg, 16, 64)); // this start shows the window at this size

        // The limit holds two entries, so one of the two unread ones goes, and the 100-byte
        // leftover with it. Which of the two is left open, so the test only counts the survivor.
        long freed = later.Prune(2 * 4096);
        Assert.Equal(4096 + 100, freed);
        Assert.False(File.Exists(part));
        Assert.NotNull(later.TryRead(svg, 16, 64));
        Assert.Equal(1, new[] { (32, 32), (8, 128) }.Count(s => later.TryRead(svg, s.Item1, s.Item2) != null));

        Assert.Equal(0, later.Prune(2 * 4096));
        // A limit of zero removes even the entries just read.
        Assert.Equal(2 * 4096, later.Prune(0));
        Assert.Empty(Directory.GetFiles(folder));
    }
}
