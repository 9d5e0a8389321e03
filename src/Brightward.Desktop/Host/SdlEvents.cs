using System.Runtime.InteropServices;
using System.Text;
using Brightward.Engine;
using Microsoft.Xna.Framework.Input;

namespace Brightward.Desktop.Host;

/// <summary>
/// The window's own event queue, read as it fills: an event watch on the SDL library that MonoGame loads sees
/// every press, move, release, key, character and window change the moment SDL queues it, stamps it and keeps
/// it for the next frame. Nothing is lost between frames (MonoGame's polled mouse misses a click shorter than
/// a frame, and its keyboard state misses a key pressed and released between two polls). Between frames the
/// host lets SDL read the window system a millisecond at a time (<see cref="PumpUntil"/>), so each event is
/// stamped within about a millisecond of its arrival instead of at the next frame.
/// </summary>
public sealed class SdlEvents : IDisposable
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int EventFilter(IntPtr userdata, IntPtr sdlEvent);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void WatchFn(IntPtr filter, IntPtr userdata);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void PumpFn();

    const uint MouseMotion = 0x400, MouseButtonDown = 0x401, MouseButtonUp = 0x402;
    const uint KeyDownEvent = 0x300, KeyUpEvent = 0x301, TextInputEvent = 0x303, WindowEvent = 0x200;

    readonly object gate = new();
    readonly List<HostEvent> queued = new();
    readonly EventFilter filter;          // kept alive for as long as SDL holds its pointer
    readonly IntPtr filterPtr;
    readonly WatchFn delWatch;
    readonly PumpFn pump;
    bool disposed;

    /// <summary>Stamps events; the host's clock unless a test gives its own.</summary>
    public Func<double> clock { get; init; } = () => HostClock.Now;

    SdlEvents(WatchFn addWatch, WatchFn delWatch, PumpFn pump)
    {
        this.delWatch = delWatch;
        this.pump = pump;
        filter = OnEvent;
        filterPtr = Marshal.GetFunctionPointerForDelegate(filter);
        addWatch(filterPtr, IntPtr.Zero);
    }

    /// <summary>Installs the watch, or returns null when the SDL library cannot be found (the host then polls).</summary>
    public static SdlEvents? TryInstall()
    {
        var lib = SdlLibrary.Handle;
        if (lib == IntPtr.Zero) return null;
        if (!NativeLibrary.TryGetExport(lib, "SDL_AddEventWatch", out var add)
            || !NativeLibrary.TryGetExport(lib, "SDL_DelEventWatch", out var del)
            || !NativeLibrary.TryGetExport(lib, "SDL_PumpEvents", out var pumpFn)) return null;
        return new SdlEvents(Marshal.GetDelegateForFunctionPointer<WatchFn>(add), Marshal.GetDelegateForFunctionPointer<WatchFn>(del),
            Marshal.GetDelegateForFunctionPointer<PumpFn>(pumpFn));
    }

    /// <summary>Moves everything queued since the last call into <paramref name="into"/>, in order.</summary>
    public void Drain(List<HostEvent> into)
    {
        lock (gate)
        {
            into.AddRange(queued);
            queued.Clear();
        }
    }

    /// <summary>Lets SDL read the window system every millisecond until <paramref name="deadline"/> on the host clock.</summary>
    public void PumpUntil(double deadline)
    {
        while (HostClock.Now < deadline)
        {
            pump();
            Thread.Sleep(1);
        }
    }

    int OnEvent(IntPtr userdata, IntPtr e)
    {
        try
        {
            if (Parse(e, clock()) is HostEvent h)
                lock (gate) queued.Add(h);
        }
        catch (Exception ex)
        {
            // Never let an exception unwind into SDL.
            Log.Error("An input event could not be read: " + ex.Message);
        }
        return 1;
    }

    /// <summary>The host event for an SDL_Event (layout of SDL 2's event structures), or null for one we ignore.</summary>
    internal static HostEvent? Parse(IntPtr e, double at)
    {
        uint type = (uint)Marshal.ReadInt32(e, 0);
        switch (type)
        {
            case MouseMotion:
                return new HostEvent(HostEventKind.PointerMove, at, Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24));
            case MouseButtonDown:
            case MouseButtonUp:
                if (Marshal.ReadByte(e, 16) != 1) return null; // the left button only
                return new HostEvent(type == MouseButtonDown ? HostEventKind.PointerDown : HostEventKind.PointerUp, at,
                    Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24));
            case KeyDownEvent:
            case KeyUpEvent:
            {
                int sym = Marshal.ReadInt32(e, 20);
                var mods = Mods((ushort)Marshal.ReadInt16(e, 24));
                return new HostEvent(type == KeyDownEvent ? HostEventKind.KeyDown : HostEventKind.KeyUp, at, key: SdlKeys.ToKeys(sym),
                    mods: mods, repeat: Marshal.ReadByte(e, 13) != 0);
            }
            case TextInputEvent:
            {
                var bytes = new byte[32];
                Marshal.Copy(e + 12, bytes, 0, 32);
                int n = Array.IndexOf(bytes, (byte)0);
                var text = Encoding.UTF8.GetString(bytes, 0, n < 0 ? 32 : n);
                return text.Length == 0 ? null : new HostEvent(HostEventKind.Text, at, text: text);
            }
            case WindowEvent:
                HostEventKind? kind = Marshal.ReadByte(e, 12) switch
                {
                    1 => HostEventKind.Shown,
                    2 => HostEventKind.Hidden,
                    7 => HostEventKind.Minimized,
                    9 => HostEventKind.Restored,
                    12 => HostEventKind.FocusGained,
                    13 => HostEventKind.FocusLost,
                    _ => null,
                };
                return kind is HostEventKind k ? new HostEvent(k, at) : null;
        }
        return null;
    }

    static KeyMods Mods(ushort m)
    {
        var r = KeyMods.None;
        if ((m & 0x0003) != 0) r |= KeyMods.Shift;
        // The command key is the control key of copy and paste on a Mac.
        if ((m & 0x00C0) != 0 || (OperatingSystem.IsMacOS() && (m & 0x0C00) != 0)) r |= KeyMods.Control;
        if ((m & 0x0300) != 0) r |= KeyMods.Alt;
        return r;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        delWatch(filterPtr, IntPtr.Zero);
    }
}

