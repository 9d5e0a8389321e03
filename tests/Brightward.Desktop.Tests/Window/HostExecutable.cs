using System.Diagnostics;

namespace Brightward.Desktop.Tests.Window;

/// <summary>
/// The built game (Brightward.dll in the Desktop project's output, same configuration as these tests when it
/// exists) and the X tools the window tests need. Runs the game under xvfb-run and collects what it printed.
/// </summary>
public static class HostExecutable
{
    public static string? Tool(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Why the window tests cannot run here, or null when they can.</summary>
    public static string? MissingForWindow(bool needXdotool = false)
    {
        if (!OperatingSystem.IsLinux()) return "window tests run on Linux under Xvfb";
        if (Tool("xvfb-run") == null) return "xvfb-run is not installed (apt-get install xvfb xauth)";
        if (needXdotool && Tool("xdotool") == null) return "xdotool is not installed (apt-get install xdotool)";
        if (GameDll() == null) return "the Desktop project's build output (Brightward.dll) was not found";
        return null;
    }

    /// <summary>src/Brightward.Desktop/bin/{config}/net10.0/Brightward.dll, found upwards from this test assembly.</summary>
    public static string? GameDll()
    {
        var here = AppContext.BaseDirectory;
        string own = here.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        for (var dir = new DirectoryInfo(here); dir != null; dir = dir.Parent)
        {
            var bin = Path.Combine(dir.FullName, "src", "Brightward.Desktop", "bin");
            if (!Directory.Exists(bin)) continue;
            var candidates = new[] { own, own == "Release" ? "Debug" : "Release" }
                .Select(c => Path.Combine(bin, c, "net10.0", "Brightward.dll"))
                .Where(File.Exists)
                .ToList();
            return candidates.FirstOrDefault();
        }
        return null;
    }

    public sealed record Run(int exitCode, string output, bool timedOut);

    /// <summary>Runs a shell script under its own Xvfb screen; $GAME in the script is the game's command.</summary>
    public static Run UnderXvfb(string script, string screen, TimeSpan timeout, IDictionary<string, string>? env = null)
    {
        var dll = GameDll()!;
        var scriptFile = Path.Combine(Path.GetTempPath(), $"bw-window-{Guid.NewGuid():N}.sh");
        File.WriteAllText(scriptFile, "set -u\nGAME=\"dotnet " + dll + "\"\n" + script);
        try
        {
            var psi = new ProcessStartInfo("xvfb-run")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = Path.GetDirectoryName(dll)!,
            };
            foreach (var a in new[] { "-a", "-s", $"-screen 0 {screen}x24", "bash", scriptFile }) psi.ArgumentList.Add(a);
            // No session bus and no user data folder of the machine: the game keeps to the test's folders.
            psi.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
            if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
            using var p = Process.Start(psi)!;
            var output = new System.Text.StringBuilder();
            p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            bool done = p.WaitForExit((int)timeout.TotalMilliseconds);
            if (!done) { try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { } p.WaitForExit(5000); }
            else p.WaitForExit();
            lock (output) return new Run(done ? p.ExitCode : -1, output.ToString(), !done);
        }
        finally { File.Delete(scriptFile); }
    }
}
