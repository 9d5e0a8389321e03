using System.Text;

namespace Brightward.Desktop.Simulation;

/// <summary>
/// The turn record as an append-only CSV file (the columns of turns.csv): one row when a turn begins, another
/// when it ends; the last row of a turn id counts. Each append is one write to the file, so a run killed at any
/// moment leaves every row it had written, and several runs on one device can share the file.
/// </summary>
public sealed class TurnLog(string path)
{
    public string path { get; } = path;

    public void Append(IEnumerable<TurnRecord> turns)
    {
        var sb = new StringBuilder();
        if (!File.Exists(path) || new FileInfo(path).Length == 0) sb.Append(string.Join(",", ReportWriter.CsvColumns)).Append('\n');
        foreach (var t in turns) sb.Append(ReportWriter.CsvRow(t)).Append('\n');
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        var bytes = new UTF8Encoding(false).GetBytes(sb.ToString());
        stream.Write(bytes);
    }
}
