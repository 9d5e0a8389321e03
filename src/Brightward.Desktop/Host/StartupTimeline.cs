using System.Diagnostics;
using System.Globalization;
using Brightward.Engine;

namespace Brightward.Desktop.Host;

/// <summary>
/// Milestones of the start-up in milliseconds of process time (from the process's own start, so the runtime's
/// start counts), logged once as one line when the first frame is drawn: where the start-up time goes.
/// </summary>
public static class StartupTimeline
{
    static readonly List<(string what, double ms)> marks = new();
    static bool reported;

    public static double ProcessMilliseconds
    {
        get
        {
            try { return (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds; }
            catch (Exception) { return Environment.TickCount64; }
        }
    }

    public static void Mark(string what)
    {
        lock (marks) marks.Add((what, ProcessMilliseconds));
    }

    /// <summary>Logs the milestones with the first frame's time (once).</summary>
    public static void ReportFirstFrame()
    {
        if (reported) return;
        reported = true;
        Mark("first frame drawn");
        lock (marks) Log.Info("Start-up: " + string.Join(", ", marks.Select(m => string.Create(CultureInfo.InvariantCulture, $"{m.what} {m.ms:0} ms"))));
    }
}
