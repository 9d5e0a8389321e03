using System.Diagnostics;
using System.Globalization;
using Brightward.Engine;

namespace Brightward.Desktop.Host;

/// <summary>
/// Milestones of the start-up in milliseconds of process time (from the process's own start, so the runtime's
/// start counts), logged once as one line when the first frame is drawn: where the start-up time goes. A mark
/// only takes the monotonic clock; the process's start time (a read of its status, costly the first time) is
/// looked up once, when the line is written after the first frame.
/// </summary>
public static class StartupTimeline
{
    static readonly List<(string what, long at)> marks = new();
    static bool reported;

    public static void Mark(string what)
    {
        long at = Stopwatch.GetTimestamp();
        lock (marks) marks.Add((what, at));
    }

    /// <summary>Logs the milestones with the first frame's time (once).</summary>
    public static void ReportFirstFrame()
    {
        if (reported) return;
        reported = true;
        Mark("first frame drawn");
        double nowInProcess = ProcessMilliseconds();
        long now = Stopwatch.GetTimestamp();
        lock (marks)
            Log.Info("Start-up: " + string.Join(", ", marks.Select(m => string.Create(CultureInfo.InvariantCulture, $"{m.what} {nowInProcess - Stopwatch.GetElapsedTime(m.at, now).TotalMilliseconds:0} ms"))));
    }

    static double ProcessMilliseconds()
    {
        try { return (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds; }
        catch (Exception) { return Environment.TickCount64; }
    }
}
