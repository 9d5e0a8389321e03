/*
 * Launches a look run as a child process and gathers its exit code, merged output and whether it
 * timed out. Callers ask `Missing` first and skip when it gives a reason; `Run` does not check
 * again.
 */
using System.Diagnostics;
using Brightward.Desktop.Tests.Window;

namespace Brightward.Desktop.Tests.Look;

/// <summary>Runs one look run (<see cref="LookProgram"/>) of this assembly in its own process under its own Xvfb screen.</summary>
public static class LookRun
{
    /// <summary>
    /// Null means the run can start; otherwise the text is the skip reason.
    /// </summary>
    public static string? Missing()
    {
        if (!OperatingSystem.IsLinux()) return "window tests run on Linux under Xvfb";
        if (HostExecutable.Tool("xvfb-run") == null) return "xvfb-run is not installed (apt-get install xvfb xauth)";
        return null;
    }

    public static HostExecutable.Run Run(string what, string outFolder, TimeSpan timeout)
    {
        var dll = typeof(LookProgram).Assembly.Location;
        var psi = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(dll)!,
        };
        // `-a` picks a free display number, so a display already in use does not stop the run.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1100x24", "dotnet", dll, "look", what, outFolder }) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        using var p = Process.Start(psi)!;
        var output = new System.Text.StringBuilder();
        // Both streams' handlers run on other threads and share one builder, hence the lock; null
        // data marks a stream's end.
        p.OutputDataReceived += (_, e) => { if (e.Data != null && !e.Data.StartsWith("ALSA lib", StringComparison.Ordinal)) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null && !e.Data.StartsWith("ALSA lib", StringComparison.Ordinal)) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        bool done = p.WaitForExit((int)timeout.TotalMilliseconds);
        // The process may exit just before the kill, which then throws. After a normal exit, the
        // wait without a timeout lets the handlers receive the last lines.
        if (!done) { try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { } p.WaitForExit(5000); }
        else p.WaitForExit();
        // After a timeout `ExitCode` could throw, so -1 is reported.
        lock (output) return new HostExecutable.Run(done ? p.ExitCode : -1, output.ToString(), !done);
    }
}
