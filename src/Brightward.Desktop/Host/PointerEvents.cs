using System.Numerics;
using Brightward.Engine;

namespace Brightward.Desktop.Host;

/// <summary>
/// The window's pointer events as the engine's first touch, each with its own timestamp: press = began,
/// moves while held = moved, release = ended. Dragging out of the window while held cancels the touch (a
/// window may never see that release), and the rest of that press is ignored until the button comes up;
/// so does losing the focus while held.
/// </summary>
public sealed class PointerEvents
{
    bool down, cancelled;

    /// <summary>The pointer's last position in logical pixels.</summary>
    public Vector2 logical { get; private set; }

    public void Feed(InputState input, in HostEvent e, int windowWidth, int windowHeight, Letterbox box)
    {
        if (!e.isPointer) return;
        logical = box.ToLogical(e.x, e.y);
        bool inside = e.x >= 0 && e.y >= 0 && e.x < windowWidth && e.y < windowHeight;
        switch (e.kind)
        {
            case HostEventKind.PointerDown:
                if (!inside) return;
                cancelled = false;
                down = true;
                input.PointerDown(logical, e.timestamp);
                break;
            case HostEventKind.PointerMove:
                if (cancelled) return;
                if (down && !inside) { Cancel(input, e.timestamp); return; }
                input.PointerMove(logical, e.timestamp);
                break;
            case HostEventKind.PointerUp:
                if (cancelled) { cancelled = false; return; }
                if (!down) return;
                down = false;
                input.PointerUp(logical, e.timestamp);
                break;
        }
    }

    /// <summary>The window lost the focus: a press in progress ends without a release.</summary>
    public void Cancel(InputState input, double timestamp)
    {
        if (!down) return;
        down = false;
        cancelled = true;
        input.PointerCancel(timestamp);
    }
}
