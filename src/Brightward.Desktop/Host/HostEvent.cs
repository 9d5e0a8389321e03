using System.Diagnostics;
using Microsoft.Xna.Framework.Input;

namespace Brightward.Desktop.Host;

public enum HostEventKind
{
    PointerDown, PointerMove, PointerUp,
    KeyDown, KeyUp, Text,
    FocusGained, FocusLost, Minimized, Restored, Hidden, Shown,
}

[Flags]
public enum KeyMods { None = 0, Shift = 1, Control = 2, Alt = 4 }

/// <summary>
/// One thing the window reported, in the order it reported it, stamped with <see cref="HostClock"/> when the
/// window's event queue received it. Pointer positions are window pixels; only the left button (or a touch the
/// window turned into it) makes pointer events.
/// </summary>
public readonly record struct HostEvent(HostEventKind kind, double timestamp, int x = 0, int y = 0,
    Keys key = Keys.None, KeyMods mods = KeyMods.None, string? text = null, bool repeat = false)
{
    public bool isPointer => kind is HostEventKind.PointerDown or HostEventKind.PointerMove or HostEventKind.PointerUp;
    public bool isButtonChange => kind is HostEventKind.PointerDown or HostEventKind.PointerUp;
    public bool isWindow => kind >= HostEventKind.FocusGained;
}

/// <summary>The host's monotonic clock in seconds: input events, frame times and the engine's input clock share it.</summary>
public static class HostClock
{
    public static double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
}
