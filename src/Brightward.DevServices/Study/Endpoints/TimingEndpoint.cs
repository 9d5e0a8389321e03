using System.Text;
using System.Text.Json;
using Brightward.DevServices.Study.Storage;

namespace Brightward.DevServices.Study.Endpoints;

/// <summary>
/// POST /timing: a signed-in participant's per-turn timing record (one JSON object), kept apart from the study
/// events (their documents and table never change) in the study database's own table, with the participant's id
/// (from the token, never from the body) and the time received. GET /admin/timing.jsonl gives them to the study team
/// (admin key), one JSON line per record. Both exist only when "Study:TimingRecords" is true: a study that does not
/// use the records never receives them.
/// </summary>
public static class TimingEndpoint
{
    public const string Setting = "Study:TimingRecords";
    const int MaxRecordBytes = 8 * 1024;

    public static bool Enabled(IConfiguration config) =>
        bool.TryParse(config[Setting], out var on) && on;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("/timing", PostAsync);
        app.MapGet("/admin/timing.jsonl", GetAsync);
    }

    static async Task PostAsync(HttpContext http)
    {
        var study = StudyRuntime.Of(http);
        if (await study.Bearer.SubjectOrRefuseAsync(http) is not { } userId) return;
        var body = await RequestBody.ReadAsync(http, MaxRecordBytes);
        if (body is null)
        {
            await JsonReply.MessageAsync(http.Response, StatusCodes.Status413PayloadTooLarge, $"A timing record may have at most {MaxRecordBytes} bytes.");
            return;
        }
        string record;
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            record = TimingStore.Compact(doc.RootElement);
        }
        catch (JsonException)
        {
            await JsonReply.MessageAsync(http.Response, StatusCodes.Status400BadRequest, "The body must be one JSON object.");
            return;
        }
        // Stored with the participant and the time of receipt; a record cannot name another participant.
        await http.RequestServices.GetRequiredService<TimingStore>()
            .AddAsync(userId, StudyTime.Format(study.Clock.GetUtcNow()), record, http.RequestAborted);
        await JsonReply.WriteAsync(http.Response, StatusCodes.Status201Created, ("stored", true));
    }

    static async Task GetAsync(HttpContext http)
    {
        var study = StudyRuntime.Of(http);
        if (!study.Admin.Allows(http.Request))
        {
            await JsonReply.MessageAsync(http.Response, StatusCodes.Status401Unauthorized, "The study team's admin key is required.");
            return;
        }
        http.Response.ContentType = "application/x-ndjson";
        var utf8 = new UTF8Encoding(false);
        await http.RequestServices.GetRequiredService<TimingStore>().ReadAsync(
            row => http.Response.Body.WriteAsync(utf8.GetBytes(row.Line + "\n"), http.RequestAborted).AsTask(), http.RequestAborted);
    }
}
