/*
 * Collects measured values in the order they arrive and derives the statistics shown in the bench
 * tables. Percentiles read a sorted copy that is built on first use and dropped by the next Add,
 * so adding stays cheap and repeated queries sort once. The static helpers turn numbers into text
 * with the invariant culture, so output does not vary with the machine's locale.
 */
using System.Globalization;

namespace Brightward.Bench.Measure;

/// <summary>A set of measured values and the order statistics the tables report.</summary>
public sealed class Samples
{
    readonly List<double> values = new();
    double[]? sorted;

    public int Count => values.Count;

    /// <summary>The i-th value in the order added.</summary>
    public double At(int i) => values[i];

    public void Add(double value)
    {
        values.Add(value);
        sorted = null;
    }

    /// <summary>
    /// NaN marks an empty set, where Average would throw; Sum gives 0 instead.
    /// </summary>
    public double Mean => values.Count == 0 ? double.NaN : values.Average();
    public double Median => Percentile(50);
    public double P95 => Percentile(95);
    public double Max => values.Count == 0 ? double.NaN : values.Max();
    public double Min => values.Count == 0 ? double.NaN : values.Min();
    public double Sum => values.Sum();

    /// <summary>Nearest-rank percentile: the smallest value with at least p% of the samples at or below it.</summary>
    public double Percentile(double p)
    {
        if (values.Count == 0) return double.NaN;
        sorted ??= values.OrderBy(v => v).ToArray();
        // With 10 samples, p = 95 gives rank 10 (index 9, the largest) and p = 50 gives rank 5,
        // the lower middle value, not an average of two. The clamp covers p = 0, whose rank of 0
        // would index -1.
        int rank = (int)Math.Ceiling(p / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    public static string Ms(double milliseconds) => milliseconds.ToString(milliseconds < 1 ? "0.000" : milliseconds < 100 ? "0.00" : "0", CultureInfo.InvariantCulture) + " ms";

    public static string Us(double microseconds) => microseconds.ToString(microseconds < 10 ? "0.00" : microseconds < 1000 ? "0.0" : "0", CultureInfo.InvariantCulture) + " µs";

    public static string Bytes(double bytes) => bytes < 10_000
        ? bytes.ToString("0", CultureInfo.InvariantCulture) + " B"
        : (bytes / 1024).ToString("0.0", CultureInfo.InvariantCulture) + " KiB";

    public static string MiB(double bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture) + " MiB";

    public static string Number(double value, string format = "0") => value.ToString(format, CultureInfo.InvariantCulture);
}
