/*
 * Checks that UiImagePainter.Cut trims the source picture and the target rectangle by the same
 * fraction, so a partly filled image is cut off and not squeezed.
 */
using Brightward.Desktop.Host.Ui;
using Brightward.Engine;

namespace Brightward.Desktop.Tests.Window;

public sealed class FillCutTests
{
    [Fact]
    public void Horizontal_fill_keeps_the_left_part_of_picture_and_rectangle()
    {
        // A quarter of 200 picture pixels is 50, and a quarter of the 400 wide target is 100.
        var c = UiImagePainter.Cut(FillMethod.Horizontal, 0.25f, 200, 100, 10, 20, 400, 50);
        Assert.Equal((0, 0, 50, 100), (c.sx, c.sy, c.sw, c.sh));
        Assert.Equal((10f, 20f, 100f, 50f), (c.dx, c.dy, c.dw, c.dh));
    }

    [Fact]
    public void Vertical_fill_rises_from_the_bottom()
    {
        // The lower half is kept, so both tops move down: to 100 of 200 in the picture, to 50 of
        // 100 in the target.
        var c = UiImagePainter.Cut(FillMethod.Vertical, 0.5f, 100, 200, 0, 0, 50, 100);
        Assert.Equal((0, 100, 100, 100), (c.sx, c.sy, c.sw, c.sh));
        Assert.Equal((0f, 50f, 50f, 50f), (c.dx, c.dy, c.dw, c.dh));
    }

    [Theory]
    [InlineData(FillMethod.Horizontal)]
    [InlineData(FillMethod.Vertical)]
    public void A_full_fill_draws_everything(FillMethod method)
    {
        var c = UiImagePainter.Cut(method, 1f, 64, 32, 1, 2, 3, 4);
        Assert.Equal((0, 0, 64, 32, 1f, 2f, 3f, 4f), c);
    }
}