/// <summary>The SDL 2 library that MonoGame loaded (the bundled file's exact name differs by system).</summary>
static class SdlLibrary
{
    public static readonly IntPtr Handle = Load();

    static IntPtr Load()
    {
        string[] names = OperatingSystem.IsWindows() ? ["SDL2.dll"]
            : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"]
            : ["libSDL2-2.0.so.0", "libSDL2.so"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, typeof(Microsoft.Xna.Framework.Game).Assembly,
                    DllImportSearchPath.SafeDirectories | DllImportSearchPath.AssemblyDirectory, out var lib)
                || NativeLibrary.TryLoad(name, out lib)) return lib;
        }
        return IntPtr.Zero;
    }
}

/// <summary>SDL key codes of the keys the user interface reads, as MonoGame's keys.</summary>
static class SdlKeys
{
    public static Keys ToKeys(int sym)
    {
        if (sym is >= 'a' and <= 'z') return (Keys)(sym - 'a' + (int)Keys.A);
        if (sym is >= '0' and <= '9') return (Keys)(sym - '0' + (int)Keys.D0);
        return sym switch
        {
            8 => Keys.Back,
            9 => Keys.Tab,
            13 or 0x40000058 => Keys.Enter,
            27 => Keys.Escape,
            32 => Keys.Space,
            127 => Keys.Delete,
            0x40000049 => Keys.Insert,
            0x4000004A => Keys.Home,
            0x4000004B => Keys.PageUp,
            0x4000004D => Keys.End,
            0x4000004E => Keys.PageDown,
            0x4000004F => Keys.Right,
            0x40000050 => Keys.Left,
            0x40000051 => Keys.Down,
            0x40000052 => Keys.Up,
            0x400000E0 => Keys.LeftControl,
            0x400000E1 => Keys.LeftShift,
            0x400000E2 => Keys.LeftAlt,
            0x400000E3 => Keys.LeftWindows,
            0x400000E4 => Keys.RightControl,
            0x400000E5 => Keys.RightShift,
            0x400000E6 => Keys.RightAlt,
            0x400000E7 => Keys.RightWindows,
            _ => Keys.None,
        };
    }
}
