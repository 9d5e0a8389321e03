using System.Numerics;
using Brightward.Engine;

namespace Brightward.Desktop.Host;

/// <summary>
/// The mouse as the first touch: held = down, moved while held = moved, released = ended. Leaving the
/// window while held cancels the touch; the rest of that press is ignored until the button is released.
/// </summary>
public sealed class MousePointer
{
    bool wasDown, cancelled;

    public Vector2 logical { get; private set; }
    /// <summary>True on the frame a counted press began (for ending text edits elsewhere).</summary>
    public bool pressedThisFrame { get; private set; }

    public void Feed(InputState input, bool buttonDown, int windowX, int windowY, int windowWidth, int windowHeight, Letterbox box)
    {
        logical = box.ToLogical(windowX, windowY);
        bool inside = windowX >= 0 && windowY >= 0 && windowX < windowWidth && windowY < windowHeight;
        pressedThisFrame = false;
        if (!buttonDown)
        {
            cancelled = false;
            input.SetPointer(false, logical);
            wasDown = false;
            return;
        }
        if (cancelled) return;
        if (!inside)
        {
            if (wasDown) { input.CancelPointer(); cancelled = true; }
            wasDown = false;
            return;
        }
        if (!wasDown) pressedThisFrame = true;
        input.SetPointer(true, logical);
        wasDown = true;
    }
}
