/*
 * Serves the study team's HTTP requests to read or override a participant's arm and to download
 * events and arms as CSV. Each public handler first calls RuntimeOrRefuseAsync, which either
 * yields the study runtime or has already written the 401 reply, so on null the handler must just
 * return. The handlers then check their input, answer bad requests with a JSON message, and work
 * through the runtime's arms, events and database. PutModeAsync is the one that changes data, and
 * it does so only after its checks have passed.
 */
using System.Text;
using System.Text.Json;
using Brightward.DevServices.Study.Admin;
using Brightward.DevServices.Study.Arms;
using Brightward.DevServices.Study.Export;
using Brightward.DevServices.Study.Storage;

namespace Brightward.DevServices.Study.Endpoints;

/// <summary>The study team's endpoints, all behind the admin key: arm look-up and override, and the CSV exports.</summary>
public static class AdminEndpoints
{
    private const int MaxOverrideBytes = 4 * 1024;

    /// <summary>GET /admin/consumers/{id}/mode: the stored arm with its source, 404 before the first assignment.</summary>
    public static async Task GetModeAsync(HttpContext http)
    {
        if (await RuntimeOrRefuseAsync(http) is not { } study) return;
        // The cast and the null-forgiving mark rely on the route pattern having an {id} segment.
        var id = (string)http.Request.RouteValues["id"]!;
        if (study.Arms.Find(id) is not { } a)
        {
            await JsonReply.MessageAsync(http.Response, StatusCodes.Status404NotFound, "This participant has no arm yet.");
            return;
        }
        await ReplyAsync(http, a);
    }

    /// <summary>
    /// PUT /admin/consumers/{id}/mode with {"data":"gameplay"|"placebo"|"experimental"} and optionally "reason";
    /// 404 for a participant the study does not know.
    /// </summary>
    public static async Task PutModeAsync(HttpContext http)
    {
        if (await RuntimeOrRefuseAsync(http) is not { } study) return;
        var id = (string)http.Request.RouteValues["id"]!;
        var body = await RequestBody.ReadAsync(http, MaxOverrideBytes);
        // A null body is answered as over the limit, before any JSON is parsed.
        if (body is null)
        {
            await JsonReply.MessageAsync(http.Response, StatusCodes.Status413PayloadTooLarge, "The body is too large.");
            return;
        }
        var arm = ArmWord(body);
        // IsKnown is false for null too, so this one test covers unreadable JSON, a missing "data"
        // and an unknown word, and makes arm! below hold.
        if (!StudyArm.IsKnown(arm))
        {
            // The join puts "|" with its quotes between the words, giving
            // {"data":"gameplay"|"placebo"|"experimental"}, so the message follows StudyArm.All if
            // the list changes.
            await JsonReply.MessageAsync(http.Response, StatusCodes.Status400BadRequest,
                "The body must be {\"data\":\"" + string.Join("\"|\"", StudyArm.All) + "\"} (lower case).");
            return;
        }
        // A typo in the id must not create a phantom participant: only someone the study knows can be given an arm.
        var before = study.Arms.Find(id);
        // Someone who already has an arm counts as known, which spares the event and account
        // look-ups. The earlier assignment must be read before Override, because its arm is
        // recorded below as the old value.
        if (before is null && !KnownParticipant(http, study, id))
        {
            await JsonReply.MessageAsync(http.Response, StatusCodes.Status404NotFound, "No participant with this id is known to the study.");
            return;
        }
        var assignment = study.Arms.Override(id, arm!);
        study.Log($"Study: arm of {id} set to {assignment.Arm} by the study team");
        // The dashboard is an optional service: when none is registered, the override still stands
        // and only this record is skipped. The old arm is null on a first assignment.
        http.RequestServices.GetService<Dashboard.DashboardApp>()?.RecordArmChange(id, "admin key", before?.Arm, assignment.Arm, ReasonOf(body));
        await ReplyAsync(http, assignment);
    }

