/*
 * A single pass over the text builds fields, then rows, with one flag telling whether commas and
 * line breaks are data or separators.
 */
using System.Text;

namespace Brightward.Desktop.Tests.Journey;

/// <summary>Reads RFC 4180 CSV (quoted fields may hold commas, doubled quotes and line breaks) into rows of fields.</summary>
public static class CsvRows
{
    public static List<List<string>> Parse(string text)
    {
        var rows = new List<List<string>>();
        var row = new List<string>();
        var field = new StringBuilder();
        bool quoted = false, any = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (quoted)
            {
                // Two quotes in a row add one and skip the second, so "a""b" reads as a"b; a lone
                // quote ends the quoted stretch.
                if (c != '"') field.Append(c);
                else if (i + 1 < text.Length && text[i + 1] == '"') { field.Append('"'); i++; }
                else quoted = false;
                continue;
            }
            switch (c)
            {
                case '"': quoted = true; any = true; break;
                case ',': row.Add(field.ToString()); field.Clear(); any = true; break;
                // Dropped outside quotes, so CRLF and LF end a row alike.
                case '\r': break;
                case '\n':
                    row.Add(field.ToString());
                    rows.Add(row);
                    row = new List<string>();
                    field.Clear();
                    any = false;
                    break;
                default: field.Append(c); any = true; break;
            }
        }
        // Keeps a last row that has no line break, even if it is only "", while "a\n" still gives
        // one row.
        if (any || field.Length > 0) { row.Add(field.ToString()); rows.Add(row); }
        return rows;
    }
}
