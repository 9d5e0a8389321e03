/*
 * Fixes the exact text of the claim timestamp, which is an input to the signature, so a single
 * differing character makes the claim fail. The tests cover formatting first, including culture
 * and time zone, then parsing. Parsing is slightly more lenient than formatting, as the last test
 * shows.
 */
using System.Globalization;
using Brightward.UserPool.Srp;

namespace Brightward.UserPool.Tests.Srp;

public class SrpTimestampTests
{
    /// <summary>
    /// The day has no leading zero, while hours, minutes and seconds keep two digits: 3 December
    /// gives "Dec 3", and 9:05:07 gives "09:05:07".
    /// </summary>
    [Theory]
    [InlineData(2026, 12, 3, 12, 0, 0, "Thu Dec 3 12:00:00 UTC 2026")]
    [InlineData(2026, 12, 24, 9, 5, 7, "Thu Dec 24 09:05:07 UTC 2026")]
    [InlineData(2024, 2, 29, 0, 0, 0, "Thu Feb 29 00:00:00 UTC 2024")]
    [InlineData(2017, 6, 1, 23, 59, 59, "Thu Jun 1 23:59:59 UTC 2017")]
    [InlineData(2023, 10, 8, 13, 0, 0, "Sun Oct 8 13:00:00 UTC 2023")]
    public void Formats_english_names_and_an_unpadded_day(int y, int mo, int d, int h, int mi, int s, string expected)
    {
        Assert.Equal(expected, SrpMath.FormatTimestamp(new DateTime(y, mo, d, h, mi, s, DateTimeKind.Utc)));
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("ja-JP")]
    [InlineData("ar-SA")]
    public void Formatting_ignores_the_current_culture(string cultureName)
    {
        // Both cultures are put back in the finally block, so a failed assertion does not leak a
        // foreign culture into later code.
        var saved = (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture);
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(cultureName);

            Assert.Equal("Thu Dec 3 12:00:00 UTC 2026",
                SrpMath.FormatTimestamp(new DateTime(2026, 12, 3, 12, 0, 0, DateTimeKind.Utc)));
        }
        finally
        {
            (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture) = saved;
        }
    }

    /// <summary>
    /// ToLocalTime yields a value of kind Local showing the machine's clock time, so equal text
    /// requires the formatter to convert it back.
    /// </summary>
    [Fact]
    public void Local_times_are_converted_to_utc()
    {
        var utc = new DateTime(2026, 12, 3, 12, 0, 0, DateTimeKind.Utc);

        Assert.Equal(SrpMath.FormatTimestamp(utc), SrpMath.FormatTimestamp(utc.ToLocalTime()));
    }

    /// <summary>
    /// 3 December 2026 is a Thursday, so the Fri row fails on a weekday that contradicts the date.
    /// German names, another zone label, ISO text and empty text are refused too.
    /// </summary>
    [Theory]
    [InlineData("Thu Dec 3 12:00:00 UTC 2026", true)]
    [InlineData("Thu Dec 24 09:05:07 UTC 2026", true)]
    [InlineData("Fri Dec 3 12:00:00 UTC 2026", false)]
    [InlineData("Do Dez. 3 12:00:00 UTC 2026", false)]
    [InlineData("Thu Dec 3 12:00:00 GMT 2026", false)]
    [InlineData("2026-12-03T12:00:00Z", false)]
    [InlineData("", false)]
    public void Parsing_is_strict_and_round_trips_the_canonical_text(string text, bool valid)
    {
        var parsed = SrpMath.TryParseTimestamp(text, out var utc);

        Assert.Equal(valid, parsed);
        if (valid)
        {
            Assert.Equal(DateTimeKind.Utc, utc.Kind);
            Assert.Equal(text, SrpMath.FormatTimestamp(utc));
        }
    }

    /// <summary>
    /// Successful parsing does not prove the text is canonical: "03" is accepted but written back
    /// as "3". Code that needs the exact text has to format the result and compare.
    /// </summary>
    [Fact]
    public void A_zero_padded_day_parses_but_is_not_canonical()
    {
        Assert.True(SrpMath.TryParseTimestamp("Thu Dec 03 12:00:00 UTC 2026", out var utc));
        Assert.Equal("Thu Dec 3 12:00:00 UTC 2026", SrpMath.FormatTimestamp(utc));
    }
}
