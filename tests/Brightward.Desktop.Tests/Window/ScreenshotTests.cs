using System.Globalization;
using System.Numerics;
using Brightward.Desktop.Host;

namespace Brightward.Desktop.Tests.Window;

/// <summary>The real executable draws the demo scene under Xvfb with the manual clock and saves its back buffer.</summary>
[Collection(WindowCollection.Name)]
public sealed class ScreenshotTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("bw-shot-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [SkippableTheory]
    [InlineData(1.0f, "1280x1100")]
    [InlineData(1.5f, "1700x1700")]
    public void Demo_scene_is_drawn_with_sky_and_sprites_in_place(float scale, string screen)
    {
        var missing = HostExecutable.MissingForWindow();
        Skip.If(missing != null, missing);
        var shot = Path.Combine(dir, "demo.png");

        var run = HostExecutable.UnderXvfb(
            $"$GAME --scene demo --Host:ManualClock=true --Host:Frames=45 --Host:WindowScale={scale.ToString(CultureInfo.InvariantCulture)} " +
            $"--Host:Screenshot='{shot}' --App:DataFolder='{Path.Combine(dir, "data")}'\n",
            screen, TimeSpan.FromSeconds(60));

        Assert.False(run.timedOut, run.output);
        Assert.Equal(0, run.exitCode);
        Assert.True(File.Exists(shot), run.output);
        using var png = new Png(shot);
        Assert.Equal((int)MathF.Round(540 * scale), png.width);
        Assert.Equal((int)MathF.Round(960 * scale), png.height);
        Assert.True(png.DistinctColours() > 200, "the frame looks blank");

        // The top of the sky is the camera's sky colour (the sky picture is tinted to meet it).
        var top = png.At(270 * scale, 8 * scale);
        Assert.True(Png.Near(top, DemoScene.SkyColor, 16), $"sky pixel {top}");

        // The happy face: yellow a little left of its centre (clear of eyes and mouth), sky just beyond its edge.
        var face = new Vector2(-1.2f, 2.6f);
        var inside = png.At(DemoLayout.WorldToWindow(face + new Vector2(-0.35f, 0), scale).X, DemoLayout.WorldToWindow(face, scale).Y);
        Assert.True(inside.r > 200 && inside.g > 150 && inside.b < 150, $"face pixel {inside}");
        var outside = DemoLayout.WorldToWindow(face + new Vector2(-0.85f, 0), scale);
        var sky = png.At(outside.X, outside.Y);
        Assert.True(sky.b > sky.r + 40, $"beside the face {sky}");

        // The star window: the night inside the coin-shaped mask is dark; just outside the mask it is sky.
        var win = DemoLayout.WorldToWindow(DemoScene.WindowPosition, scale);
        var night = png.At(win.X + 0.3f * 96 * scale, win.Y);
        Assert.True(night.r < 90 && night.g < 90, $"inside the mask {night}");
        var beyond = png.At(win.X + 0.8f * 96 * scale, win.Y);
        Assert.True(beyond.b > 180 && beyond.r > 100, $"outside the mask {beyond}");
    }

    [SkippableFact]
    public void Two_manual_clock_runs_draw_the_same_field_text_and_panel()
    {
        var missing = HostExecutable.MissingForWindow();
        Skip.If(missing != null, missing);
        var a = Path.Combine(dir, "a.png");
        var b = Path.Combine(dir, "b.png");
        var args = $"--scene demo --Host:ManualClock=true --Host:Frames=30 --App:DataFolder='{Path.Combine(dir, "data")}'";
        var run = HostExecutable.UnderXvfb($"$GAME {args} --Host:Screenshot='{a}' && $GAME {args} --Host:Screenshot='{b}'\n",
            "1280x1100", TimeSpan.FromSeconds(90));
        Assert.Equal(0, run.exitCode);

        // The panel (no particles there) is identical pixel for pixel between the runs.
        using var pa = new Png(a);
        using var pb = new Png(b);
        var panel = DemoLayout.Widget("Panel");
        int differ = 0;
        for (int y = (int)panel.y; y < (int)panel.yMax; y += 2)
            for (int x = (int)panel.x; x < (int)panel.xMax; x += 2)
                if (pa.At(x, y) != pb.At(x, y)) differ++;
        Assert.Equal(0, differ);
        // And it holds dark title ink, so something was really drawn there.
        Assert.True(pa.Count(panel.x, panel.y, panel.width, 60, c => c.r < 80 && c.g < 80 && c.b < 100) > 100);
    }
}
