using Brightward.Desktop.Host;
using Brightward.Desktop.Tests.Journey;
using Brightward.Desktop.Tests.Window;

namespace Brightward.Desktop.Tests.Look;

/// <summary>
/// The look gallery's runs work end to end in the real window: every screen and phase is captured, and each
/// picture holds a drawn screen (not a blank or half-drawn frame). scripts/look-gallery.sh makes docs/look from
/// the same runs; LOOK_GALLERY names a folder to keep this test's pictures in.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class GalleryTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("bw-gallery-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [SkippableFact]
    public void The_gallery_captures_every_screen_and_phase_of_a_first_session_and_the_ricochet_field()
    {
        var missing = LookRun.Missing();
        Skip.If(missing != null, missing);
        var keep = Environment.GetEnvironmentVariable("LOOK_GALLERY");
        var outFolder = string.IsNullOrWhiteSpace(keep) ? dir : Path.GetFullPath(keep);

        foreach (var what in new[] { "session", "ricochet" })
        {
            var run = LookRun.Run(what, outFolder, TimeSpan.FromMinutes(5));
            Assert.False(run.timedOut, run.output);
            Assert.True(run.exitCode == 0, run.output);
        }

        foreach (var name in GalleryScript.Session.Append(GalleryScript.Ricochet))
        {
            var path = Path.Combine(outFolder, name);
            Assert.True(File.Exists(path), name + " was not captured");
            using var png = new Png(path);
            Assert.Equal((540, 960), (png.width, png.height));
            Assert.True(png.DistinctColours() > 40, name + " looks blank");
        }

        // A rounded panel laid out of its picture's aspect (the home screen's progress card, 470 x 230 from a
        // square picture) is drawn as smoothly as the picture rasterised at that size: its corner, laid over the
        // sky beside it, matches the capture to within well under half of the edge's contrast.
        var card = JourneyLayout.Of("HomeCanvas", "ProgressCard");
        using (var home = new Png(Path.Combine(outFolder, GalleryScript.Session[4])))
        {
            var error = CornerError(home, card, "panel");
            // Measured: 0.11 drawn from an exact raster, 0.75 resampled from the shared square texture.
            Assert.True(error < 0.3, $"the card's corner is {error:P0} off its picture (a jagged edge)");
        }
    }

    /// <summary>
    /// The difference over the top-left corner's soft edge of <paramref name="box"/> between the capture and the
    /// picture rasterised at the box's size, laid over the capture's own background at the same height (the sky
    /// beside the box runs top to bottom, so each row has one colour), as a share of the edge's own contrast
    /// against that background: 0 is the picture itself, 1 is as far off as the edge is from the sky.
    /// </summary>
    static double CornerError(Png shot, Engine.Rect box, string picture)
    {
        int w = (int)MathF.Round(box.width), h = (int)MathF.Round(box.height);
        var source = PictureSource.Load(PictureCache.DefaultFolder, picture, out var problem) ?? throw new InvalidOperationException(problem);
        var raster = source.Rasterise(w, h);
        int x0 = (int)MathF.Round(box.x), y0 = (int)MathF.Round(box.y), corner = 44;
        double sum = 0, span = 0;
        int n = 0;
        for (int y = 0; y < corner; y++)
        {
            var bg = shot.At(x0 - 6, y0 + y);
            for (int x = 0; x < corner; x++)
            {
                int i = (y * w + x) * 4;
                double a = raster[i + 3] / 255.0;
                if (a <= 0.02 || a >= 0.98) continue; // the edge's soft pixels are where a jagged edge shows
                var want = (raster[i] + bg.r * (1 - a), raster[i + 1] + bg.g * (1 - a), raster[i + 2] + bg.b * (1 - a));
                var got = shot.At(x0 + x, y0 + y);
                sum += Math.Abs(got.r - want.Item1) + Math.Abs(got.g - want.Item2) + Math.Abs(got.b - want.Item3);
                // How far the picture's own colour at this pixel lies from the background: the scale of an error.
                span += a * (Math.Abs(raster[i] / a - bg.r) + Math.Abs(raster[i + 1] / a - bg.g) + Math.Abs(raster[i + 2] / a - bg.b));
                n++;
            }
        }
        Assert.True(n > 30 && span > 0, "no soft edge pixels in the corner");
        return sum / span;
    }
}
