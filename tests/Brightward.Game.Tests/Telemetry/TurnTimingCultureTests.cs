using System.Globalization;
using Brightward.Game.Telemetry;

namespace Brightward.Game.Tests.Telemetry;

/// <summary>
/// A timing record's reasons are stored and sent with it, so they read the same on every machine, also on one
/// whose culture writes "12,5" for twelve and a half.
/// </summary>
public class TurnTimingCultureTests
{
    [Theory]
    [InlineData("de-DE")]
    [InlineData("sv-SE")]
    public void The_reasons_a_turn_is_not_valid_are_written_the_same_in_any_culture(string culture)
    {
        var record = new TurnTimingRecord
        {
            fixationShown = 1, cuesShown = 2, probeShown = 3,
            refreshJitter = 0.0125, framesDropped = 1234, collections = 2,
        };
        var thresholds = new TurnTimingThresholds { maxDroppedFrames = 1, maxCollections = 0 };

        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            thresholds.Judge(record, worstPresentLag: 0.075);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }

        Assert.Equal(["jitter 12.5 ms", "1234 frames dropped", "2 garbage collections", "a stage shown 75 ms late"], record.invalidBecause);
        Assert.False(record.valid);
    }
}
