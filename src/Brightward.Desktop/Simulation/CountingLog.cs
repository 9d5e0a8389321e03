using Brightward.Engine;

namespace Brightward.Desktop.Simulation;

/// <summary>Counts the game's warnings and keeps its errors for the summary; the file log keeps everything.</summary>
public sealed class CountingLog : ILogSink
{
    readonly List<string> errors = new();
    int warnings;

    public int warningCount { get { lock (errors) return warnings; } }
    public IReadOnlyList<string> Errors { get { lock (errors) return errors.ToArray(); } }

    public void Write(LogLevel level, string message)
    {
        lock (errors)
        {
            if (level == LogLevel.Warning) warnings++;
            else if (level == LogLevel.Error) errors.Add(message);
        }
    }
}
