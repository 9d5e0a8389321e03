using System.Diagnostics;
using System.Text;

namespace Brightward.Bench.Session;

/// <summary>
/// Runs a command as a child process and watches its resident memory from outside: /proc/&lt;pid&gt;/status is
/// read every few milliseconds until it exits, keeping the highest peak and the last reading, and read once more
/// the moment a given output line arrives. With <c>stopAtLine</c> the child is ended right after that reading.
/// </summary>
public static class WatchedRun
{
    static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(5);

    public sealed record Outcome(ProcStatus? atLine, ProcStatus? last, long peakKiB, double seconds, int exitCode, bool timedOut, bool stopped, string output);

    public static Outcome Run(IReadOnlyList<string> command, string workingDirectory, string lineStart, bool stopAtLine, TimeSpan timeout)
    {
        var psi = new ProcessStartInfo(command[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory,
        };
        foreach (var arg in command.Skip(1)) psi.ArgumentList.Add(arg);
        // No desktop session bus: the game keeps to its own data folder.
        psi.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");

        var output = new StringBuilder();
        ProcStatus? atLine = null, last = null;
        long peak = 0;
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{command[0]} did not start.");
        int pid = p.Id;
        using var lineSeen = new ManualResetEventSlim();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            if (!lineSeen.IsSet && e.Data.StartsWith(lineStart, StringComparison.Ordinal))
            {
                // Read here, on the reader's thread, before the child gets much further.
                atLine = ProcStatus.Read(pid);
                lineSeen.Set();
            }
            lock (output) output.AppendLine(e.Data);
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();

        bool stopped = false;
        while (!p.HasExited && clock.Elapsed < timeout)
        {
            if (ProcStatus.Read(pid) is { } s)
            {
                last = s;
                peak = Math.Max(peak, s.peakKiB);
            }
            if (stopAtLine && lineSeen.IsSet)
            {
                stopped = true;
                break;
            }
            lineSeen.Wait(PollInterval);
        }
        bool timedOut = !p.HasExited && !stopped;
        if (!p.HasExited)
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        }
        p.WaitForExit();
        if (atLine is { } a) peak = Math.Max(peak, a.peakKiB);
        lock (output)
            return new Outcome(atLine, last, peak, clock.Elapsed.TotalSeconds, timedOut || stopped ? -1 : p.ExitCode, timedOut, stopped, output.ToString());
    }
}
