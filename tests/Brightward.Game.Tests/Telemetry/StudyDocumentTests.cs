/*
 * Pins the exact text of the study documents that AnalyticsManager builds, along with the helpers
 * that format timestamps, numbers and single values. Values supplies one fixed set of inputs whose
 * optional parts each test switches on, and Prefix gives the expected text they share. Some output
 * depends on the current culture, so tests that set it put the old one back in a finally block.
 */
using System.Globalization;
using Brightward.Game.Telemetry;

namespace Brightward.Game.Tests.Telemetry;

public class StudyDocumentTests
{
    /// <summary>
    /// A tick is 100 ns, so 1234567 ticks are the seven fraction digits .1234567 seen in the
    /// expected text.
    /// </summary>
    static readonly DateTime Utc = new DateTime(2026, 3, 7, 14, 5, 9, DateTimeKind.Utc).AddTicks(1234567);
    /// <summary>
    /// 15:05:09 at an offset of one hour is the same second as Utc, but 22 ticks later, so a mix-up
    /// of the two times would show in the fraction.
    /// </summary>
    static readonly DateTime Local = new DateTimeOffset(2026, 3, 7, 15, 5, 9, TimeSpan.FromHours(1)).AddTicks(1234589).DateTime;

    /// <summary>
    /// The defaults describe an event in phase one that is not a turn end. Turn number 3, 12 points
    /// and the happy mood are passed along in each case but are written only when turnEnd is set.
    /// </summary>
    static AnalyticsManager.DocumentValues Values(string name, bool hasPhase = true, bool phaseTwo = false,
        bool turnEnd = false, string? pauseId = null, string? turnId = null, float rt = 0.5f) =>
        new(name, Utc, DateTime.SpecifyKind(Local, DateTimeKind.Unspecified), "user-1", ExperimentMode.ExperimentalGroup,
            "1.2.3", "Linux 6.1", "4711", hasPhase, phaseTwo, turnEnd, rt, 3, 12, true, pauseId, turnId);

    const string Head = "{\"eventType\":\"INTERACTION\",\"eventSubtype\":\"";

    /// <summary>
    /// Stops inside the sessionid entry, before its closing brace, so each case can append its own
    /// fields and then close the entry, the array and the document.
    /// </summary>
    static string Prefix(string name, string localTs) =>
        Head + name + "\",\"eventTs\":\"2026-03-07T14:05:09.1234567Z\",\"localEventTs\":\"" + localTs +
        "\",\"userId\":\"user-1\",\"playMode\":\"experimental\",\"appName\":\"ORB01\",\"appVersion\":\"1.2.3\",\"os\":\"Android\",\"osVersion\":\"Linux 6.1\",\"eventData\":[{\"name\":\"sessionid\",\"value\":\"4711\",\"type\":\"string\",\"playMode\":\"experimental\"";

    [Theory]
    [InlineData("invariant")]
    [InlineData("de-DE")]
    public void Documents_are_byte_exact(string cultureName)
    {
        var culture = cultureName == "invariant" ? CultureInfo.InvariantCulture : new CultureInfo(cultureName);
        var old = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = culture;
        try
        {
            // The expected local time comes from RoundTrip itself, so the comparison does not
            // depend on the time zone of the machine; the shape of a local timestamp is checked in
            // a test of its own.
            string local = AnalyticsManager.RoundTrip(DateTime.SpecifyKind(Local, DateTimeKind.Unspecified));
            // The reaction time is the one field expected to differ between the two cultures:
            // de-DE writes a decimal comma.
            string rt = cultureName == "de-DE" ? "0,5" : "0.5";
            // Without a phase the phase field is left out altogether, not written empty.
            Assert.Equal(Prefix("appstart", local) + "}]}",
                AnalyticsManager.BuildDocument(Values("appstart", hasPhase: false)));
            Assert.Equal(Prefix("gamepaused", local) + ",\"phase\":\"1\",\"pauseid\":\"3720260042\"}]}",
                AnalyticsManager.BuildDocument(Values("gamepaused", pauseId: "3720260042")));
            Assert.Equal(Prefix("turnstart", local) + ",\"phase\":\"2\",\"turnid\":\"34711\"}]}",
                AnalyticsManager.BuildDocument(Values("turnstart", phaseTwo: true, turnId: "34711")));
            // The turn-end fields sit between phase and turnid, and their order is part of the
            // exact text.
            Assert.Equal(Prefix("turnend", local) + ",\"phase\":\"1\",\"reactiontime\":\"" + rt +
                         "\",\"turnnum\":\"3\",\"turnpoints\":\"12\",\"mood\":\"happy\",\"turnid\":\"34711\"}]}",
                AnalyticsManager.BuildDocument(Values("turnend", turnEnd: true, turnId: "34711")));
        }
        finally { CultureInfo.CurrentCulture = old; }
    }

