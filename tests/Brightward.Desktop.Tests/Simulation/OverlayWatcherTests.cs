/*
 * Checks that OverlayWatcher, wrapped around a script of ticks, clicks the button of a shown tip
 * or pause canvas and leaves hidden or unknown canvases alone. Each case builds a small scene,
 * lets a SimulationDriver run the wrapped script, then compares clicks, script ticks and frames.
 */
using System.Numerics;
using Brightward.Desktop.Simulation;
using Brightward.Desktop.Tests.Services;
using Brightward.Engine;

namespace Brightward.Desktop.Tests.Simulation;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters because
/// UseHeadless acts on the platform through a static call.
/// </summary>
[Collection(PlatformCollection.Name)]
public sealed class OverlayWatcherTests : IDisposable
{
    public void Dispose() => Platform.UseHeadless();

    [Theory]
    [InlineData("TipCanvas", "CloseTipButton", true, 1)]
    [InlineData("PauseCanvas", "ResumeButton", true, 1)]
    [InlineData("TipCanvas", "CloseTipButton", false, 0)]
    [InlineData("SomeOtherCanvas", "CloseTipButton", true, 0)]
    public void A_shown_overlay_is_read_then_closed_through_its_button(string canvasName, string buttonName, bool shown, int expectedClicks)
    {
        Platform.UseHeadless();
        var loop = new GameLoop();
        var root = loop.Scene.CreateObject(canvasName);
        var canvas = root.AddComponent<Canvas>();
        canvas.enabled = shown;
        var buttonObject = loop.Scene.CreateObject(buttonName, root);
        buttonObject.AddComponent<UIRect>().sizeDelta = new Vector2(200, 80);
        var button = buttonObject.AddComponent<Button>();
        int clicks = 0;
        // Only this handler hides the canvas, so the overlay can go away through a click and not
        // by itself.
        button.onClick += () => { clicks++; canvas.enabled = false; };

        var driver = new SimulationDriver(loop, new TrackingHttp(new HttpClientHttp()), 1f / 60, TimeSpan.FromSeconds(5));
        var watcher = new OverlayWatcher(driver);
        int scriptTicks = 0;
        IEnumerable<Tick> Script()
        {
            for (int i = 0; i < 10; i++) { scriptTicks++; yield return Tick.Frame; }
        }
        driver.Run(watcher.Around(Script()));

        Assert.Equal(expectedClicks, clicks);
        // The watcher may add frames of its own but must not drop or repeat the script's.
        Assert.Equal(10, scriptTicks);
        Assert.Equal(expectedClicks, watcher.closedByKind.Values.Sum());
        // Closing took the reading time on top of the script's own frames.
        Assert.Equal(expectedClicks > 0, driver.frames > 60);
    }
}
