using System.Text;

namespace Brightward.DevServices.Study.Export;

/// <summary>
/// CSV by RFC 4180: fields with a comma, a double quote or a line break are quoted, quotes doubled, records end in
/// CRLF. Participants control the document text, so a text field that a spreadsheet would run as a formula
/// (leading "=", "+", "-", "@", tab or CR) gets a leading apostrophe; plain numbers such as "-0.5" are left alone.
/// </summary>
public static class Csv
{
    public const string NewLine = "\r\n";

    public static string Record(IEnumerable<string?> fields)
    {
        var line = new StringBuilder();
        var first = true;
        foreach (var field in fields)
        {
            if (!first) line.Append(',');
            first = false;
            AppendField(line, field);
        }
        return line.Append(NewLine).ToString();
    }

    public static string Field(string? value)
    {
        var text = new StringBuilder();
        AppendField(text, value);
        return text.ToString();
    }

    public static void AppendField(StringBuilder line, string? value)
    {
        if (string.IsNullOrEmpty(value)) return;
        if (LooksLikeFormula(value)) value = "'" + value;
        if (value.AsSpan().IndexOfAny(",\"\r\n") < 0)
        {
            line.Append(value);
            return;
        }
        line.Append('"').Append(value.Replace("\"", "\"\"")).Append('"');
    }

    private static bool LooksLikeFormula(string value)
    {
        if ("=+-@\t\r".IndexOf(value[0]) < 0) return false;
        return !double.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out _);
    }
}
