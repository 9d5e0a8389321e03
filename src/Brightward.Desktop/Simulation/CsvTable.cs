namespace Brightward.Desktop.Simulation;

/// <summary>Reads CSV text (quoted fields, doubled quotes, line breaks inside quotes) into rows keyed by the header.</summary>
public static class CsvTable
{
    public static IReadOnlyList<IReadOnlyDictionary<string, string>> Parse(string text)
    {
        var records = Records(text);
        if (records.Count == 0) return [];
        var header = records[0];
        var rows = new List<IReadOnlyDictionary<string, string>>();
        foreach (var r in records.Skip(1))
        {
            if (r.Count == 1 && r[0].Length == 0) continue;
            var row = new Dictionary<string, string>(StringComparer.Ordinal);
            for (int i = 0; i < header.Count; i++) row[header[i]] = i < r.Count ? r[i] : "";
            rows.Add(row);
        }
        return rows;
    }

    // One CSV reader for the simulator and the integrity check, so both read a turn record alike.
    static List<List<string>> Records(string text) => Brightward.StudyCheck.Csv.Parse(text);
}
