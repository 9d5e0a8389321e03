using System.Runtime.InteropServices;

namespace Brightward.Desktop.Tests.Journey;

/// <summary>
/// Asks a window to close the way a window manager's close button does: a WM_DELETE_WINDOW client message to the
/// window's owner. (xdotool's windowclose destroys the window under the game instead, which kills it mid-frame.)
/// The test's X server runs without access control, so the display name is all it takes to connect.
/// </summary>
public static class X11Close
{
    const string Lib = "libX11.so.6";
    const int ClientMessage = 33;

    [StructLayout(LayoutKind.Explicit, Size = 192)]
    struct XClientMessageEvent
    {
        [FieldOffset(0)] public int type;
        [FieldOffset(8)] public ulong serial;
        [FieldOffset(16)] public int sendEvent;
        [FieldOffset(24)] public IntPtr display;
        [FieldOffset(32)] public ulong window;
        [FieldOffset(40)] public ulong messageType;
        [FieldOffset(48)] public int format;
        [FieldOffset(56)] public long data0;
        [FieldOffset(64)] public long data1;
    }

#pragma warning disable CA2101 // Each string parameter says its marshalling (UTF-8) itself.
    [DllImport(Lib)] static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [DllImport(Lib)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(Lib)] static extern ulong XInternAtom(IntPtr display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int onlyIfExists);
#pragma warning restore CA2101
    [DllImport(Lib)] static extern int XSendEvent(IntPtr display, ulong window, int propagate, long mask, ref XClientMessageEvent e);
    [DllImport(Lib)] static extern int XFlush(IntPtr display);
    [DllImport(Lib)] static extern int XSetInputFocus(IntPtr display, ulong window, int revertTo, ulong time);

    /// <summary>
    /// Gives the keyboard focus to <paramref name="window"/>, or to no window at all (0), as a window manager does
    /// when the participant switches to another program and back.
    /// </summary>
    public static bool SetFocus(string displayName, ulong window)
    {
        var d = XOpenDisplay(displayName);
        if (d == IntPtr.Zero) return false;
        try
        {
            // Xlib reports a failed request through its error handler, not these results.
            _ = XSetInputFocus(d, window, 0 /* RevertToNone */, 0 /* CurrentTime */);
            _ = XFlush(d);
            return true;
        }
        finally { _ = XCloseDisplay(d); }
    }

    /// <summary>Sends the close request; false when the display cannot be opened or the send fails.</summary>
    public static bool RequestClose(string displayName, ulong window)
    {
        var d = XOpenDisplay(displayName);
        if (d == IntPtr.Zero) return false;
        try
        {
            var e = new XClientMessageEvent
            {
                type = ClientMessage,
                display = d,
                window = window,
                messageType = XInternAtom(d, "WM_PROTOCOLS", 0),
                format = 32,
                data0 = (long)XInternAtom(d, "WM_DELETE_WINDOW", 0),
                data1 = 0, // CurrentTime
            };
            // An empty mask sends the event to the client that created the window: the game.
            bool sent = XSendEvent(d, window, 0, 0, ref e) != 0;
            _ = XFlush(d);
            return sent;
        }
        finally { _ = XCloseDisplay(d); }
    }
}
