/*
 * Starts a dbus-daemon child process on a socket in a temp folder and hands its address to one
 * test, which keeps that test's bus traffic off the user's session bus. The constructor returns
 * only once the daemon has printed its address, so a constructed bus is ready to connect to.
 * DBusFactAttribute looks at the same DaemonPath first, so a machine without the daemon skips the
 * test instead of failing in the constructor.
 */
using System.Diagnostics;

namespace Brightward.Desktop.Tests.Services;

/// <summary>A private D-Bus session bus (dbus-daemon) for one test, ended by its process id.</summary>
public sealed class PrivateBus : IDisposable
{
    readonly Process daemon;
    readonly TempFolder folder = new();

    public static string? DaemonPath =>
        new[] { "/usr/bin/dbus-daemon", "/bin/dbus-daemon", "/usr/local/bin/dbus-daemon" }.FirstOrDefault(File.Exists);

    public PrivateBus()
    {
        var psi = new ProcessStartInfo(DaemonPath ?? throw new InvalidOperationException("dbus-daemon is not installed"))
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add("--session");
        // Without forking, the process started here is the daemon itself, so Dispose kills the
        // right one.
        psi.ArgumentList.Add("--nofork");
        psi.ArgumentList.Add("--address=unix:path=" + folder.File("bus"));
        psi.ArgumentList.Add("--print-address=1");
        daemon = Process.Start(psi)!;
        // Standard error is drained in the background, since a full pipe would block the daemon.
        _ = daemon.StandardError.ReadToEndAsync();
        var line = daemon.StandardOutput.ReadLineAsync();
        // A daemon that exits early closes its output and gives a null line, so this covers both
        // silence and an early end.
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
        {
            Dispose();
            throw new InvalidOperationException("dbus-daemon did not print its address");
        }
        address = line.Result.Trim();
    }

    public string address { get; }

    public void Dispose()
    {
        try
        {
            if (!daemon.HasExited)
            {
                daemon.Kill();
                daemon.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        daemon.Dispose();
        folder.Dispose();
    }
}

/// <summary>A fact that needs dbus-daemon; reported skipped where it is not installed.</summary>
public sealed class DBusFactAttribute : FactAttribute
{
    public DBusFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "D-Bus tests run on Linux only";
        else if (PrivateBus.DaemonPath == null) Skip = "dbus-daemon is not installed; install the dbus package to run this test";
    }
}
