using Microsoft.Xna.Framework.Input;

namespace Brightward.Desktop.Host.Ui;

/// <summary>
/// The window's events for Myra, which reads its input as a state once per drawn frame. Each press and each
/// release is shown to one such read of its own, in order, so a click that came and went between two frames
/// still presses and releases a button; keys go to Myra one by one as events, with the modifier state each
/// had, so repeated and fast keys are all typed. Keys that came after a press wait for the frame that shows
/// that press, so typing right after a click goes to the field that was clicked.
/// </summary>
public sealed class MyraFeed
{
    readonly Queue<HostEvent> queue = new();

    public int x { get; private set; }
    public int y { get; private set; }
    public bool down { get; private set; }
    /// <summary>Shift, control and alt as the latest key event had them.</summary>
    public KeyMods mods { get; private set; }

    public int pending => queue.Count;

    public void Add(in HostEvent e)
    {
        if (e.isPointer || e.kind is HostEventKind.KeyDown or HostEventKind.KeyUp or HostEventKind.Text) queue.Enqueue(e);
    }

    /// <summary>The window lost the focus: a held button is let go away from every widget, held modifiers too.</summary>
    public void LetGo(double at)
    {
        mods = KeyMods.None;
        if (down || queue.Any(e => e.kind == HostEventKind.PointerDown)) queue.Enqueue(new HostEvent(HostEventKind.PointerUp, at, -1, -1));
    }

    /// <summary>
    /// Hands over the keys and characters that came before the next press or release. A key that moves the
    /// focus (<paramref name="keyDown"/> answers true) ends the delivery: what follows waits for the next frame,
    /// when the new focus is in place.
    /// </summary>
    public void DeliverKeys(Func<Keys, KeyMods, bool> keyDown, Action<char> onChar)
    {
        while (queue.TryPeek(out var e) && !e.isButtonChange)
        {
            queue.Dequeue();
            switch (e.kind)
            {
                case HostEventKind.PointerMove: x = e.x; y = e.y; break;
                case HostEventKind.KeyDown:
                    mods = e.mods;
                    if (e.key != Keys.None && keyDown(e.key, e.mods)) return;
                    break;
                case HostEventKind.KeyUp: mods = e.mods; break;
                case HostEventKind.Text:
                    foreach (var c in e.text!) onChar(c);
                    break;
            }
        }
    }

    /// <summary>Myra's read of the pointer: moves up to and including the next press or release. True when it pressed.</summary>
    public bool Poll()
    {
        bool pressed = false;
        while (queue.TryPeek(out var e) && e.isPointer)
        {
            queue.Dequeue();
            x = e.x;
            y = e.y;
            if (e.kind == HostEventKind.PointerDown) { pressed = !down; down = true; break; }
            if (e.kind == HostEventKind.PointerUp) { down = false; break; }
        }
        return pressed;
    }
}
