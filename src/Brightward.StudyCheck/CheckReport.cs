using System.Globalization;
using System.Text;

namespace Brightward.StudyCheck;

/// <summary>The checker's verdict: the faults and notes, and what was looked at.</summary>
public sealed record CheckReport(IReadOnlyList<Fault> Findings, int Documents, int Participants, int Sessions, int TurnsChecked, bool HadTurnRecord)
{
    public IReadOnlyList<Fault> Faults => Findings.Where(f => !f.IsNote).ToList();
    public IReadOnlyList<Fault> Notes => Findings.Where(f => f.IsNote).ToList();
    public bool Passed => Faults.Count == 0;

    /// <summary>Faults per check, for summaries.</summary>
    public IReadOnlyDictionary<string, int> FaultsByCheck =>
        Faults.GroupBy(f => f.Check).ToDictionary(g => g.Key, g => g.Count(), StringComparer.Ordinal);

    /// <summary>One line: PASS or FAIL and what was checked.</summary>
    public string Verdict
    {
        get
        {
            var c = CultureInfo.InvariantCulture;
            var looked = string.Create(c, $"{Documents} documents, {Participants} participant(s), {Sessions} session(s)")
                         + (HadTurnRecord ? string.Create(c, $", {TurnsChecked} recorded turns") : ", no turn record");
            var notes = Notes.Count > 0 ? string.Create(c, $", {Notes.Count} note(s)") : "";
            return Passed
                ? $"PASS: {looked}: no faults{notes}"
                : string.Create(c, $"FAIL: {Faults.Count} fault(s) in {looked}{notes}: ")
                  + string.Join(", ", FaultsByCheck.OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => string.Create(CultureInfo.InvariantCulture, $"{k.Key} {k.Value}")));
        }
    }

    /// <summary>The verdict and a table of the findings, faults first, at most <paramref name="maxRows"/> rows.</summary>
    public string Format(int maxRows = 200)
    {
        var sb = new StringBuilder();
        sb.AppendLine(Verdict);
        if (Findings.Count == 0) return sb.ToString();
        string[] header = ["", "check", "participant", "session", "where", "what"];
        var rows = Findings.OrderBy(f => f.IsNote).ThenBy(f => f.Check, StringComparer.Ordinal).Take(maxRows)
            .Select(f => new[] { f.IsNote ? "note" : "FAULT", f.Check, f.Participant, f.Session, f.Where, f.Detail })
            .ToList();
        // The last column runs free; the others are padded to their widest cell (capped so a long list stays readable).
        var widths = Enumerable.Range(0, header.Length - 1)
            .Select(i => Math.Min(40, rows.Select(r => r[i].Length).Append(header[i].Length).Max())).ToArray();
        void Line(string[] cells)
        {
            for (int i = 0; i < cells.Length - 1; i++)
            {
                var cell = cells[i].Length > widths[i] ? cells[i][..(widths[i] - 1)] + "…" : cells[i];
                sb.Append(cell.PadRight(widths[i])).Append("  ");
            }
            sb.AppendLine(cells[^1]);
        }
        Line(header);
        foreach (var r in rows) Line(r);
        if (Findings.Count > maxRows) sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"… and {Findings.Count - maxRows} more"));
        return sb.ToString();
    }
}
