/*
 * Parses CSV text one character at a time and throws on loose line breaks or a missing final CRLF,
 * so a malformed export fails the test that reads it. Rows builds on Parse and keys each record by
 * the header.
 */
using System.Text;

namespace Brightward.DevServices.Tests.Study;

/// <summary>A strict RFC 4180 reader, so the tests check the export the way a spreadsheet or R would read it.</summary>
public static class CsvReader
{
    public static List<string[]> Parse(string text)
    {
        var records = new List<string[]>();
        var record = new List<string>();
        var field = new StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '"')
            {
                // A quote may only open a field, never appear after unquoted text.
                if (field.Length > 0) throw new FormatException($"Quote inside an unquoted field at {i}.");
                i++;
                while (true)
                {
                    // A doubled quote stands for one literal quote and must be tested before the
                    // closing one: "say ""hi""" yields say "hi".
                    if (text[i] == '"' && i + 1 < text.Length && text[i + 1] == '"') { field.Append('"'); i += 2; }
                    else if (text[i] == '"') { i++; break; }
                    else field.Append(text[i++]);
                }
            }
            else if (text[i] == ',') { record.Add(field.ToString()); field.Clear(); i++; }
            else if (text[i] == '\r' && text[i + 1] == '\n')
            {
                record.Add(field.ToString()); field.Clear();
                records.Add([.. record]); record.Clear();
                i += 2;
            }
            else if (text[i] is '\n' or '\r') throw new FormatException($"Stray character at {i}.");
            else field.Append(text[i++]);
        }
        // Only a CRLF moves a record into the result, so anything left over means the ending is
        // missing.
        if (record.Count > 0 || field.Length > 0) throw new FormatException("The last record does not end in CRLF.");
        return records;
    }

    /// <summary>The records after the header as column-name maps.</summary>
    public static List<Dictionary<string, string>> Rows(string text)
    {
        var records = Parse(text);
        // The first record must exist and its column names must be distinct, or building the maps
        // throws.
        var header = records[0];
        return records.Skip(1).Select(r => header.Zip(r).ToDictionary(p => p.First, p => p.Second)).ToList();
    }
}
