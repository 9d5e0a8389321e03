/*
 * Splits CSV text into rows in one pass over its characters, with one flag for being inside quotes
 * and one for an unfinished record; rows may differ in length, and a header comes back like any
 * other row.
 */
using System.Text;

namespace Brightward.StudyCheck;

/// <summary>Reads CSV text (quoted fields, doubled quotes, line breaks inside quotes) into records of fields.</summary>
public static class Csv
{
    public static List<List<string>> Parse(string text)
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
                // Inside quotes, commas and line breaks are plain text; a doubled quote adds one
                // quote and skips its twin, so "a""b" gives a"b.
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
        // After a final line break any is false, so no empty record is added.
        if (any)
        {
            record.Add(field.ToString());
            records.Add(record);
        }
        return records;
    }
}
