using System.Numerics;
using Brightward.Desktop.Host;
using Brightward.Engine;

namespace Brightward.Desktop.Tests.Window;

/// <summary>Where the demo's widgets and sprites are, taken from the demo scene itself built headless.</summary>
public static class DemoLayout
{
    /// <summary>A widget's rectangle in logical pixels (y down).</summary>
    public static Rect Widget(string objectName)
    {
        var loop = new GameLoop();
        DemoScene.Register(loop);
        loop.LoadSceneNow(DemoScene.Index);
        var o = loop.Scene.Find(objectName) ?? throw new InvalidOperationException($"The demo has no object '{objectName}'.");
        return o.GetComponent<UIRect>()!.screenRect;
    }

    /// <summary>A world point as a window pixel for the demo's camera at a window scale (the window fits the frame exactly).</summary>
    public static Vector2 WorldToWindow(Vector2 world, float scale)
    {
        float ppu = Letterbox.LogicalHeight / (2f * DemoScene.OrthographicSize) * scale;
        return new Vector2(Letterbox.LogicalWidth * scale / 2f + world.X * ppu, Letterbox.LogicalHeight * scale / 2f - world.Y * ppu);
    }
}
