/*
 * Checks how Letterbox.Fit places the 540 by 960 portrait frame in a window of another shape, and
 * how ToLogical maps window pixels back into that frame.
 */
using Brightward.Desktop.Host;

namespace Brightward.Desktop.Tests.Window;

public sealed class LetterboxTests
{
    /// <summary>
    /// The smaller of the two ratios wins. For 810 by 1000 these are 1.5 and 1.0417, so the width
    /// is 562.5, cut to 562, and the left bar is (810 - 562) / 2 = 124.
    /// </summary>
    [Theory]
    // window w, h → scale, frame x, y, w, h
    [InlineData(540, 960, 1f, 0, 0, 540, 960)]
    [InlineData(1080, 1920, 2f, 0, 0, 1080, 1920)]
    [InlineData(1280, 960, 1f, 370, 0, 540, 960)]      // wide: bars left and right
    [InlineData(540, 1200, 1f, 0, 120, 540, 960)]      // tall: bars above and below
    [InlineData(810, 1000, 1.0416666f, 124, 0, 562, 1000)]
    public void Fits_the_portrait_frame_and_centres_it(int w, int h, float scale, int x, int y, int fw, int fh)
    {
        var box = Letterbox.Fit(w, h);
        Assert.Equal(scale, box.scale, 4);
        Assert.Equal((x, y, fw, fh), (box.x, box.y, box.width, box.height));
    }

    [Fact]
    public void Window_pixels_map_to_logical_points_through_the_bars()
    {
        var box = Letterbox.Fit(1280, 960);
        // The bar is subtracted first, then the scale divided out: 910 - 370 = 540 here, and 540 /
        // 2 = 270 in the doubled window below.
        Assert.Equal(new System.Numerics.Vector2(0, 0), box.ToLogical(370, 0));
        Assert.Equal(new System.Numerics.Vector2(540, 960), box.ToLogical(910, 960));
        Assert.True(box.ToLogical(100, 10).X < 0); // over the left bar
        var big = Letterbox.Fit(1080, 1920);
        Assert.Equal(new System.Numerics.Vector2(270, 480), big.ToLogical(540, 960));
    }

    [Fact]
    public void A_degenerate_window_still_gives_a_usable_frame()
    {
        var box = Letterbox.Fit(0, 0);
        Assert.True(box.width >= 1 && box.height >= 1 && box.scale > 0);
    }
}
