using System.Runtime.InteropServices;

namespace Brightward.Desktop.Services;

/// <summary>
/// On Windows the bundle's executable is a window app, so it gets no console of its own; a command typed in a
/// console (check, simulate) attaches to that console to print there. Elsewhere this does nothing.
/// </summary>
public static class ParentConsole
{
    const int ParentProcess = -1;

    public static void Attach()
    {
        if (OperatingSystem.IsWindows()) AttachConsole(ParentProcess);
    }

    [DllImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    static extern bool AttachConsole(int processId);
}
