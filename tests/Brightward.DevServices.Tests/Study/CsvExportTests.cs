/*
 * Tests the CSV export at two levels: the quoting of single fields directly, and whole exports
 * fetched from a running host after events were posted to it. Each test case gets its own host,
 * started in InitializeAsync, so the exported rows are just those the case posted. CsvReader turns
 * the answer back into rows for comparison.
 */
using System.Net;
using Brightward.DevServices.Study.Export;

namespace Brightward.DevServices.Tests.Study;

public sealed class CsvExportTests : IAsyncLifetime
{
    private StudyHost host = null!;

    public async Task InitializeAsync() => host = await StudyHost.StartAsync();

    public async Task DisposeAsync() => await host.DisposeAsync();

    /// <summary>
    /// Text that a spreadsheet would run as a formula gets a leading apostrophe, and quoting comes
    /// after that. The number -0.5 stays bare despite its leading minus sign, while +1+1 is
    /// prefixed.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("plain", "plain")]
    [InlineData("a,b", "\"a,b\"")]
    [InlineData("say \"hi\"", "\"say \"\"hi\"\"\"")]
    [InlineData("two\nlines", "\"two\nlines\"")]
    [InlineData("cr\rlf", "\"cr\rlf\"")]
    [InlineData("-0.5", "-0.5")]
    [InlineData("=HYPERLINK(\"x\")", "\"'=HYPERLINK(\"\"x\"\")\"")]
    [InlineData("@SUM(A1)", "'@SUM(A1)")]
    [InlineData("+1+1", "'+1+1")]
    public void FieldsAreQuotedOnlyWhereNeeded(string? value, string expected) =>
        Assert.Equal(expected, Csv.Field(value));

    [Fact]
    public async Task AwkwardValuesSurviveTheRoundTrip()
    {
        // Written as JSON escapes: raw must keep the backslashes as sent, while os_version holds
        // the decoded quotes and line break.
        var os = "Linux \\\"6.1\\\", build 7\\nsecond line";
        var document = SampleEvents.TurnEnd("p1", osVersion: os);
        using var _ = await host.PostEventAsync(document, host.Token("p1"));

        var csv = await host.EventsCsvAsync();

        Assert.StartsWith("id,received_at,user_id,", csv);
        var row = Assert.Single(CsvReader.Rows(csv));
        Assert.Equal(document, row["raw"]);
        Assert.Equal("Linux \"6.1\", build 7\nsecond line", row["os_version"]);
    }

    /// <summary>
    /// The lower bound is inclusive and the upper exclusive: to=2026-03-09 drops b2, stamped
    /// exactly at that midnight. An offset is converted to UTC, so 00:00+01:00 on 8 March means
    /// 23:00 on 7 March. The plus sign is sent as %2B because a bare one in a query reads as a
    /// space.
    /// </summary>
    [Theory]
    [InlineData("", "a1,a2,b1,b2")]
    [InlineData("?user=p1", "a1,a2")]
    [InlineData("?type=turnend", "a2,b2")]
    [InlineData("?user=p2&type=appstart", "b1")]
    [InlineData("?from=2026-03-08", "a2,b1,b2")]
    [InlineData("?to=2026-03-09T00:00:00Z", "a1,a2,b1")]
    [InlineData("?from=2026-03-08T00:00:00%2B01:00&to=2026-03-09", "a2,b1")]
    [InlineData("?user=nobody", "")]
    public async Task FiltersPickTheRightEvents(string query, string expected)
    {
        await PostAsync("p1", SampleEvents.AppStart("p1", "2026-03-07T10:00:00.0000000Z"));
        await PostAsync("p1", SampleEvents.TurnEnd("p1", "2026-03-08T10:00:00.0000000Z", turnId: "a2"));
        await PostAsync("p2", SampleEvents.AppStart("p2", "2026-03-08T23:59:59.9999999Z"));
        await PostAsync("p2", SampleEvents.TurnEnd("p2", "2026-03-09T00:00:00.0000000Z", turnId: "b2"));
        // Rows are named by their event times, so the four times must stay distinct and match the
        // posted ones to the last digit.
        var names = new Dictionary<string, string>
        {
            ["2026-03-07T10:00:00.0000000Z"] = "a1", ["2026-03-08T10:00:00.0000000Z"] = "a2",
            ["2026-03-08T23:59:59.9999999Z"] = "b1", ["2026-03-09T00:00:00.0000000Z"] = "b2",
        };

        var rows = CsvReader.Rows(await host.EventsCsvAsync(query));

        Assert.Equal(expected, string.Join(',', rows.Select(r => names[r["event_ts_utc"]])));
    }

    [Fact]
    public async Task AnUnreadableTimeFilterIs400()
    {
        using var response = await host.Http.SendAsync(host.AdminRequest(HttpMethod.Get, "admin/events.csv?from=yesterday"));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    private async Task PostAsync(string sub, string document)
    {
        using var response = await host.PostEventAsync(document, host.Token(sub));
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
    }
}
