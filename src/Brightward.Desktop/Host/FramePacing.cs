namespace Brightward.Desktop.Host;

/// <summary>
/// Decides, frame by frame, whether the host draws. The engine steps every frame regardless; only drawing, by
/// far the dearest part of a frame without a graphics card, is left out when it would show nothing new:
/// <list type="bullet">
/// <item>input (pointer, keys, text, a resize) draws at once and keeps full rate for <see cref="WakeSeconds"/>,
/// so that the interface's own hover and press feedback stays smooth;</item>
/// <item>any change of what the scene shows draws at once (cues, probes, scores, menus: never delayed);</item>
/// <item>decoration alone (<c>AmbientMotion</c>) draws at most <c>idleFrameRate</c> times a second, and not at
/// all while the window is in the background;</item>
/// <item>with nothing changing, a frame is still drawn every <see cref="KeepAliveSeconds"/> (a quarter of that
/// while a text input has the focus, for its caret); in the background, not even that.</item>
/// </list>
/// </summary>
public sealed class FramePacing(bool enabled, double idleFrameRate)
{
    public const double WakeSeconds = 0.5;
    public const double KeepAliveSeconds = 1.0;

    double lastDraw = double.NegativeInfinity, lastInput = double.NegativeInfinity;
    (int main, int ambient)? drawn;

    public bool enabled { get; } = enabled;
    public long framesDrawn { get; private set; }
    public long framesSkipped { get; private set; }

    /// <summary>Whether to draw the frame now (seconds of real time); counts the answer.</summary>
    public bool ShouldDraw(double now, (int main, int ambient) fingerprint, bool input, bool windowActive, bool textInputFocused)
    {
        bool draw = Decide(now, fingerprint, input, windowActive, textInputFocused);
        if (draw)
        {
            lastDraw = now;
            drawn = fingerprint;
            framesDrawn++;
        }
        else framesSkipped++;
        return draw;
    }

    /// <summary>A frame left undrawn without being weighed (the app in the background, nothing happened).</summary>
    public void Skipped() => framesSkipped++;

    bool Decide(double now, (int main, int ambient) fingerprint, bool input, bool windowActive, bool textInputFocused)
    {
        if (!enabled || drawn is not { } last) return true;
        if (input) { lastInput = now; return true; }
        if (fingerprint.main != last.main) return true;
        if (windowActive && now - lastInput < WakeSeconds) return true;
        double keepAlive = textInputFocused && windowActive ? KeepAliveSeconds / 4 : KeepAliveSeconds;
        if (windowActive && now - lastDraw >= keepAlive) return true;
        if (fingerprint.ambient != last.ambient && windowActive && idleFrameRate > 0)
            return now - lastDraw >= 1.0 / idleFrameRate - 1e-4;
        return false;
    }
}
