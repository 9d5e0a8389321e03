using Brightward.Engine;

namespace Brightward.Desktop.Host;

/// <summary>
/// The window's life as the phone's app pause: losing the focus, being minimised or hidden pauses the app,
/// getting all of them back resumes it, and closing pauses it one last time. The game hears each change once
/// (a minimise that also takes the focus is one pause), through the same handler a phone calls; while paused
/// the host runs no game frames, so play stands still.
/// </summary>
public sealed class WindowLife
{
    readonly Action<bool> setPaused;
    bool focused = true, minimized, hidden, closed;

    public WindowLife(Action<bool> setPaused) => this.setPaused = setPaused;

    public bool paused { get; private set; }

    public void Apply(HostEventKind kind)
    {
        if (closed) return;
        switch (kind)
        {
            case HostEventKind.FocusGained: focused = true; break;
            case HostEventKind.FocusLost: focused = false; break;
            case HostEventKind.Minimized: minimized = true; break;
            case HostEventKind.Restored: minimized = false; break;
            case HostEventKind.Hidden: hidden = true; break;
            case HostEventKind.Shown: hidden = false; break;
            default: return;
        }
        bool away = !focused || minimized || hidden;
        if (away == paused) return;
        paused = away;
        Log.Info(away ? $"Window {Why()}: the game is paused" : "Window back: the game resumes");
        setPaused(away);
    }

    /// <summary>The window is closing: the app is paused (unless it already is) before the process ends.</summary>
    public void Close()
    {
        if (closed) return;
        closed = true;
        Log.Info("Window closing");
        if (paused) return;
        paused = true;
        setPaused(true);
    }

    string Why() => minimized ? "minimised" : hidden ? "hidden" : "lost the focus";
}
