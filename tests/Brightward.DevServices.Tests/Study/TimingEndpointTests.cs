using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brightward.DevServices.Tests.Study;

/// <summary>The per-turn timing records' own endpoint: there only when the study turns it on, apart from the events.</summary>
public sealed class TimingEndpointTests
{
    private const string Sub = "5f1c7d2e-0000-4000-8000-000000000009";
    private const string Record = """{"version":1,"mode":"Phase1","turn":3,"probeToInput":0.412,"valid":true,"userId":"someone-else"}""";

    /// <summary>A record as a person might send it: spread over lines, with characters JSON may escape.</summary>
    private const string SpreadRecord = """
        {
          "version": 1, "mode": "Phase2",
          "invalidBecause": ["jitter 5.1 ms > 4 ms", "caf\u00e9 <b>"]
        }
        """;

    [Fact]
    public async Task A_record_is_kept_with_the_tokens_participant_and_given_to_the_study_team()
    {
        await using var host = await StudyHost.StartAsync(new Dictionary<string, string?> { ["Study:TimingRecords"] = "true" });
        using var posted = await host.Http.SendAsync(host.Request(HttpMethod.Post, "/timing", host.Token(Sub), Record));
        Assert.Equal(HttpStatusCode.Created, posted.StatusCode);

        using var refused = await host.Http.SendAsync(host.Request(HttpMethod.Post, "/timing", null, Record));
        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        using var notAnObject = await host.Http.SendAsync(host.Request(HttpMethod.Post, "/timing", host.Token(Sub), "[1,2]"));
        Assert.Equal(HttpStatusCode.BadRequest, notAnObject.StatusCode);

        using var withoutKey = await host.Http.SendAsync(host.AdminRequest(HttpMethod.Get, "/admin/timing.jsonl", key: null));
        Assert.Equal(HttpStatusCode.Unauthorized, withoutKey.StatusCode);
        using var listed = await host.Http.SendAsync(host.AdminRequest(HttpMethod.Get, "/admin/timing.jsonl"));
        var line = Assert.Single((await listed.Content.ReadAsStringAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        var row = JsonNode.Parse(line)!;
        Assert.Equal(Sub, (string)row["userId"]!); // from the token, whatever the record says
        Assert.Equal(0.412, (double)row["record"]!["probeToInput"]!, 6);
        // The study events are untouched.
        Assert.Empty(CsvReader.Rows(await host.EventsCsvAsync()));
    }

    [Fact]
    public async Task The_listing_gives_each_record_on_one_line_exactly_as_the_backend_always_wrote_it()
    {
        await using var host = await StudyHost.StartAsync(new Dictionary<string, string?> { ["Study:TimingRecords"] = "true" });
        using (var posted = await host.Http.SendAsync(host.Request(HttpMethod.Post, "/timing", host.Token(Sub), SpreadRecord)))
            Assert.Equal(HttpStatusCode.Created, posted.StatusCode);
        host.Clock.Advance(TimeSpan.FromSeconds(1.5));
        using (var posted = await host.Http.SendAsync(host.Request(HttpMethod.Post, "/timing", host.Token(Sub), Record)))
            Assert.Equal(HttpStatusCode.Created, posted.StatusCode);

        using var listed = await host.Http.SendAsync(host.AdminRequest(HttpMethod.Get, "/admin/timing.jsonl"));

        Assert.Equal("application/x-ndjson", listed.Content.Headers.ContentType?.MediaType);
        // The line the backend has always written: its participant, the time of receipt and the record, serialised
        // together, one line each in the order received.
        static string Line(string userId, string receivedAt, string record)
        {
            using var doc = JsonDocument.Parse(record);
            return JsonSerializer.Serialize(new { userId, receivedAt, record = doc.RootElement });
        }
        Assert.Equal(
            Line(Sub, "2026-03-07T14:05:09.0000000Z", SpreadRecord) + "\n" + Line(Sub, "2026-03-07T14:05:10.5000000Z", Record) + "\n",
            await listed.Content.ReadAsStringAsync());
        // Kept in the study database, not in a file of this instance's own.
        Assert.False(File.Exists(Path.Combine(host.DataFolder, "timing-records.jsonl")));
    }

    [Fact]
    public async Task Without_the_setting_there_is_no_timing_endpoint()
    {
        await using var host = await StudyHost.StartAsync();
        using var posted = await host.Http.SendAsync(host.Request(HttpMethod.Post, "/timing", host.Token(Sub), Record));
        Assert.Equal(HttpStatusCode.NotFound, posted.StatusCode);
        using var listed = await host.Http.SendAsync(host.AdminRequest(HttpMethod.Get, "/admin/timing.jsonl"));
        Assert.Equal(HttpStatusCode.NotFound, listed.StatusCode);
    }
}