    /// <summary>GET /admin/events.csv?user=&amp;type=&amp;from=&amp;to= (type is the event name; from inclusive, to exclusive).</summary>
    public static async Task EventsCsvAsync(HttpContext http)
    {
        if (await RuntimeOrRefuseAsync(http) is not { } study) return;
        var query = http.Request.Query;
        // A blank parameter counts as absent, so "?user=" leaves the export unfiltered by user
        // instead of searching for an empty id.
        string? Param(string name) => string.IsNullOrWhiteSpace(query[name]) ? null : query[name].ToString();
        var from = Param("from");
        var to = Param("to");
        var fromUtc = StudyTime.NormaliseOrNull(from);
        var toUtc = StudyTime.NormaliseOrNull(to);
        // Null from NormaliseOrNull can mean absent or unreadable, so the raw text is compared as
        // well: no "from" means no lower bound, while from=yesterday, if it cannot be normalised,
        // gets a 400 rather than an export without that bound.
        if ((from is not null && fromUtc is null) || (to is not null && toUtc is null))
        {
            await JsonReply.MessageAsync(http.Response, StatusCodes.Status400BadRequest, "from and to must be ISO 8601 times.");
            return;
        }
        var filter = new EventFilter(Param("user"), Param("type"), fromUtc, toUtc);
        // Headers must be set before the export writes to the body, since they are fixed once the
        // response starts; for the same reason the 400 above has to come first.
        http.Response.ContentType = "text/csv; charset=utf-8";
        http.Response.Headers.ContentDisposition = "attachment; filename=\"events.csv\"";
        http.Response.Headers.CacheControl = "no-store";
        await EventCsvExport.WriteAsync(study.Events, filter, http.Response.Body, http.RequestAborted);
    }

    /// <summary>GET /admin/arms.csv: every participant's arm.</summary>
    public static async Task ArmsCsvAsync(HttpContext http)
    {
        if (await RuntimeOrRefuseAsync(http) is not { } study) return;
        http.Response.ContentType = "text/csv; charset=utf-8";
        http.Response.Headers.ContentDisposition = "attachment; filename=\"arms.csv\"";
        http.Response.Headers.CacheControl = "no-store";
        // The whole table is built in memory before it is written, unlike the events export, which
        // is handed the response body to write to.
        await http.Response.Body.WriteAsync(new UTF8Encoding(false).GetBytes(ArmCsvExport.Text(study.Arms.All())));
    }

    /// <summary>Known: the participant has posted an event, or holds an account in the local user pool.</summary>
    private static bool KnownParticipant(HttpContext http, StudyRuntime study, string id) =>
        study.Database.Query("SELECT 1 FROM study_events WHERE user_id = @user LIMIT 1", _ => true, ("@user", id)).Count > 0
        || http.RequestServices.GetService<UserPool.Storage.UserStore>()?.FindUserById(id) is not null;

    /// <summary>
    /// Call only with a body that ArmWord has accepted: TryGetProperty throws on a root that is not
    /// an object, and the catch handles only JsonException. A missing, empty or non-string reason
    /// gets the default text, and a longer one is cut to its first 500 characters.
    /// </summary>
    private static string ReasonOf(byte[] body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            return doc.RootElement.TryGetProperty("reason", out var r) && r.ValueKind == JsonValueKind.String && r.GetString() is { Length: > 0 } text
                ? text[..Math.Min(text.Length, 500)]
                : "set with the admin key";
        }
        catch (JsonException)
        {
            return "set with the admin key";
        }
    }

    /// <summary>
    /// Returns null only after the 401 has been written, so a caller must not write a second reply.
    /// The log line names the method and path but leaves out the key that was sent.
    /// </summary>
    private static async Task<StudyRuntime?> RuntimeOrRefuseAsync(HttpContext http)
    {
        var study = StudyRuntime.Of(http);
        if (study.Admin.Allows(http.Request)) return study;
        study.Log($"Study: refused {http.Request.Method} {http.Request.Path} without a valid admin key");
        await JsonReply.MessageAsync(http.Response, StatusCodes.Status401Unauthorized,
            $"The study team's admin key is required in the {AdminKeyGuard.HeaderName} header.");
        return null;
    }

    /// <summary>
    /// Shared by the look-up and the override, so both answer with the same four fields.
    /// </summary>
    private static Task ReplyAsync(HttpContext http, ArmAssignment a) =>
        JsonReply.WriteAsync(http.Response, StatusCodes.Status200OK,
            ("data", a.Arm), ("source", a.Source), ("assignedAt", a.AssignedAtUtc), ("updatedAt", a.UpdatedAtUtc));

    /// <summary>
    /// Returns the word just as sent, without trimming or changing case, so "Placebo" comes back
    /// unchanged and fails IsKnown in the caller. Any other body shape gives null.
    /// </summary>
    private static string? ArmWord(byte[] body)
    {
        if (!Common.JsonText.IsReadable(body)) return null;
        try
        {
            using var doc = JsonDocument.Parse(body);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("data", out var data)
                && data.ValueKind == JsonValueKind.String
                ? data.GetString()
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
