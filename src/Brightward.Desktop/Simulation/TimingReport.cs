/*
 * Turns the timing records into an HTML section and puts it into a report that already exists on
 * disk. AppendTo reads the whole file, inserts what Section returns and writes the file back, so
 * it has to run after the report is written, and each call adds another section. Section selects
 * the values for each measure, converts seconds to milliseconds where needed and passes them to
 * Histogram, which does the binning and drawing.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Brightward.Game.Telemetry;

namespace Brightward.Desktop.Simulation;

/// <summary>
/// The turns' timing records in the report: histograms of the probe-to-input time minus the game's reaction
/// time, of the present intervals' jitter and of the dropped frames, and the count of turns judged valid.
/// Added as its own section before the end of report.html.
/// </summary>
public static class TimingReport
{
    static readonly CultureInfo C = CultureInfo.InvariantCulture;

    public static void AppendTo(string htmlPath, IReadOnlyList<TurnTimingRecord> records)
    {
        // Without a report there is nothing to add to, so the call ends silently.
        if (!File.Exists(htmlPath)) return;
        var html = File.ReadAllText(htmlPath);
        // Takes the last closing tag, whatever its case; when there is none, the section goes at
        // the end of the text.
        int end = html.LastIndexOf("</body>", StringComparison.OrdinalIgnoreCase);
        var section = Section(records);
        html = end >= 0 ? html.Insert(end, section) : html + section;
        File.WriteAllText(htmlPath, html);
    }

    public static string Section(IReadOnlyList<TurnTimingRecord> records)
    {
        var sb = new StringBuilder();
        // The verdict is already in each record; here it is only counted. The clock named below
        // comes from the first record.
        int valid = records.Count(r => r.valid);
        sb.Append("<h2>Timing of the turns</h2><p>")
          .Append(records.Count.ToString(C)).Append(" turns with a timing record, ")
          .Append(valid.ToString(C)).Append(" valid by the study's thresholds")
          .Append(records.Count > 0 ? $" (clock: {WebUtility.HtmlEncode(records[0].clock)})" : "").Append(".</p>");
        // Only turns with both times count, so n can be smaller than the number of records. For
        // example, 0.512 s against 0.5 s gives 12 ms; a negative value means the game recorded the
        // longer time.
        var diff = records.Where(r => r.probeToInput != null && r.reactionTime != null)
            .Select(r => (r.probeToInput!.Value - r.reactionTime!.Value) * 1000).ToList();
        sb.Append(Histogram("Probe to input minus the game's reaction time", "ms", diff, 2));
        sb.Append(Histogram("Jitter of the present intervals", "ms",
            records.Where(r => r.refreshJitter != null).Select(r => r.refreshJitter!.Value * 1000).ToList(), 0.25));
        sb.Append(Histogram("Frames dropped per turn", "frames", records.Select(r => (double)r.framesDropped).ToList(), 1));
        return sb.ToString();
    }

    /// <summary>An SVG histogram with bins of <paramref name="bin"/> units.</summary>
    static string Histogram(string title, string unit, IReadOnlyList<double> values, double bin)
    {
        var sb = new StringBuilder();
        sb.Append("<h3>").Append(WebUtility.HtmlEncode(title)).Append("</h3>");
        if (values.Count == 0) return sb.Append("<p>No values.</p>").ToString();
        // Both ends are rounded down to a multiple of the bin: values from 3.1 to 8.4 with a bin
        // of 2 give lo = 2, hi = 8 and four bins. Rounding the quotient absorbs floating-point
        // error.
        double lo = Math.Floor(values.Min() / bin) * bin, hi = Math.Floor(values.Max() / bin) * bin;
        int bins = Math.Min(200, (int)Math.Round((hi - lo) / bin) + 1);
        var counts = new int[bins];
        // The bin count stops at 200, so the clamp gathers values beyond that range in the last
        // bin.
        foreach (var v in values) counts[Math.Clamp((int)Math.Floor((v - lo) / bin), 0, bins - 1)]++;
        int max = counts.Max();
        const int W = 640, H = 180, Left = 40, Bottom = 30;
        double bw = (W - Left - 10) / (double)bins;
        sb.Append(CultureInfo.InvariantCulture, $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{W}\" height=\"{H}\" role=\"img\" aria-label=\"{WebUtility.HtmlEncode(title)}\">");
        for (int i = 0; i < bins; i++)
        {
            if (counts[i] == 0) continue;
            // Scaled to the fullest bin, which is 140 high; max is at least 1 because an empty
            // list has returned earlier.
            double h = (H - Bottom - 10) * counts[i] / (double)max;
            sb.Append(CultureInfo.InvariantCulture, $"<rect x=\"{(Left + i * bw).ToString("0.#", C)}\" y=\"{(H - Bottom - h).ToString("0.#", C)}\" width=\"{Math.Max(1, bw - 1).ToString("0.#", C)}\" height=\"{h.ToString("0.#", C)}\" fill=\"#2f6db5\"><title>{(lo + i * bin).ToString("0.##", C)} {unit}: {counts[i]}</title></rect>");
        }
        sb.Append(CultureInfo.InvariantCulture, $"<text x=\"{Left}\" y=\"{H - 10}\" font-size=\"12\">{lo.ToString("0.##", C)} {unit}</text>");
        sb.Append(CultureInfo.InvariantCulture, $"<text x=\"{W - 10}\" y=\"{H - 10}\" font-size=\"12\" text-anchor=\"end\">{(hi + bin).ToString("0.##", C)} {unit}</text>");
        sb.Append(CultureInfo.InvariantCulture, $"<text x=\"4\" y=\"14\" font-size=\"12\">{max} turns</text>");
        sb.Append("</svg>");
        // With an even count the median is the upper of the two middle values: of four, the third.
        var sorted = values.OrderBy(v => v).ToList();
        sb.Append("<p>n = ").Append(values.Count.ToString(C)).Append(", median ").Append(sorted[sorted.Count / 2].ToString("0.###", C))
          .Append(' ').Append(unit).Append(", range ").Append(sorted[0].ToString("0.###", C)).Append(" to ")
          .Append(sorted[^1].ToString("0.###", C)).Append(' ').Append(unit).Append(".</p>");
        return sb.ToString();
    }
}
