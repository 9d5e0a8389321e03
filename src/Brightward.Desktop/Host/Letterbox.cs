using System.Numerics;

namespace Brightward.Desktop.Host;

/// <summary>
/// Fits the logical portrait screen into the window, keeping its aspect: the scale factor and the
/// pixel rectangle the game is drawn into (the rest are bars).
/// </summary>
public readonly record struct Letterbox(float scale, int x, int y, int width, int height)
{
    public const int LogicalWidth = 540;
    public const int LogicalHeight = 960;

    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        float s = MathF.Min(windowWidth / (float)LogicalWidth, windowHeight / (float)LogicalHeight);
        int w = Math.Clamp((int)MathF.Round(LogicalWidth * s), 1, windowWidth);
        int h = Math.Clamp((int)MathF.Round(LogicalHeight * s), 1, windowHeight);
        return new Letterbox(s, (windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>A window pixel as a logical screen point (may lie outside 0..540 × 0..960 over a bar).</summary>
    public Vector2 ToLogical(int windowX, int windowY) => new((windowX - x) / scale, (windowY - y) / scale);

    /// <summary>A window pixel as a pixel of the drawn frame.</summary>
    public (int x, int y) ToFrame(int windowX, int windowY) => (windowX - x, windowY - y);
}
