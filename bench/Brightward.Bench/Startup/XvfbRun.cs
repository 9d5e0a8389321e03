using System.Diagnostics;
using System.Globalization;

namespace Brightward.Bench.Startup;

/// <summary>
/// Runs one command on its own virtual screen (xvfb-run -a) through a small shell wrapper that prints the moment
/// just before it starts the command and the command's process id. The time to a line is taken from that moment
/// to the line's arrival here, so the virtual screen's own start is not counted. While the command runs, its
/// peak resident memory (VmHWM) is read from its process status.
/// </summary>
public static class XvfbRun
{
    public const string Screen = "1280x1100x24";

    const string Wrapper = """
        set -u
        echo "BENCH-START $EPOCHREALTIME"
        "$@" &
        pid=$!
        echo "BENCH-PID $pid"
        wait $pid
        echo "BENCH-EXIT $?"
        """;

    public sealed record Outcome(double? secondsToLine, long? peakResidentKiB, int exitCode, bool timedOut, string output);

    public static bool Available() => Tool("xvfb-run") != null && Tool("bash") != null;

    static string? Tool(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Where(d => d.Length > 0).Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    public static Outcome Run(IReadOnlyList<string> command, string lineStart, TimeSpan timeout, string workingDirectory)
    {
        var script = Path.Combine(Path.GetTempPath(), $"brightward-bench-{Guid.NewGuid():N}.sh");
        File.WriteAllText(script, Wrapper);
        try
        {
            var psi = new ProcessStartInfo("xvfb-run")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = workingDirectory,
            };
            foreach (var a in new[] { "-a", "-s", $"-screen 0 {Screen}", "bash", script }) psi.ArgumentList.Add(a);
            foreach (var a in command) psi.ArgumentList.Add(a);
            psi.Environment["LC_ALL"] = "C"; // a decimal point in $EPOCHREALTIME
            // No desktop session bus: the game keeps to its own data folder.
            psi.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");

            double? start = null, lineAt = null;
            long? peak = null;
            int pid = 0;
            var output = new System.Text.StringBuilder();
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("xvfb-run did not start.");
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                double now = UnixSeconds();
                lock (output)
                {
                    output.AppendLine(e.Data);
                    if (e.Data.StartsWith("BENCH-START ", StringComparison.Ordinal)
                        && double.TryParse(e.Data["BENCH-START ".Length..], NumberStyles.Float, CultureInfo.InvariantCulture, out var s)) start = s;
                    else if (e.Data.StartsWith("BENCH-PID ", StringComparison.Ordinal) && int.TryParse(e.Data["BENCH-PID ".Length..], out var id)) pid = id;
                    else if (lineAt == null && e.Data.StartsWith(lineStart, StringComparison.Ordinal)) lineAt = now;
                }
            };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();

            var deadline = Stopwatch.StartNew();
            while (!p.HasExited && deadline.Elapsed < timeout)
            {
                int watched;
                lock (output) watched = pid;
                if (watched > 0 && PeakResidentKiB(watched) is { } kib) peak = Math.Max(peak ?? 0, kib);
                Thread.Sleep(5);
            }
            bool timedOut = !p.HasExited;
            if (timedOut)
            {
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            }
            p.WaitForExit();
            lock (output)
            {
                double? seconds = start is { } s0 && lineAt is { } l ? l - s0 : null;
                return new Outcome(seconds, peak, timedOut ? -1 : p.ExitCode, timedOut, output.ToString());
            }
        }
        finally { File.Delete(script); }
    }

    /// <summary>VmHWM of a running process in KiB; null once it has gone.</summary>
    static long? PeakResidentKiB(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (!line.StartsWith("VmHWM:", StringComparison.Ordinal)) continue;
                var digits = new string(line.Where(char.IsAsciiDigit).ToArray());
                return long.TryParse(digits, out var kib) ? kib : null;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }

    static double UnixSeconds() => (DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds;
}
