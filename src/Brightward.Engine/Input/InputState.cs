using System.Numerics;

namespace Brightward.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>
/// One sample of a touch. <paramref name="timestamp"/> is when it happened, in seconds on the input clock
/// (<see cref="InputState.clock"/>): for a sample made from a host event, the moment of that event, not of
/// the frame that delivers it; for a stationary sample, the moment of the touch's last event.
/// </summary>
public readonly record struct Touch(int fingerId, Vector2 position, TouchPhase phase, Vector2 deltaPosition, double timestamp = 0);

/// <summary>
/// The first touch, made from pointer events. A host pushes each press, move, release and cancel as it happens
/// (<see cref="PointerDown"/>, <see cref="PointerMove"/>, <see cref="PointerUp"/>, <see cref="PointerCancel"/>, each
/// with its own timestamp); a test may instead set the pointer's state before a frame (<see cref="SetPointer"/>),
/// which is turned into the same events. At the start of each frame the events pushed since the last frame become
/// that frame's samples, every event exactly once and in the order pushed: a press and release between two frames
/// give a began and an ended sample in the same frame.
/// </summary>
public sealed class InputState
{
    enum Kind { Down, Move, Up, Cancel }

    readonly record struct PointerEvent(Kind kind, Vector2 position, double timestamp);

    readonly object gate = new();
    readonly Queue<PointerEvent> queued = new();
    readonly List<Touch> samples = new();
    readonly List<Touch> touches = new();
    // What the pushed events have made of the pointer so far, for SetPointer's comparisons.
    bool queuedDown;
    Vector2 queuedPos;
    // The touch as the delivered samples left it.
    bool down;
    Vector2 lastPos;
    double lastTimestamp;

    /// <summary>
    /// The input clock in seconds: the host sets its own monotonic clock, on which it stamps the events it pushes.
    /// Null (headless) means the loop's real time.
    /// </summary>
    public Func<double>? clock { get; set; }

    /// <summary>When this frame read its input, on the input clock.</summary>
    public double frameTime { get; private set; }

    /// <summary>Every sample of the first touch in this frame, in order, each event once: press (began), move
    /// (moved), release (ended), cancel; or one stationary sample when the touch is held and nothing happened.</summary>
    public IReadOnlyList<Touch> touchEvents => samples;

    /// <summary>Touches held or ended in this frame: the first touch's last sample of the frame (none when idle).</summary>
    public int touchCount => touches.Count;
    public Touch GetTouch(int index) => touches[index];
    public IReadOnlyList<Touch> Touches => touches;

    /// <summary>A press at <paramref name="screenPosition"/>, at <paramref name="timestamp"/> on the input clock.</summary>
    public void PointerDown(Vector2 screenPosition, double timestamp) => Push(Kind.Down, screenPosition, timestamp);

    /// <summary>The pointer moved (held or not; only a held pointer makes samples).</summary>
    public void PointerMove(Vector2 screenPosition, double timestamp) => Push(Kind.Move, screenPosition, timestamp);

    public void PointerUp(Vector2 screenPosition, double timestamp) => Push(Kind.Up, screenPosition, timestamp);

    /// <summary>The press ended without a release (the pointer left the window, the window lost focus).</summary>
    public void PointerCancel(double timestamp)
    {
        lock (gate) Push(Kind.Cancel, queuedPos, timestamp);
    }

    /// <summary>
    /// The pointer's current state, for tests and bots that think in frames: the change since the last state
    /// becomes an event stamped with the time of the frame that reads it.
    /// </summary>
    public void SetPointer(bool isDown, Vector2 screenPosition)
    {
        lock (gate)
        {
            if (isDown && !queuedDown) Push(Kind.Down, screenPosition, double.NaN);
            else if (isDown && screenPosition != queuedPos) Push(Kind.Move, screenPosition, double.NaN);
            else if (!isDown && queuedDown) Push(Kind.Up, screenPosition, double.NaN);
            else if (!isDown && screenPosition != queuedPos) Push(Kind.Move, screenPosition, double.NaN);
        }
    }

    /// <summary>As <see cref="PointerCancel"/>, stamped with the time of the frame that reads it.</summary>
    public void CancelPointer() => PointerCancel(double.NaN);

    void Push(Kind kind, Vector2 position, double timestamp)
    {
        lock (gate)
        {
            queued.Enqueue(new PointerEvent(kind, position, timestamp));
            queuedPos = position;
            queuedDown = kind switch { Kind.Down => true, Kind.Up or Kind.Cancel => false, _ => queuedDown };
        }
    }

    internal void BeginFrame(double now)
    {
        frameTime = now;
        samples.Clear();
        touches.Clear();
        lock (gate)
        {
            while (queued.Count > 0) Apply(queued.Dequeue());
        }
        if (samples.Count == 0 && down)
            samples.Add(new Touch(0, lastPos, TouchPhase.Stationary, Vector2.Zero, lastTimestamp));
        if (samples.Count > 0) touches.Add(samples[^1]);
    }

    void Apply(PointerEvent e)
    {
        double at = double.IsNaN(e.timestamp) ? frameTime : e.timestamp;
        switch (e.kind)
        {
            case Kind.Down:
                if (down) { Sample(TouchPhase.Moved, e.position, at); break; }
                down = true;
                lastPos = e.position;
                Sample(TouchPhase.Began, e.position, at);
                break;
            case Kind.Move:
                if (!down) { lastPos = e.position; break; }
                if (e.position != lastPos) Sample(TouchPhase.Moved, e.position, at);
                break;
            case Kind.Up:
                if (!down) { lastPos = e.position; break; }
                down = false;
                Sample(TouchPhase.Ended, e.position, at);
                break;
            case Kind.Cancel:
                if (!down) break;
                down = false;
                Sample(TouchPhase.Canceled, lastPos, at);
                break;
        }
    }

    void Sample(TouchPhase phase, Vector2 position, double timestamp)
    {
        samples.Add(new Touch(0, position, phase, position - lastPos, timestamp));
        lastPos = position;
        lastTimestamp = timestamp;
    }
}
