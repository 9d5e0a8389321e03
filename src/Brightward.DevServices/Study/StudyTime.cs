using System.Globalization;

namespace Brightward.DevServices.Study;

/// <summary>
/// Times as stored: UTC in the round-trip form with seven fractional digits and "Z", which sorts as text,
/// so time filters are plain string comparisons in SQL.
/// </summary>
public static class StudyTime
{
    private const string Pattern = "yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'";

    public static string Format(DateTimeOffset time) => time.UtcDateTime.ToString(Pattern, CultureInfo.InvariantCulture);

    /// <summary>Any ISO 8601 date or date and time (no offset means UTC), normalised; null when it is not one.</summary>
    public static string? NormaliseOrNull(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        return DateTimeOffset.TryParse(text.Trim(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var time)
            ? Format(time)
            : null;
    }
}
