using System.Globalization;
using System.Text.Json;

namespace Brightward.DevServices.Study.Events;

/// <summary>
/// The members of a study event that researchers filter on, read defensively: any of them may be absent or of an
/// unexpected type in a document from an older or foreign client, and the raw text is kept beside them anyway.
/// </summary>
public sealed record StudyEventFields(
    string? EventType,
    string? EventSubtype,
    string? EventTs,
    string? EventTsUtc,
    string? LocalEventTs,
    string? DocumentUserId,
    string? PlayMode,
    string? AppName,
    string? AppVersion,
    string? Os,
    string? OsVersion,
    string? SessionId,
    string? Phase,
    string? ReactionTimeText,
    double? ReactionTime,
    long? TurnNum,
    long? TurnPoints,
    string? Mood,
    string? PauseId,
    string? TurnId)
{
    public static StudyEventFields Read(JsonElement root)
    {
        var data = EventDatum(root);
        var reactionText = Text(data, "reactiontime");
        var eventTs = Text(root, "eventTs");
        return new StudyEventFields(
            EventType: Text(root, "eventType"),
            EventSubtype: Text(root, "eventSubtype"),
            EventTs: eventTs,
            EventTsUtc: StudyTime.NormaliseOrNull(eventTs),
            LocalEventTs: Text(root, "localEventTs"),
            DocumentUserId: Text(root, "userId"),
            PlayMode: Text(root, "playMode"),
            AppName: Text(root, "appName"),
            AppVersion: Text(root, "appVersion"),
            Os: Text(root, "os"),
            OsVersion: Text(root, "osVersion"),
            SessionId: Text(data, "value"),
            Phase: Text(data, "phase"),
            ReactionTimeText: reactionText,
            ReactionTime: Seconds(reactionText),
            TurnNum: Whole(Text(data, "turnnum")),
            TurnPoints: Whole(Text(data, "turnpoints")),
            Mood: Text(data, "mood"),
            PauseId: Text(data, "pauseid"),
            TurnId: Text(data, "turnid"));
    }

    /// <summary>The one object of "eventData" (an array of one object; a bare object is taken too).</summary>
    private static JsonElement EventDatum(JsonElement root)
    {
        if (!root.TryGetProperty("eventData", out var data)) return default;
        if (data.ValueKind == JsonValueKind.Object) return data;
        if (data.ValueKind == JsonValueKind.Array && data.GetArrayLength() > 0) return data[0];
        return default;
    }

    private static string? Text(JsonElement obj, string name)
    {
        if (obj.ValueKind != JsonValueKind.Object || !obj.TryGetProperty(name, out var value)) return null;
        return value.ValueKind switch
        {
            JsonValueKind.String => value.GetString(),
            JsonValueKind.Number => value.GetRawText(),
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            _ => null,
        };
    }

    /// <summary>The game writes the reaction time with the phone culture's decimal separator, so "0,5" is half a second.</summary>
    private static double? Seconds(string? text)
    {
        if (text is null) return null;
        var invariant = text.Trim().Replace(',', '.');
        return double.TryParse(invariant, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value)
            ? value
            : null;
    }

    private static long? Whole(string? text) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) ? value : null;
}
