namespace Brightward.DevServices.Dashboard.StudyData;

public static class Statistics
{
    /// <summary>The median (the mean of the middle two for an even count); null when empty.</summary>
    public static double? Median(IEnumerable<double> values) => Quantile(values, 0.5);

    /// <summary>The q-quantile by linear interpolation between order statistics (the common "type 7" rule).</summary>
    public static double? Quantile(IEnumerable<double> values, double q)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0) return null;
        var position = (sorted.Length - 1) * q;
        var lower = (int)Math.Floor(position);
        var upper = (int)Math.Ceiling(position);
        return sorted[lower] + (sorted[upper] - sorted[lower]) * (position - lower);
    }

    /// <summary>Interquartile range, the spread the dashboard reports beside a median.</summary>
    public static double? Iqr(IEnumerable<double> values)
    {
        var list = values as IReadOnlyCollection<double> ?? values.ToList();
        return Quantile(list, 0.75) - Quantile(list, 0.25);
    }
}
