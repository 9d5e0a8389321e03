using System.Numerics;

namespace Brightward.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int fingerId, Vector2 position, TouchPhase phase, Vector2 deltaPosition);

/// <summary>
/// Touches of this frame. The host (or a test) feeds the raw pointer before each step; the loop turns
/// it into phases: pressed = began, moved = moved, held still = stationary, released = ended.
/// </summary>
public sealed class InputState
{
    readonly List<Touch> touches = new();
    bool rawDown, wasDown, cancelRequested;
    Vector2 rawPos, lastPos;

    public int touchCount => touches.Count;
    public Touch GetTouch(int index) => touches[index];
    public IReadOnlyList<Touch> Touches => touches;

    /// <summary>Current pointer state from the host or a test.</summary>
    public void SetPointer(bool down, Vector2 screenPosition)
    {
        rawDown = down;
        rawPos = screenPosition;
    }

    /// <summary>The press ended without a release (e.g. the pointer left the window).</summary>
    public void CancelPointer() { cancelRequested = true; rawDown = false; }

    internal void BeginFrame()
    {
        touches.Clear();
        if (cancelRequested && wasDown)
        {
            touches.Add(new Touch(0, lastPos, TouchPhase.Canceled, Vector2.Zero));
            cancelRequested = false;
            wasDown = false;
            return;
        }
        cancelRequested = false;
        if (rawDown && !wasDown) touches.Add(new Touch(0, rawPos, TouchPhase.Began, Vector2.Zero));
        else if (rawDown && wasDown)
            touches.Add(new Touch(0, rawPos, rawPos != lastPos ? TouchPhase.Moved : TouchPhase.Stationary, rawPos - lastPos));
        else if (!rawDown && wasDown) touches.Add(new Touch(0, rawPos, TouchPhase.Ended, rawPos - lastPos));
        wasDown = rawDown;
        lastPos = rawPos;
    }
}
