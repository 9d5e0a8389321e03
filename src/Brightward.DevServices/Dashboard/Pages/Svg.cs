/*
 * Builds four kinds of chart as SVG text: a grid of days, a scatter over turns, horizontal bars
 * and a histogram. Each chart method works alone: it derives its layout from local constants and
 * its input, appends elements to a StringBuilder and returns the closed element. SVG paints in
 * document order, so the order of the appends decides what lies on top. Text from the caller
 * passes through E before it enters the markup, and fractional coordinates pass through F.
 */
using System.Globalization;
using System.Text;
using static Brightward.DevServices.Dashboard.Pages.Html;

namespace Brightward.DevServices.Dashboard.Pages;

/// <summary>Charts drawn on the server as inline SVG with presentation attributes only (no scripts, no inline styles).</summary>
public static class Svg
{
    /// <summary>
    /// Coordinates need a decimal point whatever the server's culture, since a comma would separate
    /// two numbers in SVG. 12.34 gives "12.3" and 12 gives "12".
    /// </summary>
    private static string F(double v) => v.ToString("0.#", CultureInfo.InvariantCulture);

    /// <summary>
    /// Cell is asked once for each day drawn, so it must also answer for days without a session;
    /// (0, 0) gives the pale square.
    /// </summary>
    public sealed record GridRow(string Label, bool Highlight, Func<DateOnly, (int Played, int Completed)> Cell);

    /// <summary>Participants × days: a filled square for a completed session, a half-filled one for a session left unfinished.</summary>
    public static string DayGrid(IReadOnlyList<GridRow> rows, DateOnly first, int days, string title)
    {
        const int labelWidth = 90, cell = 18, gap = 3, top = 34;
        // A day takes 21 units, the cell and its gap, so 14 days give 90 + 294 + 10 = 394. The
        // height keeps room for one row even when there are none, and 28 units below the rows for
        // the legend.
        var width = labelWidth + days * (cell + gap) + 10;
        var height = top + Math.Max(rows.Count, 1) * (cell + gap) + 28;
        var svg = new StringBuilder();
        svg.Append($"<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 {width} {height}\" width=\"{width}\" height=\"{height}\" role=\"img\" aria-label=\"{E(title)}\">");
        svg.Append($"<title>{E(title)}</title>");
        for (var d = 0; d < days; d++)
        {
            var day = first.AddDays(d);
            var x = labelWidth + d * (cell + gap);
            if (day.DayOfWeek == DayOfWeek.Monday)
            {
                // The cell before ends at x - 3, so a line at x - 2 runs inside the gap. Dates are
                // written at Mondays only; a grid that starts midweek has its first date at the
                // next Monday.
                svg.Append($"<line x1=\"{x - 2}\" y1=\"{top - 14}\" x2=\"{x - 2}\" y2=\"{height - 26}\" stroke=\"#9fb3c8\" stroke-width=\"1\"/>");
                svg.Append($"<text x=\"{x}\" y=\"{top - 20}\" font-size=\"10\" fill=\"#33465a\">{day.ToString("dd MMM", CultureInfo.InvariantCulture)}</text>");
            }
            // The enum's own name is used, so the letter is English in every culture; Tuesday and
            // Thursday both show T.
            svg.Append($"<text x=\"{x + cell / 2}\" y=\"{top - 5}\" font-size=\"9\" text-anchor=\"middle\" fill=\"#5b6b7d\">{day.DayOfWeek.ToString()[..1]}</text>");
        }
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            var y = top + i * (cell + gap);
            // The band is drawn first, so that the label and the squares lie over it.
            if (row.Highlight) svg.Append($"<rect x=\"2\" y=\"{y - 1}\" width=\"{width - 4}\" height=\"{cell + 2}\" rx=\"4\" fill=\"#fdecea\"/>");
            svg.Append($"<text x=\"{labelWidth - 8}\" y=\"{y + 13}\" font-size=\"12\" text-anchor=\"end\" fill=\"{(row.Highlight ? "#c0392b" : "#1d2a3a")}\" font-weight=\"{(row.Highlight ? "700" : "400")}\">{E(row.Label)}</text>");
            for (var d = 0; d < days; d++)
            {
                var day = first.AddDays(d);
                var x = labelWidth + d * (cell + gap);
                var (played, completed) = row.Cell(day);
                // A completed session outweighs unfinished ones: 3 played with 1 completed is
                // green, and amber needs at least one played and none completed.
                var fill = completed > 0 ? "#2e8b57" : played > 0 ? "#e5a50a" : "#e7eef5";
                svg.Append($"<rect x=\"{x}\" y=\"{y}\" width=\"{cell}\" height=\"{cell}\" rx=\"4\" fill=\"{fill}\"><title>{E(row.Label)} {day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)}: {played} played, {completed} completed</title></rect>");
                // A single session is told by the colour alone; the number appears from two
                // upwards.
                if (played > 1) svg.Append($"<text x=\"{x + cell / 2}\" y=\"{y + 13}\" font-size=\"10\" text-anchor=\"middle\" fill=\"#fff\">{played}</text>");
            }
        }
        var ly = height - 12;
        svg.Append($"<rect x=\"{labelWidth}\" y=\"{ly - 10}\" width=\"12\" height=\"12\" rx=\"3\" fill=\"#2e8b57\"/><text x=\"{labelWidth + 16}\" y=\"{ly}\" font-size=\"11\" fill=\"#33465a\">session completed</text>");
        svg.Append($"<rect x=\"{labelWidth + 140}\" y=\"{ly - 10}\" width=\"12\" height=\"12\" rx=\"3\" fill=\"#e5a50a\"/><text x=\"{labelWidth + 156}\" y=\"{ly}\" font-size=\"11\" fill=\"#33465a\">played, not finished</text>");
        svg.Append($"<rect x=\"{labelWidth + 290}\" y=\"{ly - 10}\" width=\"12\" height=\"12\" rx=\"3\" fill=\"#fdecea\" stroke=\"#c0392b\"/><text x=\"{labelWidth + 306}\" y=\"{ly}\" font-size=\"11\" fill=\"#33465a\">behind plan</text>");
        return svg.Append("</svg>").ToString();
    }

