using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Input;

namespace Brightward.Desktop.Host;

/// <summary>
/// The mouse as the window sees it. MonoGame's polled state on X11 keeps the position of the press while a
/// button is held (it reads SDL's global state, which X refreshes only on some events), so a drag never moves.
/// SDL's own per-window state follows every motion event; we read that where the SDL library is at hand.
/// </summary>
public static class PointerState
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate uint GetMouseState(out int x, out int y);

    static readonly GetMouseState? sdlGetMouseState = Load();

    public readonly record struct Reading(int x, int y, bool left, bool middle, bool right, int wheel);

    public static Reading Read()
    {
        var m = Mouse.GetState();
        if (sdlGetMouseState != null)
        {
            uint buttons = sdlGetMouseState(out int x, out int y);
            return new Reading(x, y, (buttons & 1) != 0, (buttons & 2) != 0, (buttons & 4) != 0, m.ScrollWheelValue);
        }
        return new Reading(m.X, m.Y, m.LeftButton == ButtonState.Pressed, m.MiddleButton == ButtonState.Pressed,
            m.RightButton == ButtonState.Pressed, m.ScrollWheelValue);
    }

    static GetMouseState? Load()
    {
        string[] names = OperatingSystem.IsWindows() ? ["SDL2.dll"]
            : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"]
            : ["libSDL2-2.0.so.0", "libSDL2.so"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, typeof(Microsoft.Xna.Framework.Game).Assembly, DllImportSearchPath.SafeDirectories | DllImportSearchPath.AssemblyDirectory, out var lib)
                && !NativeLibrary.TryLoad(name, out lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "SDL_GetMouseState", out var fn))
                return Marshal.GetDelegateForFunctionPointer<GetMouseState>(fn);
        }
        return null;
    }
}
