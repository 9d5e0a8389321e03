using System.Text;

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

    static List<List<string>> Records(string text)
    {
        var records = new List<List<string>>();
        var record = new List<string>();
        var field = new StringBuilder();
        bool quoted = false, any = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            any = true;
            if (quoted)
            {
                if (c != '"') field.Append(c);
                else if (i + 1 < text.Length && text[i + 1] == '"') { field.Append('"'); i++; }
                else quoted = false;
                continue;
            }
            switch (c)
            {
                case '"': quoted = true; break;
                case ',': record.Add(field.ToString()); field.Clear(); break;
                case '\r': break;
                case '\n':
                    record.Add(field.ToString());
                    field.Clear();
                    records.Add(record);
                    record = new List<string>();
                    any = false;
                    break;
                default: field.Append(c); break;
            }
        }
        if (any)
        {
            record.Add(field.ToString());
            records.Add(record);
        }
        return records;
    }
}
