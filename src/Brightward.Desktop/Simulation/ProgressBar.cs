using System.Diagnostics;
using System.Globalization;

namespace Brightward.Desktop.Simulation;

/// <summary>
/// Counted turns of the whole run, the session and the phase: one console line redrawn in place, or, when the
/// output goes to a file or a pipe, a new line at every tenth of the way.
/// </summary>
public sealed class ProgressBar(TextWriter output, int totalTurns, int sessions, bool inPlace)
{
    const int Width = 30;
    static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(100);

    readonly Stopwatch sinceDraw = Stopwatch.StartNew();
    string last = "";
    int lastTenth = -1;

    public void Update(int countedTurns, int session, string phase, double speed, bool force = false)
    {
        if (!inPlace)
        {
            int tenth = totalTurns > 0 ? Math.Clamp(countedTurns * 10 / totalTurns, 0, 10) : 10;
            if (tenth == lastTenth) return;
            lastTenth = tenth;
            output.WriteLine(Render(countedTurns, totalTurns, session, sessions, phase, speed));
            return;
        }
        if (!force && sinceDraw.Elapsed < Interval) return;
        sinceDraw.Restart();
        var line = Render(countedTurns, totalTurns, session, sessions, phase, speed);
        if (line == last) return;
        last = line;
        output.Write("\r" + line.PadRight(Math.Max(line.Length, 60)));
        output.Flush();
    }

    public void Finish(int countedTurns, int session, string phase, double speed)
    {
        Update(countedTurns, session, phase, speed, force: true);
        if (inPlace) output.WriteLine();
    }

    public static string Render(int done, int total, int session, int sessions, string phase, double speed)
    {
        double share = total > 0 ? Math.Clamp(done / (double)total, 0, 1) : 0;
        int filled = (int)Math.Round(share * Width);
        return string.Create(CultureInfo.InvariantCulture, $"[{new string('#', filled)}{new string('-', Width - filled)}] {done}/{total} turns  session {Math.Max(session, 1)}/{sessions}"
)
               + (phase.Length > 0 ? "  " + phase : "") + string.Create(CultureInfo.InvariantCulture, $"  {speed:0}x");
    }
}
