using System.Runtime.InteropServices;

namespace Brightward.Desktop.Host;

/// <summary>Keeps the screen awake while the game runs (SDL's screen-saver switch, from the SDL that MonoGame bundles).</summary>
public static class ScreenSaver
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void VoidCall();

    static readonly string[] Names = ["libSDL2-2.0.so.0", "SDL2.dll", "libSDL2-2.0.0.dylib", "libSDL2.so"];

    public static bool Disable()
    {
        foreach (var name in Names)
        {
            if (!NativeLibrary.TryLoad(name, typeof(Microsoft.Xna.Framework.Game).Assembly, null, out var lib)) continue;
            if (!NativeLibrary.TryGetExport(lib, "SDL_DisableScreenSaver", out var fn)) continue;
            Marshal.GetDelegateForFunctionPointer<VoidCall>(fn)();
            return true;
        }
        return false;
    }
}