    [Fact]
    public void Local_timestamps_carry_the_offset_and_utc_ones_a_Z()
    {
        var utc = AnalyticsManager.RoundTrip(Utc);
        Assert.Equal("2026-03-07T14:05:09.1234567Z", utc);
        var local = AnalyticsManager.RoundTrip(DateTime.SpecifyKind(DateTime.Now, DateTimeKind.Local));
        // Accepts any numeric offset, since it depends on the machine's time zone. A machine on
        // UTC must still give +00:00 and not Z.
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{7}[+-]\d\d:\d\d$", local);
    }

    /// <summary>
    /// Digits on both sides of the point count: 12345.678 keeps five before it and two after,
    /// 12345.68. Trailing zeros are not added, so 0.5 stays 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "0.5")]
    [InlineData(1.23456789f, "1.234568")]
    [InlineData(0.1f, "0.1")]
    [InlineData(12345.678f, "12345.68")]
    public void Reaction_times_use_at_most_seven_significant_digits(float rt, string expected)
    {
        var old = CultureInfo.CurrentCulture;
        // The invariant culture fixes the decimal point, so these cases test only the number of
        // digits.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            var doc = AnalyticsManager.BuildDocument(Values("turnend", turnEnd: true, rt: rt));
            Assert.Contains("\"reactiontime\":\"" + expected + "\"", doc);
        }
        finally { CultureInfo.CurrentCulture = old; }
    }

    [Theory]
    [InlineData(ExperimentMode.GameOnly, "gameplay")]
    [InlineData(ExperimentMode.PlaceboGroup, "placebo")]
    [InlineData(ExperimentMode.ExperimentalGroup, "experimental")]
    public void Arm_words(ExperimentMode mode, string word) => Assert.Equal(word, AnalyticsManager.StringOfExperimentMode(mode));

    [Fact]
    public void Formatting_helpers()
    {
        Assert.Equal("\"a\":\"b\"", AnalyticsManager.KeyValue("a", "b"));
        Assert.Equal("2", AnalyticsManager.StringOfPhaseBool(true));
        Assert.Equal("1", AnalyticsManager.StringOfPhaseBool(false));
        // The last argument adds the trailing comma that separates entries. True has a capital
        // because that is how .NET writes a bool as text.
        Assert.Equal("{\"name\":\"n\",\"value\":\"True\",\"type\":\"bool\"},", AnalyticsManager.StringOfEventDatum("n", true, true));
        Assert.Equal("{\"name\":\"n\",\"value\":\"7\",\"type\":\"int\"}", AnalyticsManager.StringOfEventDatum("n", 7, false));
        Assert.Equal("{\"name\":\"n\",\"value\":\"x\",\"type\":\"string\"}", AnalyticsManager.StringOfEventDatum("n", "x", false));
    }

    [Fact]
    public void Platform_values_with_quotes_or_backslashes_are_escaped_so_the_document_stays_json()
    {
        var v = Values("appstart", hasPhase: false) with { appVersion = "1.0 \"beta\"", osDescription = "Win\\10" };
        var doc = AnalyticsManager.BuildDocument(v);
        // Parse throws on a bare quote or a stray backslash, and the checks after it show that the
        // original text comes back unchanged.
        using var parsed = System.Text.Json.JsonDocument.Parse(doc);
        Assert.Equal("1.0 \"beta\"", parsed.RootElement.GetProperty("appVersion").GetString());
        Assert.Equal("Win\\10", parsed.RootElement.GetProperty("osVersion").GetString());
    }
}
