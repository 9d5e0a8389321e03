using System.Text.Json;
using Brightward.Desktop.Tests.Window;

namespace Brightward.Desktop.Tests.Look;

/// <summary>
/// The gap is the cue the participant answers: read from the drawn frame (the host's own capture, in the real
/// window under Xvfb), every open gap stands out from the wall beside it by at least 3 : 1, the contrast asked of
/// a graphical cue, in all four edges, by night and by day.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class GapContrastTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("bw-contrast-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>Relative luminance of an sRGB pixel, 0 to 1.</summary>
    public static double Luminance((int r, int g, int b) c)
    {
        static double L(int v)
        {
            double s = v / 255.0;
            return s <= 0.03928 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * L(c.r) + 0.7152 * L(c.g) + 0.0722 * L(c.b);
    }

    public static double Contrast(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);

    static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        return v.Length == 0 ? double.NaN : v[v.Length / 2];
    }

    [SkippableFact]
    public void Every_open_gap_stands_out_from_the_wall_beside_it_by_at_least_three_to_one_by_night_and_by_day()
    {
        var missing = LookRun.Missing();
        Skip.If(missing != null, missing);
        var run = LookRun.Run("contrast", dir, TimeSpan.FromMinutes(4));
        Assert.False(run.timedOut, run.output);
        Assert.True(run.exitCode == 0, run.output);

        var readings = JsonSerializer.Deserialize<List<GapReading>>(File.ReadAllText(Path.Combine(dir, ContrastScript.ReadingsFile)))!;
        Assert.Equal(8, readings.Count);
        var report = new List<string>();
        foreach (var sky in new[] { "night", "day" })
            foreach (var edge in ContrastScript.Edges)
            {
                var r = readings.Single(x => x.sky == sky && x.edge == edge);
                using var png = new Png(Path.Combine(dir, r.png));
                Assert.True(r.gap.Length >= 20 && r.wall.Length >= 20, $"{sky} {edge}: too few points to read ({r.gap.Length} in the gap, {r.wall.Length} on the wall)");
                double gap = Median(r.gap.Select(p => Luminance(png.At(p[0], p[1]))));
                double wall = Median(r.wall.Select(p => Luminance(png.At(p[0], p[1]))));
                double skyLight = Luminance(png.At(r.skyPoint[0], r.skyPoint[1]));
                double ratio = Contrast(gap, wall);
                report.Add($"{sky} {edge}: gap {gap:0.000}, wall {wall:0.000}, {ratio:0.0} : 1 (sky {skyLight:0.000})");
                // The sky really is the night's and the day's.
                if (sky == "night") Assert.True(skyLight < 0.1, string.Join("\n", report));
                else Assert.True(skyLight > 0.35, string.Join("\n", report));
            }
        var worst = report.Select(line => double.Parse(line.Split(", ")[2].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture)).Min();
        Assert.True(worst >= 3.0, "gap against wall below 3 : 1\n" + string.Join("\n", report));
        Console.WriteLine(string.Join("\n", report));
    }
}
