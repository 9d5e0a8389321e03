using System.Globalization;
using System.Text.Json;

namespace Brightward.StudyCheck;

/// <summary>
/// One study document as the backend stored it, with the members the checks read. Every member of the document is
/// a JSON string; a missing one reads as null. <see cref="Error"/> is set when the text is not a study document.
/// </summary>
public sealed record StudyDocument
{
    /// <summary>The text exactly as stored.</summary>
    public required string Raw { get; init; }

    /// <summary>Position in the source (arrival order at the backend, or file order of a folder); ties in time keep it.</summary>
    public int Order { get; init; }

    /// <summary>Where it came from, for the fault table: "row 17", "file 3fa9….json".</summary>
    public string Source { get; init; } = "";

    /// <summary>The participant the backend verified the post's token for; null when the source does not say.</summary>
    public string? TokenUserId { get; init; }

    public string? Error { get; init; }

    public string Subtype { get; init; } = "";
    public string UserId { get; init; } = "";
    public string PlayMode { get; init; } = "";
    public string SessionId { get; init; } = "";
    public string EventTsText { get; init; } = "";
    public DateTimeOffset? EventTs { get; init; }
    public string? Phase { get; init; }
    public string? Mood { get; init; }
    public string? TurnId { get; init; }
    public string? PauseId { get; init; }
    public int? TurnNum { get; init; }

    /// <summary>
    /// The participant the document is counted under: the one it names (the one who raised it), else the one whose
    /// token carried it. A mismatch of the two is a fault of its own.
    /// </summary>
    public string Participant => UserId.Length > 0 ? UserId : TokenUserId ?? "";

    public bool IsTurnEvent => Subtype is EventNames.TurnStart or EventNames.TurnEnd;

    public override string ToString() => $"{Subtype} {Source}";

    /// <summary>Reads the text; never throws (a text that is not a study document comes back with <see cref="Error"/>).</summary>
    public static StudyDocument Parse(string raw, int order = 0, string source = "", string? tokenUserId = null)
    {
        var empty = new StudyDocument { Raw = raw, Order = order, Source = source, TokenUserId = tokenUserId };
        try
        {
            using var doc = JsonDocument.Parse(raw);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return empty with { Error = "not a JSON object" };
            if (!root.TryGetProperty("eventData", out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() != 1
                || list[0].ValueKind != JsonValueKind.Object)
                return empty with { Error = "\"eventData\" is not an array of one object" };
            var data = list[0];
            var subtype = Text(root, "eventSubtype");
            if (string.IsNullOrEmpty(subtype)) return empty with { Error = "no \"eventSubtype\"" };
            var ts = Text(root, "eventTs") ?? "";
            DateTimeOffset? time = DateTimeOffset.TryParse(ts, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t) ? t : null;
            var turnNum = Text(data, "turnnum");
            return empty with
            {
                Subtype = subtype,
                UserId = Text(root, "userId") ?? "",
                PlayMode = Text(root, "playMode") ?? "",
                SessionId = Text(data, "value") ?? "",
                EventTsText = ts,
                EventTs = time,
                Error = time == null ? $"\"eventTs\" \"{ts}\" is not a time" : null,
                Phase = Text(data, "phase"),
                Mood = Text(data, "mood"),
                TurnId = Text(data, "turnid"),
                PauseId = Text(data, "pauseid"),
                TurnNum = int.TryParse(turnNum, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null,
            };
        }
        catch (JsonException e)
        {
            return empty with { Error = "not JSON: " + e.Message };
        }
    }

    static string? Text(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}

/// <summary>The event names the game sends.</summary>
public static class EventNames
{
    public const string AppStart = "appstart", AppClosed = "appclosed", AppResume = "appresume";
    public const string PhaseStart = "phasestart", PhaseEnd = "phaseend";
    public const string TurnStart = "turnstart", TurnEnd = "turnend";
    public const string GamePaused = "gamepaused", GameUnpaused = "gameunpaused";
    public const string EnterTip = "entertipscreen", ExitTip = "exittipscreen";
}
