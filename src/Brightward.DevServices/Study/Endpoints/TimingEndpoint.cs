using System.Text;
using System.Text.Json;

namespace Brightward.DevServices.Study.Endpoints;

/// <summary>
/// POST /timing: a signed-in participant's per-turn timing record (one JSON object), kept apart from the study
/// events (their documents and table never change) as one line of a JSON-lines file in the backend's data folder,
/// with the participant's id (from the token, never from the body) and the time received. GET /admin/timing.jsonl
/// gives the lines to the study team (admin key). Both exist only when "Study:TimingRecords" is true:
/// a study that does not use the records never receives them.
/// </summary>
public static class TimingEndpoint
{
    public const string Setting = "Study:TimingRecords";
    public const string FileName = "timing-records.jsonl";
    const int MaxRecordBytes = 8 * 1024;

    /// <summary>The file the records go to, one per backend process (writes are serialised).</summary>
    public sealed class RecordFile(string path)
    {
        readonly object gate = new();
        public string Path => path;

        public void Append(string line)
        {
            lock (gate) File.AppendAllText(path, line + "\n", new UTF8Encoding(false));
        }

        public byte[] ReadAll()
        {
            lock (gate) return File.Exists(path) ? File.ReadAllBytes(path) : Array.Empty<byte>();
        }

        /// <summary>
        /// Drops every record of one participant (a withdrawal with the data deleted). The file is written anew
        /// beside the old one and then moved over it, so a crash leaves one or the other, never half of each.
        /// </summary>
        public int RemoveUser(string userId)
        {
            lock (gate)
            {
                if (!File.Exists(path)) return 0;
                var lines = File.ReadAllLines(path, new UTF8Encoding(false));
                var kept = lines.Where(l => !IsOf(l, userId)).ToList();
                if (kept.Count == lines.Length) return 0;
                var next = path + ".next";
                File.WriteAllText(next, kept.Count == 0 ? "" : string.Join("\n", kept) + "\n", new UTF8Encoding(false));
                File.Move(next, path, overwrite: true);
                return lines.Length - kept.Count;
            }
        }

        private static bool IsOf(string line, string userId)
        {
            try
            {
                using var doc = JsonDocument.Parse(line);
                return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("userId", out var u)
                    && u.ValueKind == JsonValueKind.String && u.GetString() == userId;
            }
            catch (JsonException)
            {
                return false;
            }
        }
    }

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
        JsonElement record;
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            record = doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            await JsonReply.MessageAsync(http.Response, StatusCodes.Status400BadRequest, "The body must be one JSON object.");
            return;
        }
        // Re-serialised with the participant and the time of receipt; a record cannot name another participant.
        var line = JsonSerializer.Serialize(new { userId, receivedAt = StudyTime.Format(study.Clock.GetUtcNow()), record });
        http.RequestServices.GetRequiredService<RecordFile>().Append(line);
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
        await http.Response.Body.WriteAsync(http.RequestServices.GetRequiredService<RecordFile>().ReadAll());
    }
}
