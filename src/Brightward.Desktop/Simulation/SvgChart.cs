/*
 * Builds complete SVG documents as strings, which callers can place straight into a page. Points
 * fixes the scale first, then has Open start the picture and Axes draw the frame, and adds its own
 * marks through X and Y, which turn data values into picture coordinates. Bars lays out its own
 * picture, because its height grows with the rows. Nothing is kept between calls. Later elements
 * paint over earlier ones, so the order of the appends decides what stays visible.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Brightward.Desktop.Simulation;

/// <summary>Small self-contained SVG charts (no scripts, no external files): points and steps over turns, and bars.</summary>
public static class SvgChart
{
    /// <summary>
    /// The plot area is what the margins leave: 760 - 56 - 16 = 688 wide and 260 - 16 - 40 = 204
    /// high.
    /// </summary>
    const int W = 760, H = 260, Left = 56, Right = 16, Top = 16, Bottom = 40;

    /// <summary>
    /// SVG needs a point as the decimal separator; the machine's own culture could write a comma
    /// and break the coordinates.
    /// </summary>
    static readonly CultureInfo C = CultureInfo.InvariantCulture;

    public sealed record Point(double x, double y, string colour, string title);

    /// <summary>Points over turn numbers, with an optional horizontal reference line and vertical separators.</summary>
    public static string Points(string title, string yLabel, IReadOnlyList<Point> points, double xMax, double? reference = null,
        string? referenceLabel = null, IEnumerable<(double x, string label)>? separators = null, bool steps = false)
    {
        // The reference takes part in the maximum so that its line can't fall above the plot;
        // without points the maximum starts at 1.
        double yMax = Math.Max(points.Count == 0 ? 1 : points.Max(p => p.y), reference ?? 0);
        // Whole-number data (a difficulty) gets whole-number grid lines.
        bool whole = points.All(p => p.y == Math.Floor(p.y));
        // Axes draws grid lines at quarters, so whole data gets a multiple of 4: a maximum of 10
        // becomes 12, with lines at 0, 3, 6, 9 and 12. Other data is rounded up by NiceCeiling.
        // Either way the result is above zero, which Y needs because it divides by it.
        yMax = whole ? 4 * Math.Max(1, Math.Ceiling(yMax / 4)) : NiceCeiling(yMax <= 0 ? 1 : yMax);
        // X divides by this, so it must not be zero.
        xMax = Math.Max(1, xMax);
        var sb = Open(title);
        Axes(sb, xMax, yMax, yLabel);
        foreach (var (x, label) in separators ?? [])
        {
            double sx = X(x, xMax);
            sb.Append(C, $"<line x1=\"{sx:0.#}\" y1=\"{Top}\" x2=\"{sx:0.#}\" y2=\"{H - Bottom}\" stroke=\"#b8c4d6\" stroke-dasharray=\"4 3\"/>");
            sb.Append(C, $"<text x=\"{sx + 3:0.#}\" y=\"{Top + 10}\" font-size=\"10\" fill=\"#5a6478\">{E(label)}</text>");
        }
        if (reference is double r)
        {
            double ry = Y(r, yMax);
            sb.Append(C, $"<line x1=\"{Left}\" y1=\"{ry:0.#}\" x2=\"{W - Right}\" y2=\"{ry:0.#}\" stroke=\"#e8891c\" stroke-width=\"1.5\"/>");
            if (referenceLabel != null)
                sb.Append(C, $"<text x=\"{W - Right - 4}\" y=\"{ry - 4:0.#}\" font-size=\"11\" text-anchor=\"end\" fill=\"#b8650f\">{E(referenceLabel)}</text>");
        }
        // Each step holds the previous value up to the new x and then jumps (H before V), so the
        // points must come in ascending x.
        if (steps && points.Count > 0)
        {
            var path = new StringBuilder();
            for (int i = 0; i < points.Count; i++)
            {
                double px = X(points[i].x, xMax), py = Y(points[i].y, yMax);
                if (i == 0) path.Append(C, $"M{px:0.#},{py:0.#}");
                else path.Append(C, $" H{px:0.#} V{py:0.#}");
            }
            sb.Append(CultureInfo.InvariantCulture, $"<path d=\"{path}\" fill=\"none\" stroke=\"#2f6db5\" stroke-width=\"1.5\"/>");
        }
        // The circles come last so that they lie on top of the lines and their titles show on
        // hover.
        foreach (var p in points)
            sb.Append(C, $"<circle cx=\"{X(p.x, xMax):0.#}\" cy=\"{Y(p.y, yMax):0.#}\" r=\"3\" fill=\"{p.colour}\"><title>{E(p.title)}</title></circle>");
        return sb.Append("</svg>").ToString();
    }

    /// <summary>Horizontal bars, one row per label, with up to two values (for example sent and stored).</summary>
    public static string Bars(string title, IReadOnlyList<(string label, int first, int? second)> rows, string firstName, string? secondName)
    {
        // An empty list still gets the height of one row: 16 + 40 + 22 = 78.
        int rowHeight = 22, height = Top + Bottom + Math.Max(1, rows.Count) * rowHeight, labelWidth = 150;
        // At least 1, so rows of zeros give bars of no width instead of a division by zero.
        double max = Math.Max(1, rows.Count == 0 ? 1 : rows.Max(r => Math.Max(r.first, r.second ?? 0)));
        var sb = new StringBuilder();
        sb.Append(C, $"<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 {W} {height}\" width=\"{W}\" height=\"{height}\" role=\"img\" aria-label=\"{E(title)}\">");
        sb.Append(C, $"<rect width=\"{W}\" height=\"{height}\" fill=\"#ffffff\"/>");
        // The 50 units kept free on the right hold the numbers behind the longest bar. That leaves
        // 544, so a value of 30 with a maximum of 60 is 272 wide.
        double span = W - Right - labelWidth - 50;
        for (int i = 0; i < rows.Count; i++)
        {
            var (label, first, second) = rows[i];
            double y = Top + i * rowHeight;
            sb.Append(C, $"<text x=\"{labelWidth - 6}\" y=\"{y + 14:0.#}\" font-size=\"12\" text-anchor=\"end\" fill=\"#26304a\">{E(label)}</text>");
            double w1 = span * first / max;
            sb.Append(C, $"<rect x=\"{labelWidth}\" y=\"{y + 2:0.#}\" width=\"{w1:0.#}\" height=\"{(second.HasValue ? 8 : 16)}\" fill=\"#2f6db5\"><title>{E(firstName)}: {first}</title></rect>");
            // A null second value leaves out the bar and its number, while 0 still prints " / 0".
            // With two values each bar is 8 high instead of 16, so both fit in the row.
            if (second is int s)
            {
                double w2 = span * s / max;
                sb.Append(C, $"<rect x=\"{labelWidth}\" y=\"{y + 11:0.#}\" width=\"{w2:0.#}\" height=\"8\" fill=\"#3aa27a\"><title>{E(secondName ?? "")}: {s}</title></rect>");
            }
            sb.Append(C, $"<text x=\"{labelWidth + Math.Max(w1, 0) + 6:0.#}\" y=\"{y + 14:0.#}\" font-size=\"11\" fill=\"#5a6478\">{first}{(second is int t ? " / " + t.ToString(C) : "")}</text>");
        }
        return sb.Append("</svg>").ToString();
    }

    /// <summary>
    /// Leaves the svg element open; the caller must append the closing tag.
    /// </summary>
    static StringBuilder Open(string title)
    {
        var sb = new StringBuilder();
        sb.Append(C, $"<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 {W} {H}\" width=\"{W}\" height=\"{H}\" role=\"img\" aria-label=\"{E(title)}\">");
        sb.Append(C, $"<rect width=\"{W}\" height=\"{H}\" fill=\"#ffffff\"/>");
        return sb;
    }

    static void Axes(StringBuilder sb, double xMax, double yMax, string yLabel)
    {
        sb.Append(C, $"<line x1=\"{Left}\" y1=\"{H - Bottom}\" x2=\"{W - Right}\" y2=\"{H - Bottom}\" stroke=\"#26304a\"/>");
        sb.Append(C, $"<line x1=\"{Left}\" y1=\"{Top}\" x2=\"{Left}\" y2=\"{H - Bottom}\" stroke=\"#26304a\"/>");
        for (int i = 0; i <= 4; i++)
        {
            double v = yMax * i / 4, y = Y(v, yMax);
            sb.Append(C, $"<line x1=\"{Left - 4}\" y1=\"{y:0.#}\" x2=\"{W - Right}\" y2=\"{y:0.#}\" stroke=\"#eef1f6\"/>");
            sb.Append(C, $"<text x=\"{Left - 6}\" y=\"{y + 4:0.#}\" font-size=\"11\" text-anchor=\"end\" fill=\"#5a6478\">{v:0.##}</text>");
        }
        // Aims at about eight labels: an xMax of 100 gives 12.5, rounded up to a step of 20. The
        // minimum of 1 keeps the loop moving when xMax is small.
        int xStep = (int)Math.Max(1, NiceCeiling(xMax / 8));
        for (int x = 0; x <= xMax; x += xStep)
            sb.Append(C, $"<text x=\"{X(x, xMax):0.#}\" y=\"{H - Bottom + 16}\" font-size=\"11\" text-anchor=\"middle\" fill=\"#5a6478\">{x}</text>");
        sb.Append(C, $"<text x=\"{(Left + W - Right) / 2}\" y=\"{H - 6}\" font-size=\"12\" text-anchor=\"middle\" fill=\"#26304a\">turn</text>");
        sb.Append(C, $"<text x=\"14\" y=\"{(Top + H - Bottom) / 2}\" font-size=\"12\" text-anchor=\"middle\" fill=\"#26304a\" transform=\"rotate(-90 14 {(Top + H - Bottom) / 2})\">{E(yLabel)}</text>");
    }

    static double X(double x, double xMax) => Left + (W - Left - Right) * x / xMax;
    /// <summary>
    /// SVG's y grows downwards, so the value is subtracted from the baseline: 0 lands at 220 and
    /// yMax at 16.
    /// </summary>
    static double Y(double y, double yMax) => H - Bottom - (H - Top - Bottom) * y / yMax;

    /// <summary>1, 2 or 5 times a power of ten, at least the value.</summary>
    public static double NiceCeiling(double v)
    {
        if (v <= 0) return 1;
        // The power of ten at or below v: for 30 it is 10, and the candidates 10, 20 and 50 give
        // 50. The tiny tolerance keeps a rounding error in v from pushing it to the next
        // candidate.
        double p = Math.Pow(10, Math.Floor(Math.Log10(v)));
        foreach (var m in new[] { 1.0, 2.0, 5.0, 10.0 })
            if (m * p >= v - 1e-12) return m * p;
        return 10 * p;
    }

    /// <summary>
    /// Encodes quotes as well as angle brackets, so the result fits both in attributes and in
    /// element text.
    /// </summary>
    static string E(string s) => WebUtility.HtmlEncode(s);
}
