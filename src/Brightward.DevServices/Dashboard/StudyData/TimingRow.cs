using System.Text.Json;

namespace Brightward.DevServices.Dashboard.StudyData;

/// <summary>
/// One turn's timing record as the dashboard reads it: the known fields only, whatever else a record carries (a
/// record comes from the participant's device and is stored as sent). Times are seconds on the device's input clock.
/// </summary>
public sealed record TimingRow(
    string UserId, string ReceivedAt, string SessionId, string Mode, int? Turn, string? StartedUtc, string Clock,
    double? FixationShown, double? CuesShown, double? ResponseOpened, double? ProbeShown, double? Input,
    double? ReactionTime, double? ProbeToInput, double? RefreshInterval, double? RefreshJitter,
    int FramesPresented, int FramesDropped, int Collections, bool AutoAdvanced, bool Valid, IReadOnlyList<string> InvalidBecause)
{
    /// <summary>The measured reaction time (input minus probe present) minus the one the game recorded.</summary>
    public double? ProbeToInputMinusReactionTime => ProbeToInput - ReactionTime;

    /// <summary>
    /// The game's reaction time checked against the input clock over the same span: from the present of the frame
    /// that opened the response to the input's own timestamp, minus the reaction time the game recorded. Unlike
    /// <see cref="ProbeToInputMinusReactionTime"/> it holds no designed offset (the tap phase opens the response
    /// before the target), so it reads the same in every arm and is the figure blinded staff see.
    /// </summary>
    public double? ReactionTimeError => Input - ResponseOpened - ReactionTime;

    /// <summary>Why the turn is not valid, in words that name no stage of the turn (a reason's own text can).</summary>
    public IEnumerable<string> ReasonKinds => InvalidBecause.Select(KindOf).Distinct();

    public static string KindOf(string reason) =>
        reason.Contains("never shown", StringComparison.Ordinal) ? "a stage never shown"
        : reason.StartsWith("jitter", StringComparison.Ordinal) ? "refresh jitter above the limit"
        : reason.Contains("frames dropped", StringComparison.Ordinal) ? "frames dropped above the limit"
        : reason.Contains("garbage collection", StringComparison.Ordinal) ? "garbage collections during the turn"
        : reason.Contains("late", StringComparison.Ordinal) ? "a stage shown late"
        : "other";

    /// <summary>
    /// Reads one stored record (the participant and the time received are the backend's own columns); null for a
    /// record that is not a JSON object.
    /// </summary>
    public static TimingRow? From(string userId, string receivedAt, string record)
    {
        try
        {
            using var doc = JsonDocument.Parse(record);
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object || userId.Length == 0) return null;
            return new TimingRow(
                userId, receivedAt, Text(r, "sessionId") ?? "", Text(r, "mode") ?? "", Int(r, "turn"), Text(r, "startedUtc"),
                Text(r, "clock") ?? "",
                Number(r, "fixationShown"), Number(r, "cuesShown"), Number(r, "responseOpened"), Number(r, "probeShown"), Number(r, "input"),
                Number(r, "reactionTime"), Number(r, "probeToInput"), Number(r, "refreshInterval"), Number(r, "refreshJitter"),
                Int(r, "framesPresented") ?? 0, Int(r, "framesDropped") ?? 0, Int(r, "collections") ?? 0,
                Bool(r, "autoAdvanced"), Bool(r, "valid"), Reasons(r));
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static double? Number(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) ? d : null;

    private static int? Int(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : null;

    private static bool Bool(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.True;

    private static List<string> Reasons(JsonElement e) =>
        e.TryGetProperty("invalidBecause", out var v) && v.ValueKind == JsonValueKind.Array
            ? v.EnumerateArray().Where(x => x.ValueKind == JsonValueKind.String).Select(x => x.GetString()!).Take(20).ToList()
            : [];
}
