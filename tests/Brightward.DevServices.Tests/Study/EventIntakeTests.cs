/*
 * Posts event documents to a running study host and checks the status, the answer and what was
 * stored, reading the stored rows back through the CSV export. Between them the tests cover field
 * extraction, repeated documents, the match between a document's userId and the token's subject,
 * malformed bodies and the size limit. Each test case starts its own host, so an export holds only
 * the events that case posted.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Brightward.DevServices.Tests.Study;

public sealed class EventIntakeTests : IAsyncLifetime
{
    /// <summary>
    /// Serves as both the token's subject and the document's userId. It contains letters, which the
    /// upper-case test needs, and its 36 characters count towards the size in the limit test.
    /// </summary>
    private const string Sub = "5f1c7d2e-0000-4000-8000-000000000001";
    private StudyHost host = null!;

    public async Task InitializeAsync() => host = await StudyHost.StartAsync();

    public async Task DisposeAsync() => await host.DisposeAsync();

    [Fact]
    public async Task StoresTheRawDocumentAndTheFieldsResearchersFilterOn()
    {
        var document = SampleEvents.TurnEnd(Sub, reactionTime: "0,5", turnId: "34711");

        using var response = await host.PostEventAsync(document, host.Token(Sub));

        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        var answer = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        // The answer carries the SHA-256 of the exact UTF-8 bytes sent, in lower-case hex, so a
        // client can compute the same value itself.
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(document))), (string)answer["hash"]!);
        var row = Assert.Single(CsvReader.Rows(await host.EventsCsvAsync()));
        Assert.Equal(document, row["raw"]);
        Assert.Equal(Sub, row["user_id"]);
        Assert.Equal("INTERACTION", row["event_type"]);
        Assert.Equal("turnend", row["event_subtype"]);
        Assert.Equal("12345678", row["session_id"]);
        Assert.Equal("34711", row["turn_id"]);
        Assert.Equal("1", row["phase"]);
        Assert.Equal("experimental", row["play_mode"]);
        // A decimal comma is read as a number and exported with a point, while the text as sent is
        // kept in its own column.
        Assert.Equal("0.5", row["reaction_time"]);
        Assert.Equal("0,5", row["reaction_time_text"]);
        Assert.Equal("3", row["turn_num"]);
        Assert.Equal("120", row["turn_points"]);
        Assert.Equal("2026-03-07T14:05:09.1234567Z", row["event_ts_utc"]);
        // The local time keeps its offset and its own last digits, 589 against 567 above, so
        // neither column is computed from the other.
        Assert.Equal("2026-03-07T15:05:09.1234589+01:00", row["local_event_ts"]);
        // An exact receipt time can be expected only because the host does not run on the real
        // clock.
        Assert.Equal("2026-03-07T14:05:09.0000000Z", row["received_at"]);
    }

    [Fact]
    public async Task AResentDocumentIsStoredOnceAndStillSucceeds()
    {
        var document = SampleEvents.TurnEnd(Sub);

        using var first = await host.PostEventAsync(document, host.Token(Sub));
        using var second = await host.PostEventAsync(document, host.Token(Sub));
        // Only the turn id differs, which is enough to make this a separate event.
        using var other = await host.PostEventAsync(SampleEvents.TurnEnd(Sub, turnId: "44711"), host.Token(Sub));

        Assert.Equal(HttpStatusCode.Created, first.StatusCode);
        // Created marks a new event and OK one already held; both are successes, so a client that
        // sends again after a lost answer sees no error.
        Assert.Equal(HttpStatusCode.OK, second.StatusCode);
        Assert.True((bool)JsonNode.Parse(await second.Content.ReadAsStringAsync())!["duplicate"]!);
        Assert.Equal(["34711", "44711"], CsvReader.Rows(await host.EventsCsvAsync()).Select(r => r["turn_id"]));
    }

    [Fact]
    public async Task ADocumentOfAnotherParticipantIsRefusedWith403AndNotStored()
    {
        // Events stored on the phone before another participant signed in, sent with the new participant's token:
        // filed under the token's subject they would be that participant's data, so they are refused instead.
        using var response = await host.PostEventAsync(SampleEvents.AppStart("earlier-user"), host.Token(Sub));
        // A document with no userId is refused like one with a foreign userId; it is not filed
        // under the token's subject.
        using var missing = await host.PostEventAsync("{\"eventType\":\"INTERACTION\",\"eventSubtype\":\"appstart\"}", host.Token(Sub));

        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        Assert.Contains("userId", await response.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.Forbidden, missing.StatusCode);
        Assert.Empty(CsvReader.Rows(await host.EventsCsvAsync()));
    }

    [Fact]
    public async Task TheDocumentsUserIdMustMatchExactly()
    {
        // The same id in upper case counts as another participant, so the comparison is
        // case-sensitive.
        using var otherCase = await host.PostEventAsync(SampleEvents.AppStart(Sub.ToUpperInvariant()), host.Token(Sub));
        using var own = await host.PostEventAsync(SampleEvents.AppStart(Sub), host.Token(Sub));

        Assert.Equal(HttpStatusCode.Forbidden, otherCase.StatusCode);
        Assert.Equal(HttpStatusCode.Created, own.StatusCode);
        var row = Assert.Single(CsvReader.Rows(await host.EventsCsvAsync()));
        Assert.Equal(Sub, row["user_id"]);
        Assert.Equal(Sub, row["doc_user_id"]);
    }

    [Fact]
    public async Task MembersOfUnexpectedTypesAreReadDefensively()
    {
        // Only userId has to be right here. The numeric subtype becomes the text 7, the unreadable
        // time and the session id expected inside eventData become empty fields, and the raw
        // document is stored unchanged.
        var document = """{"eventSubtype":7,"eventTs":"not a time","userId":"5f1c7d2e-0000-4000-8000-000000000001","eventData":"oops","extra":{"deep":[1,2]}}""";

        using var response = await host.PostEventAsync(document, host.Token(Sub));

        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        var row = Assert.Single(CsvReader.Rows(await host.EventsCsvAsync()));
        Assert.Equal("7", row["event_subtype"]);
        Assert.Equal("", row["event_ts_utc"]);
        Assert.Equal("", row["session_id"]);
        Assert.Equal(document, row["raw"]);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"eventType\":")]
    [InlineData("not json")]
    [InlineData("[{\"eventType\":\"INTERACTION\"}]")]
    [InlineData("\"a string\"")]
    [InlineData("42")]
    [InlineData("{} {}")]
    public async Task ABodyThatIsNotOneJsonObjectIs400(string body)
    {
        using var response = await host.PostEventAsync(body, host.Token(Sub));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // Parse counts the header as a record, so a single record means that no event was stored.
        Assert.Single(CsvReader.Parse(await host.EventsCsvAsync()));
    }

    [Fact]
    public async Task InvalidUtf8Is400()
    {
        var request = host.Request(HttpMethod.Post, "event", host.Token(Sub));
        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 cannot continue it. The bytes are
        // otherwise shaped like a JSON object, and they are sent raw because encoding a string
        // could not produce them.
        request.Content = new ByteArrayContent([(byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}']);

        using var response = await host.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task ABodyOverTheLimitIs413(bool declaredLength)
    {
        // The padding alone is 65,536 bytes; the 10 characters around it bring the body to 65,546.
        var padding = new string('x', 64 * 1024);
        var body = "{\"pad\":\"" + padding + "\"}";
        var request = host.Request(HttpMethod.Post, "event", host.Token(Sub));
        // The two cases differ in whether the server can see the size up front. A memory stream
        // has a known length, so the chunked header is needed to keep Content-Length out of the
        // request and make the server find the excess while reading.
        request.Content = declaredLength
            ? new StringContent(body, Encoding.UTF8, "application/json")
            : new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(body)));
        if (!declaredLength) request.Headers.TransferEncodingChunked = true;

        using var response = await host.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Single(CsvReader.Parse(await host.EventsCsvAsync()));
    }

    [Fact]
    public async Task ADocumentJustUnderTheLimitIsStored()
    {
        // The 58 is everything but the padding: 11 characters before the id, 36 for the id, 9
        // between it and the padding, and 2 at the end. The body is therefore exactly 65,536
        // bytes, and renaming a member or changing the id's length would shift it.
        var body = "{\"userId\":\"" + Sub + "\",\"pad\":\"" + new string('x', 64 * 1024 - 58) + "\"}";

        using var response = await host.PostEventAsync(body, host.Token(Sub));

        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
    }
}
