using System.Numerics;

namespace Brightward.Engine;

/// <summary>
/// A user-interface layer drawn above the play field, laid out in a reference resolution that is
/// scaled to the screen's height.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 referenceResolution { get; set; } = new(540, 960);
    public int sortingOrder { get; set; }

    Screen ScreenInfo => GameLoop.Current!.Screen;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float scaleFactor
    {
        get
        {
            var s = ScreenInfo;
            return MathF.Min(s.width / referenceResolution.X, s.height / referenceResolution.Y);
        }
    }

    /// <summary>The canvas's own size in canvas units (the screen divided by the scale).</summary>
    public Vector2 size => new(ScreenInfo.width / scaleFactor, ScreenInfo.height / scaleFactor);

    /// <summary>Canvas units (y up from the bottom-left) to screen pixels (y down from the top-left).</summary>
    public Vector2 CanvasToScreen(Vector2 p)
    {
        float k = scaleFactor;
        var off = Offset();
        return new Vector2(off.X + p.X * k, ScreenInfo.height - off.Y - p.Y * k);
    }

    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        float k = scaleFactor;
        var off = Offset();
        return new Vector2((screen.X - off.X) / k, (ScreenInfo.height - screen.Y - off.Y) / k);
    }

    Vector2 Offset()
    {
        // Centred when the screen's aspect differs from the reference.
        var s = ScreenInfo;
        float k = scaleFactor;
        var used = size * k;
        return new Vector2((s.width - used.X) / 2f, (s.height - used.Y) / 2f);
    }
}
