/*
 * Gathers rows and prints them under the headers, padding each column to its widest cell, which is
 * why nothing is written before Print.
 */
namespace Brightward.Bench.Measure;

/// <summary>A Markdown table printed to standard output, ready to paste into the performance notes.</summary>
public sealed class Table(params string[] headers)
{
    readonly List<string[]> rows = new();

    public Table Row(params string[] cells)
    {
        rows.Add(cells);
        return this;
    }

    public void Print()
    {
        // Max throws on an empty sequence, hence the check for no rows; a row too short for a
        // column counts as 0.
        var widths = headers.Select((h, i) => Math.Max(h.Length, rows.Count == 0 ? 0 : rows.Max(r => i < r.Length ? r[i].Length : 0))).ToArray();
        Console.WriteLine(Line(headers, widths));
        Console.WriteLine("|" + string.Join("|", widths.Select(w => new string('-', w + 2))) + "|");
        foreach (var r in rows) Console.WriteLine(Line(r, widths));
        Console.WriteLine();
    }

    /// <summary>
    /// The headers fix the column count: missing cells come out blank and surplus ones are dropped.
    /// </summary>
    static string Line(string[] cells, int[] widths) =>
        "| " + string.Join(" | ", widths.Select((w, i) => (i < cells.Length ? cells[i] : "").PadRight(w))) + " |";
}
