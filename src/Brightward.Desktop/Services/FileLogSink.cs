/*
 * Appends timestamped lines to a log file and keeps its size bounded by renaming full files along
 * a numbered chain. Write formats the line, then under the lock opens the stream if needed,
 * rotates first if the line would not fit, and writes. The lock guards the one shared stream,
 * which Rotate leaves closed and null for Write to reopen.
 */
using System.Globalization;
using System.Text;
using Brightward.Engine;

namespace Brightward.Desktop.Services;

/// <summary>
/// Log lines with a timestamp to logs/brightward.log in the data folder. At about 1 MB the file is rotated
/// (brightward.log → brightward.1.log → brightward.2.log), so at most three files are kept. Thread-safe; a
/// failing disk never throws into the caller.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string FileName = "brightward.log";
    public const long DefaultMaxBytes = 1024 * 1024;
    public const int DefaultKeptFiles = 3;

    readonly string folder;
    readonly long maxBytes;
    readonly int keptFiles;
    readonly Func<DateTimeOffset> now;
    readonly object gate = new();
    FileStream? stream;

    public FileLogSink(string logFolder, long maxBytes = DefaultMaxBytes, int keptFiles = DefaultKeptFiles, Func<DateTimeOffset>? now = null)
    {
        folder = Path.GetFullPath(logFolder);
        // Limits below 1024 bytes are raised to 1024, and at least one file is kept.
        this.maxBytes = Math.Max(1024, maxBytes);
        this.keptFiles = Math.Max(1, keptFiles);
        this.now = now ?? (() => DateTimeOffset.Now);
        Directory.CreateDirectory(folder);
    }

    public string path => Path.Combine(folder, FileName);

    public static string FormatLine(DateTimeOffset time, LogLevel level, string message) =>
        string.Create(CultureInfo.InvariantCulture, $"{time:yyyy-MM-dd HH:mm:ss.fff zzz} {Label(level)} {message}\n");

    public void Write(LogLevel level, string message)
    {
        // Each line stays one line, so the file can be read line by line.
        var text = (message ?? "").ReplaceLineEndings(" | ");
        var bytes = Encoding.UTF8.GetBytes(FormatLine(now(), level, text));
        lock (gate)
        {
            try
            {
                stream ??= Open();
                // Length includes what earlier runs left in the file. The check for an empty file
                // lets a line longer than the limit be written whole instead of rotating for
                // nothing.
                if (stream.Length > 0 && stream.Length + bytes.Length > maxBytes)
                {
                    Rotate();
                    stream = Open();
                }
                stream.Write(bytes);
                stream.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The line is dropped; with the stream null, the next Write tries to open the file
                // again.
                stream?.Dispose();
                stream = null;
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            stream?.Dispose();
            stream = null;
        }
    }

    FileStream Open() => new(path, FileMode.Append, FileAccess.Write, FileShare.Read);

    string Numbered(int i) => Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"brightward.{i}.log"));

    void Rotate()
    {
        // Closed before the moves, since Windows refuses to rename or delete a file opened without
        // delete sharing.
        stream?.Dispose();
        stream = null;
        var oldest = Numbered(keptFiles - 1);
        if (keptFiles == 1) { File.Delete(path); return; }
        if (File.Exists(oldest)) File.Delete(oldest);
        // Runs from the oldest down so each target name is already free: with three kept, 2 is
        // deleted, 1 becomes 2, then the current file becomes 1.
        for (var i = keptFiles - 2; i >= 1; i--)
            if (File.Exists(Numbered(i))) File.Move(Numbered(i), Numbered(i + 1));
        File.Move(path, Numbered(1));
    }

    static string Label(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARN ",
        LogLevel.Error => "ERROR",
        _ => "INFO ",
    };
}