    /// <summary>
    /// X and Y are in the data's own units, and TurnPlot scales them. A marked point becomes a
    /// hollow red ring instead of a filled blue dot.
    /// </summary>
    public sealed record Point(double X, double Y, bool Marked);

    /// <summary>A scatter of values over turns, with vertical lines between sessions and a median line per session.</summary>
    public static string TurnPlot(IReadOnlyList<Point> points, IReadOnlyList<(double X, string Label)> separators,
        IReadOnlyList<(double X1, double X2, double Y)> medians, string yLabel, string title)
    {
        const int width = 900, height = 260, left = 50, right = 12, topPad = 14, bottom = 36;
        // One step of room on each side, so the first and last dots and the session medians stay inside the frame.
        var maxX = Math.Max(points.Count == 0 ? 1 : points.Max(p => p.X), 1) + 1;
        // The 5 % headroom keeps the highest dot off the frame: a highest value of 90 gives 94.5
        // and an axis up to 100. The floor of 0.1 keeps the axis above zero when all values are 0,
        // as Y divides by maxY.
        var maxY = NiceCeiling(points.Count == 0 ? 1 : Math.Max(points.Max(p => p.Y), 0.1) * 1.05);
        double X(double x) => left + (width - left - right) * (x / maxX);
        // SVG's y grows downwards, so the scale is turned over: 0 lands at 224, the bottom of the
        // plot, and maxY at 14, its top.
        double Y(double y) => topPad + (height - topPad - bottom) * (1 - y / maxY);
        var svg = new StringBuilder();
        svg.Append($"<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 {width} {height}\" width=\"{width}\" height=\"{height}\" role=\"img\" aria-label=\"{E(title)}\"><title>{E(title)}</title>");
        svg.Append($"<rect x=\"{left}\" y=\"{topPad}\" width=\"{width - left - right}\" height=\"{height - topPad - bottom}\" fill=\"#f7fbfe\" stroke=\"#cfdbe6\"/>");
        for (var k = 0; k <= 4; k++)
        {
            var v = maxY * k / 4;
            svg.Append($"<line x1=\"{left}\" y1=\"{F(Y(v))}\" x2=\"{width - right}\" y2=\"{F(Y(v))}\" stroke=\"#e3ebf2\"/>");
            // The extra 4 units lower the text's baseline so that the number sits level with its
            // line. Axes below 10 show one or two decimals, so a quarter step of 0.25 stays
            // readable.
            svg.Append($"<text x=\"{left - 6}\" y=\"{F(Y(v) + 4)}\" font-size=\"10\" text-anchor=\"end\" fill=\"#5b6b7d\">{v.ToString(maxY >= 10 ? "0" : "0.0#", CultureInfo.InvariantCulture)}</text>");
        }
        foreach (var (x, label) in separators)
        {
            svg.Append($"<line x1=\"{F(X(x))}\" y1=\"{topPad}\" x2=\"{F(X(x))}\" y2=\"{height - bottom}\" stroke=\"#9fb3c8\" stroke-dasharray=\"3 3\"/>");
            svg.Append($"<text x=\"{F(X(x) + 3)}\" y=\"{height - bottom + 14}\" font-size=\"10\" fill=\"#33465a\">{E(label)}</text>");
        }
        // The medians go in before the dots, which therefore stay visible where the two meet.
        foreach (var (x1, x2, y) in medians)
            svg.Append($"<line x1=\"{F(X(x1))}\" y1=\"{F(Y(y))}\" x2=\"{F(X(x2))}\" y2=\"{F(Y(y))}\" stroke=\"#c98a10\" stroke-width=\"2\"/>");
        foreach (var p in points)
            svg.Append(p.Marked
                ? $"<circle cx=\"{F(X(p.X))}\" cy=\"{F(Y(p.Y))}\" r=\"3\" fill=\"none\" stroke=\"#c0392b\"/>"
                : $"<circle cx=\"{F(X(p.X))}\" cy=\"{F(Y(p.Y))}\" r=\"2.6\" fill=\"#2f6fb0\"/>");
        svg.Append($"<text x=\"12\" y=\"{height / 2}\" font-size=\"11\" fill=\"#33465a\" transform=\"rotate(-90 12 {height / 2})\" text-anchor=\"middle\">{E(yLabel)}</text>");
        svg.Append($"<text x=\"{width / 2}\" y=\"{height - 4}\" font-size=\"11\" fill=\"#33465a\" text-anchor=\"middle\">turns in time order</text>");
        return svg.Append("</svg>").ToString();
    }

    /// <summary>The smallest of 1, 2, 2.5, 4, 5, 8 (times a power of ten) at or above the value, so axis ticks at quarters read well.</summary>
    public static double NiceCeiling(double value)
    {
        // The value must be above zero, because the logarithm of 0 has no finite power to scale
        // by. For 37 the power is 10, the steps tried are 10, 20, 25 and 40, and 40 is returned,
        // which puts the quarter ticks at 10, 20, 30 and 40.
        var power = Math.Pow(10, Math.Floor(Math.Log10(value)));
        foreach (var step in new[] { 1, 2, 2.5, 4, 5, 8, 10 })
            if (step * power >= value) return step * power;
        // A value is less than ten times its power, so the loop normally returns; this covers a
        // product that rounding leaves just short.
        return 10 * power;
    }

    /// <summary>Horizontal bars, one per label, with the value written beside each.</summary>
    public static string Bars(IReadOnlyList<(string Label, double Value, string Text)> bars, string title)
    {
        const int width = 560, rowHeight = 26, left = 160;
        var height = Math.Max(bars.Count, 1) * rowHeight + 10;
        // The floor of 1 avoids a division by zero when every value is 0. It also means that
        // values below 1 are drawn against 1, so a lone 0.5 fills half the width.
        var max = bars.Count == 0 ? 1 : Math.Max(bars.Max(b => b.Value), 1);
        var svg = new StringBuilder($"<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 {width} {height}\" width=\"{width}\" height=\"{height}\" role=\"img\" aria-label=\"{E(title)}\"><title>{E(title)}</title>");
        for (var i = 0; i < bars.Count; i++)
        {
            var (label, value, text) = bars[i];
            var y = 5 + i * rowHeight;
            // The 70 units held back leave room for the text beside the longest bar. The full
            // length is thus 330, and a value of 3 against a maximum of 6 gives 165.
            var w = (width - left - 70) * value / max;
            svg.Append($"<text x=\"{left - 8}\" y=\"{y + 15}\" font-size=\"12\" text-anchor=\"end\" fill=\"#1d2a3a\">{E(label)}</text>");
            // A zero still leaves a sliver one unit wide, so the row does not look as if its bar
            // were missing.
            svg.Append($"<rect x=\"{left}\" y=\"{y + 3}\" width=\"{F(Math.Max(w, 1))}\" height=\"16\" rx=\"4\" fill=\"#2f6fb0\"/>");
            svg.Append($"<text x=\"{F(left + w + 6)}\" y=\"{y + 15}\" font-size=\"12\" fill=\"#33465a\">{E(text)}</text>");
        }
        return svg.Append("</svg>").ToString();
    }

    /// <summary>
    /// A histogram of values in equal bins from the smallest to the largest (one bin when all are equal), with the
    /// count over each bar and the range under the axis; an empty chart says so.
    /// </summary>
    public static string Histogram(IReadOnlyList<double> values, string xLabel, string title, int bins = 20)
    {
        const int width = 540, height = 200, left = 40, right = 12, topPad = 16, bottom = 40;
        var svg = new StringBuilder($"<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 {width} {height}\" width=\"{width}\" height=\"{height}\" role=\"img\" aria-label=\"{E(title)}\"><title>{E(title)}</title>");
        svg.Append($"<rect x=\"{left}\" y=\"{topPad}\" width=\"{width - left - right}\" height=\"{height - topPad - bottom}\" fill=\"#f7fbfe\" stroke=\"#cfdbe6\"/>");
        svg.Append($"<text x=\"{width / 2}\" y=\"{height - 4}\" font-size=\"11\" fill=\"#33465a\" text-anchor=\"middle\">{E(xLabel)}</text>");
        // This return has to stay ahead of Min and Max, which throw on an empty list. The frame
        // and the axis label are already in place by then.
        if (values.Count == 0)
            return svg.Append($"<text x=\"{width / 2}\" y=\"{height / 2}\" font-size=\"12\" fill=\"#5b6b7d\" text-anchor=\"middle\">no values</text></svg>").ToString();
        double min = values.Min(), max = values.Max();
        var count = max > min ? bins : 1;
        // Equal values would give a step of 0 and a division by zero below, so their single bin
        // gets a width of 1. The caller's bin count must be at least 1.
        var step = max > min ? (max - min) / count : 1;
        var tally = new int[count];
        // A bin includes its lower edge, and the last one its upper edge as well. From 0 to 100 in
        // 20 bins the step is 5: 10 falls into bin 2, while 100 computes as 20 and is pulled back
        // to 19.
        foreach (var v in values) tally[Math.Min(count - 1, (int)((v - min) / step))]++;
        var tallest = tally.Max();
        var plotWidth = width - left - right;
        var plotHeight = height - topPad - bottom;
        for (var i = 0; i < count; i++)
        {
            if (tally[i] == 0) continue;
            // Heights are relative to the fullest bin, which fills all 144 units; a bin with half
            // its count gets 72. The list is not empty here, so the tallest count is at least 1.
            var h = plotHeight * tally[i] / (double)tallest;
            // The cast keeps the fraction: 20 bins over 488 units are 24.4 wide, and whole-number
            // division would let the bars drift left of their place.
            var x = left + plotWidth * i / (double)count;
            var w = plotWidth / (double)count;
            svg.Append($"<rect x=\"{F(x + 1)}\" y=\"{F(topPad + plotHeight - h)}\" width=\"{F(Math.Max(w - 2, 1))}\" height=\"{F(h)}\" fill=\"#2f6fb0\"><title>{E(Range(min + i * step, min + (i + 1) * step))}: {tally[i]}</title></rect>");
            svg.Append($"<text x=\"{F(x + w / 2)}\" y=\"{F(topPad + plotHeight - h - 3)}\" font-size=\"9\" fill=\"#33465a\" text-anchor=\"middle\">{tally[i]}</text>");
        }
        svg.Append($"<text x=\"{left}\" y=\"{height - bottom + 14}\" font-size=\"10\" fill=\"#5b6b7d\">{E(Value(min))}</text>");
        svg.Append($"<text x=\"{width - right}\" y=\"{height - bottom + 14}\" font-size=\"10\" fill=\"#5b6b7d\" text-anchor=\"end\">{E(Value(max))}</text>");
        return svg.Append("</svg>").ToString();
    }

    /// <summary>
    /// Numbers for people to read keep up to three decimals, where F rounds coordinates to one.
    /// </summary>
    private static string Value(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    private static string Range(double from, double to) => Value(from) + " to " + Value(to);
}
