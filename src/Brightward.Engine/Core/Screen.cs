namespace Brightward.Engine;

/// <summary>The drawn screen in pixels (origin top-left, y down) and its safe area.</summary>
public sealed class Screen
{
    public int width { get; set; } = 540;
    public int height { get; set; } = 960;

    /// <summary>Pixels of the window per logical pixel (for crisp text and pictures).</summary>
    public float scale { get; set; } = 1f;

    /// <summary>The part of the screen the game may draw into; the whole drawn rectangle on the desktop.</summary>
    public Rect safeArea => new(0, 0, width, height);

    public float targetFrameRate { get; set; } = 60;
    public bool keepAwake { get; set; } = true;
}
