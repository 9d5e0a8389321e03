/*
 * Turns a finished simulation summary into a web page and a CSV file that sit side by side in one
 * folder. Write is the way in: it has Html and Csv each build their whole text in memory from the
 * same summary, then saves it. Html first shapes the turns and event counts into points, bars and
 * separators for SvgChart, then appends the page from top to bottom, placing the returned SVG as
 * it is. Summary text that goes straight into the page passes through E first. Nothing is kept
 * between calls; the static fields are fixed settings.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Brightward.Desktop.Simulation;

/// <summary>
/// Writes the run's report into a folder: report.html (the summary and inline SVG plots of the reaction time and
/// the difficulty per turn and of the events per type; no scripts, nothing fetched) and turns.csv (one row a turn).
/// </summary>
public static class ReportWriter
{
    public const string HtmlName = "report.html";
    public const string CsvName = "turns.csv";

    /// <summary>
    /// Keeps the decimal mark a point whatever the machine's locale; a decimal comma would split
    /// one CSV number into two cells.
    /// </summary>
    static readonly CultureInfo C = CultureInfo.InvariantCulture;

    /// <summary>
    /// Paired with the cells in CsvRow by position alone, and nothing checks the match: a column
    /// added, removed or moved here needs the same change there, or later values land under the
    /// wrong heading.
    /// </summary>
    public static readonly string[] CsvColumns =
    [
        "turn", "session", "phase", "arm", "level", "difficulty_before", "difficulty_after", "response_at", "counted",
        "auto_advanced", "reaction_time", "bot_reaction_time", "bot_hit", "medallions", "bonus", "trail_collected", "trail_size", "through_gap",
        "ended", "user_id", "turn_id",
    ];

    public static (string html, string csv) Write(string folder, SimulationSummary summary)
    {
        Directory.CreateDirectory(folder);
        var html = Path.Combine(folder, HtmlName);
        var csv = Path.Combine(folder, CsvName);
        // The text is built before the file is opened, so an exception in Html leaves an earlier
        // report untouched. An existing file is replaced. UTF8Encoding(false) writes no byte order
        // mark, which some CSV readers would take as part of the first column's name.
        File.WriteAllText(html, Html(summary), new UTF8Encoding(false));
        File.WriteAllText(csv, Csv(summary.turns), new UTF8Encoding(false));
        return (html, csv);
    }

    public static string Csv(IEnumerable<TurnRecord> turns)
    {
        var sb = new StringBuilder();
        // A fixed '\n' rather than AppendLine gives the same bytes on every platform. With no
        // turns the result is the header line alone.
        sb.Append(string.Join(",", CsvColumns)).Append('\n');
        foreach (var t in turns) sb.Append(CsvRow(t)).Append('\n');
        return sb.ToString();
    }

    /// <summary>One turn as a CSV row of <see cref="CsvColumns"/>.</summary>
    public static string CsvRow(TurnRecord t)
    {
        // Null values become empty cells, so "not known" stays distinct from false or 0.
        string[] cells =
        [
            I(t.index), I(t.session), t.phase, t.arm, I(t.level), I(t.difficultyBefore), I(t.difficultyAfter),
            t.responseAtHappy switch { true => "happy", false => "angry", null => "" },
            B(t.counted), B(t.autoAdvanced), D(t.reactionSeconds), D(t.botReactionSeconds),
            t.botHit is bool h ? B(h) : "", I(t.medallions), I(t.bonus), I(t.trailCollected), I(t.trailLength),
            t.throughGap is bool g ? B(g) : "", B(t.ended), t.userId, t.turnId ?? "",
        ];
        return string.Join(",", cells);

        static string I(int v) => v.ToString(C);
        static string B(bool v) => v ? "true" : "false";
        // At most four decimals, without trailing zeros: 0.43218 gives 0.4322 and 0.5 stays 0.5.
        static string D(double? v) => v?.ToString("0.####", C) ?? "";
    }

    public static string Html(SimulationSummary s)
    {
        var turns = s.turns;
        // Made a list because both charts read it; the bare iterator would walk the turns again
        // for each.
        var separators = Separators(turns).ToList();
        // One past the turn count, so with 40 turns the axis runs to 41 and turn 40 stays clear of
        // the edge. Points are placed by t.index, not by list position.
        double xMax = turns.Count + 1;

        // Turns without a reaction time are left out, not drawn at zero; the others keep their own
        // index, so both charts line up turn for turn.
        var reaction = turns.Where(t => t.reactionSeconds.HasValue)
            .Select(t => new SvgChart.Point(t.index, t.reactionSeconds!.Value, t.counted ? "#2f6db5" : "#c0392b",
                string.Create(CultureInfo.InvariantCulture, $"turn {t.index} ({t.phase}): {t.reactionSeconds!.Value.ToString("0.000", C)} s{(t.counted ? "" : ", not counted")}")))
            .ToList();
        var median = s.reactionMedian;
        var reactionSvg = SvgChart.Points("Reaction time per turn", "seconds", reaction, xMax, median,
            median.HasValue ? "median " + median.Value.ToString("0.000", C) + " s" : null, separators);

        var difficulty = turns.Select(t => new SvgChart.Point(t.index, t.difficultyAfter, t.autoAdvanced ? "#c0392b" : "#2f6db5",
            string.Create(CultureInfo.InvariantCulture, $"turn {t.index} ({t.phase}): difficulty {t.difficultyAfter}{(t.autoAdvanced ? ", auto-advanced" : "")}"))).ToList();
        var difficultySvg = SvgChart.Points("Difficulty per turn", "difficulty", difficulty, xMax, null, null, separators, steps: true);

        // The union keeps a type that was only sent or only stored. With stored counts at hand, a
        // missing type counts as 0; without them the value is null, so "not known" is not shown as
        // "none stored".
        var types = s.eventsSentByType.Keys.Union(s.eventsStoredByType?.Keys ?? []).OrderBy(k => k, StringComparer.Ordinal)
            .Select(k => (k, s.eventsSentByType.GetValueOrDefault(k), s.eventsStoredByType is { } st ? st.GetValueOrDefault(k) : (int?)null))
            .ToList();
        var eventsSvg = SvgChart.Bars("Events per type", types, "sent", s.eventsStoredByType != null ? "stored" : null);

        var sb = new StringBuilder();
        sb.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Brightward simulation report</title>");
        sb.Append("<style>body{font-family:system-ui,sans-serif;margin:2rem;color:#26304a;background:#f4f8fb;max-width:820px}");
        sb.Append("h1{font-size:1.6rem}h2{font-size:1.15rem;margin-top:2rem}pre{background:#fff;padding:1rem;border-radius:8px;overflow-x:auto}");
        sb.Append("svg{background:#fff;border-radius:8px;max-width:100%;height:auto}.key span{display:inline-block;margin-right:1.2rem}");
        sb.Append(".dot{display:inline-block;width:10px;height:10px;border-radius:50%;margin-right:4px}");
        sb.Append("table{border-collapse:collapse;background:#fff;font-size:.85rem}td,th{border:1px solid #d5dde6;padding:4px 6px;text-align:left;vertical-align:top}</style></head><body>");
        sb.Append("<h1>Brightward simulation report</h1>");
        sb.Append("<p>").Append(E(string.Create(C, $"Generated {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC. {s.sessions.Count} session(s), {s.turnCount} turns."))).Append("</p>");
        sb.Append("<h2>Summary</h2><pre>").Append(E(s.Format())).Append("</pre>");
        sb.Append(CheckSection(s));
        sb.Append("<h2>Reaction time per turn</h2>").Append(reactionSvg);
        sb.Append("<p class=\"key\"><span><i class=\"dot\" style=\"background:#2f6db5\"></i>counted turn</span>")
          .Append("<span><i class=\"dot\" style=\"background:#c0392b\"></i>turn not counted</span>")
          .Append("<span>dashed lines: a new session or phase</span></p>");
        sb.Append("<h2>Difficulty per turn</h2>").Append(difficultySvg);
        sb.Append("<p class=\"key\"><span>after each turn; red: the window ran out (auto-advanced)</span></p>");
        sb.Append("<h2>Events per type</h2>").Append(eventsSvg);
        sb.Append("<p class=\"key\"><span><i class=\"dot\" style=\"background:#2f6db5\"></i>sent by the game</span>");
        if (s.eventsStoredByType != null) sb.Append("<span><i class=\"dot\" style=\"background:#3aa27a\"></i>stored by the backend</span>");
        // The link is relative, so it works only while both files stay in the same folder.
        sb.Append("</p><p>Every turn is in <a href=\"").Append(CsvName).Append("\">").Append(CsvName).Append("</a>.</p>");
        sb.Append("</body></html>");
        return sb.ToString();
    }

    /// <summary>The study-integrity check: its verdict, and a table of what it found.</summary>
    static string CheckSection(SimulationSummary s)
    {
        var sb = new StringBuilder("<h2>Study-integrity check</h2>");
        if (s.check == null)
            return sb.Append("<p class=\"verdict\">Not run: ").Append(E(s.checkNote ?? "")).Append("</p>").ToString();
        var colour = s.check.Passed ? "#2e7d4f" : "#b3261e";
        sb.Append("<p class=\"verdict\" style=\"color:").Append(colour).Append(";font-weight:600\">").Append(E(s.check.Verdict)).Append("</p>");
        if (s.check.Findings.Count == 0) return sb.ToString();
        sb.Append("<table><tr><th></th><th>check</th><th>participant</th><th>session</th><th>where</th><th>what</th></tr>");
        // False sorts before true, so faults come first and the cap of 200 rows cuts notes before
        // faults: 150 faults and 100 notes give all the faults and the first 50 notes.
        foreach (var f in s.check.Findings.OrderBy(f => f.IsNote).Take(200))
        {
            sb.Append("<tr><td>").Append(f.IsNote ? "note" : "FAULT").Append("</td>");
            foreach (var cell in new[] { f.Check, f.Participant, f.Session, f.Where, f.Detail }) sb.Append("<td>").Append(E(cell)).Append("</td>");
            sb.Append("</tr>");
        }
        return sb.Append("</table>").ToString();
    }

    /// <summary>A dashed line where a session or a phase begins.</summary>
    static IEnumerable<(double x, string label)> Separators(IReadOnlyList<TurnRecord> turns)
    {
        for (int i = 0; i < turns.Count; i++)
        {
            var t = turns[i];
            // Each turn is compared with the one before it, so a phase that comes back later gets
            // a new line. The i == 0 test must stay first, as it guards turns[i - 1]. The line
            // falls half a step before the turn: a phase starting at turn 11 is marked at 10.5.
            if (i == 0 || turns[i - 1].session != t.session || turns[i - 1].phase != t.phase)
                yield return (t.index - 0.5, string.Create(CultureInfo.InvariantCulture, $"s{t.session} {t.phase}"));
        }
    }

    static string E(string s) => WebUtility.HtmlEncode(s);
}
