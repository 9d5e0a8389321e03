using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Brightward.Desktop.Tests.Window;

namespace Brightward.Desktop.Tests.Faults;

/// <summary>
/// The built game's "simulate" command as a child process, with its output collected and the counted turns it has
/// reported so far (the progress lines) readable while it runs.
/// </summary>
public sealed partial class SimulatorProcess : IDisposable
{
    readonly Process process;
    readonly StringBuilder output = new();
    int reportedTurns = -1;

    [GeneratedRegex(@"\] (\d+)/\d+ turns", RegexOptions.None, matchTimeoutMilliseconds: 1000)]
    private static partial Regex ProgressLine();

    SimulatorProcess(Process process) => this.process = process;

    public static SimulatorProcess Start(IEnumerable<string> args)
    {
        var dll = HostExecutable.GameDll() ?? throw new InvalidOperationException("the Desktop project's build output (Brightward.dll) was not found");
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(dll)!,
        };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("simulate");
        foreach (var a in args) psi.ArgumentList.Add(a);
        // No desktop session: the game keeps to the folders the test gives it.
        psi.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        var child = new SimulatorProcess(Process.Start(psi)!);
        child.process.OutputDataReceived += (_, e) => child.Take(e.Data);
        child.process.ErrorDataReceived += (_, e) => child.Take(e.Data);
        child.process.BeginOutputReadLine();
        child.process.BeginErrorReadLine();
        return child;
    }

    void Take(string? line)
    {
        if (line == null) return;
        lock (output)
        {
            output.AppendLine(line);
            var m = ProgressLine().Match(line);
            if (m.Success) reportedTurns = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Counted turns of this run as the progress lines tell them; -1 before the first line.</summary>
    public int turnsReported { get { lock (output) return reportedTurns; } }

    public string Output { get { lock (output) return output.ToString(); } }

    public bool hasExited => process.HasExited;

    public int exitCode => process.ExitCode;

    /// <summary>Waits until the run has reported the counted turns; false when it ended first or the time ran out.</summary>
    public bool WaitForTurns(int turns, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (turnsReported < turns)
        {
            if (process.HasExited || watch.Elapsed > limit) return false;
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>SIGKILL: no handler of the process runs, nothing is flushed.</summary>
    public void Kill()
    {
        try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        process.WaitForExit();
    }

    public bool WaitForExit(TimeSpan limit)
    {
        if (!process.WaitForExit(limit)) return false;
        process.WaitForExit();
        return true;
    }

    public void Dispose()
    {
        if (!process.HasExited) Kill();
        process.Dispose();
    }
}
