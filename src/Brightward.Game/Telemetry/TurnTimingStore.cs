using System.Globalization;
using Brightward.Engine;

namespace Brightward.Game.Telemetry;

/// <summary>
/// The timing records on this device: one JSON line per turn in <see cref="FileName"/> in the data folder,
/// beside the study events and apart from them (their documents never change). The file is rewritten whole,
/// atomically, at each turn's end; it is a diagnostic, so a failed write is logged and play goes on.
/// </summary>
public sealed class TurnTimingStore
{
    public const string FileName = "turn-timing.jsonl";

    /// <summary>Called with each stored record (a sender to a study backend that accepts them).</summary>
    public Action<TurnTimingRecord>? stored;

    public void Append(TurnTimingRecord r)
    {
        try
        {
            // One line added, not the whole file written anew: a long study's file would cost its size every turn.
            Platform.dataFolder.AppendText(FileName, r.ToJson() + "\n");
        }
        catch (Exception e)
        {
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"Turn timing: the record of turn {r.turn} could not be stored: {e.Message}"));
        }
        stored?.Invoke(r);
    }

    /// <summary>The stored lines (for a report or a test).</summary>
    public static IReadOnlyList<string> ReadLines()
    {
        var folder = Platform.dataFolder;
        if (!folder.Exists(FileName)) return Array.Empty<string>();
        return folder.ReadText(FileName).Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
