using System.Globalization;

namespace Brightward.UserPool.Srp;

public static partial class SrpMath
{
    /// <summary>The TIMESTAMP pattern: English names, unpadded day, always UTC.</summary>
    public const string TimestampPattern = "ddd MMM d HH:mm:ss 'UTC' yyyy";

    /// <summary>
    /// The TIMESTAMP text the claim is signed over, e.g. "Thu Dec 3 12:00:00 UTC 2026". The invariant
    /// culture matters: a localised weekday or month is refused by the service.
    /// </summary>
    public static string FormatTimestamp(DateTime utc)
    {
        var value = utc.Kind == DateTimeKind.Local ? utc.ToUniversalTime() : utc;
        return value.ToString(TimestampPattern, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Strictly parses a TIMESTAMP (the weekday must match the date). The server signs over
    /// <see cref="FormatTimestamp"/> of the result, so only the canonical text can verify.
    /// </summary>
    public static bool TryParseTimestamp(string? text, out DateTime utc)
    {
        utc = default;
        if (text is null)
        {
            return false;
        }

        return DateTime.TryParseExact(text, TimestampPattern, CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out utc);
    }
}
