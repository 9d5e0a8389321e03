using Brightward.DevServices.Study;

namespace Brightward.DevServices.Dashboard.Export;

/// <summary>
/// What an export holds: one participant (by study code) or all, one event name or all, a range of the events' own
/// UTC times (from inclusive, to exclusive; a date alone means its midnight), and whether pilot participants are in.
/// </summary>
public sealed record ExportFilter(string? Code, string? UserId, string? EventSubtype, string? FromUtc, string? ToUtc, bool WithPilots)
{
    public static (ExportFilter? Filter, string? Problem) From(HttpRequest request, DashboardApp app)
    {
        string? Param(string name) => string.IsNullOrWhiteSpace(request.Query[name]) ? null : request.Query[name].ToString().Trim();
        var code = Param("code");
        string? userId = null;
        if (code is not null)
        {
            app.Participants.Sync();
            if (app.Participants.ByCode(code) is not { } p) return (null, "There is no participant with that study code.");
            userId = p.UserId;
        }
        var from = Param("from");
        var to = Param("to");
        var fromUtc = StudyTime.NormaliseOrNull(from);
        var toUtc = StudyTime.NormaliseOrNull(to);
        if ((from is not null && fromUtc is null) || (to is not null && toUtc is null)) return (null, "From and to must be dates (yyyy-mm-dd) or ISO 8601 times.");
        var type = Param("type");
        if (type is not null && (type.Length > 40 || !type.All(char.IsAsciiLetterLower))) return (null, "The event type is a name such as turnend.");
        return (new ExportFilter(code, userId, type, fromUtc, toUtc, request.Query["pilots"] == "1"), null);
    }

    public string Describe() =>
        $"participant {Code ?? "all"}, type {EventSubtype ?? "all"}, from {FromUtc ?? "start"}, to {ToUtc ?? "now"}, pilots {(WithPilots ? "in" : "out")}";
}
