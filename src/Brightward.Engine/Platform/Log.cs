/*
 * Sends each log line to the sinks registered in `Platform`, and provides two sinks: one stores
 * lines for later inspection, the other prints them to the console.
 */
namespace Brightward.Engine;

/// <summary>The one log facade: plain text lines to the registered sinks.</summary>
public static class Log
{
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        // Loops over a snapshot, so a sink that adds or removes sinks while writing does not break
        // the loop.
        foreach (var sink in Platform.logSinks.ToArray()) sink.Write(level, message);
    }
}

/// <summary>Keeps lines in memory; tests read them.</summary>
public sealed class MemoryLog : ILogSink
{
    readonly List<(LogLevel level, string message)> lines = new();
    /// <summary>
    /// Copies under the lock, so a caller can go through the result while other threads keep
    /// writing. Messages and Contains rely on this copy.
    /// </summary>
    public IReadOnlyList<(LogLevel level, string message)> Lines { get { lock (lines) return lines.ToArray(); } }
    public IEnumerable<string> Messages => Lines.Select(l => l.message);
    public void Write(LogLevel level, string message) { lock (lines) lines.Add((level, message)); }
    public void Clear() { lock (lines) lines.Clear(); }
    public bool Contains(string fragment) => Messages.Any(m => m.Contains(fragment, StringComparison.Ordinal));
}

public sealed class ConsoleLog : ILogSink
{
    /// <summary>
    /// Info lines print bare; others get a prefix, such as "WARNING: text".
    /// </summary>
    public void Write(LogLevel level, string message) =>
        Console.WriteLine(level == LogLevel.Info ? message : $"{level.ToString().ToUpperInvariant()}: {message}");
}
