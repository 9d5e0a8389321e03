namespace Brightward.Game.Telemetry;

/// <summary>
/// An entry of the event queue: a fresh event (values as they were when raised) or a stored one
/// (the finished document and its file).
/// </summary>
public sealed class PendingPost
{
    public bool isStored { get; private init; }
    public string eventName { get; private init; } = "";
    public bool hasPhase { get; private init; }
    public bool isPhaseTwo { get; private init; }
    public bool hasReactionTime { get; private init; }
    public float reactionTime { get; private init; }
    public int turnNum { get; private init; }
    public int turnPoints { get; private init; }
    public string? turnId { get; private init; }
    /// <summary>The study session the event belongs to, taken when it was raised.</summary>
    public string sessionId { get; private init; } = "";
    public string json { get; private init; } = "";
    public string path { get; private init; } = "";

    public static PendingPost Fresh(string eventName, bool hasPhase, bool isPhaseTwo, bool hasReactionTime,
        float reactionTime, int turnNum, int turnPoints, string? turnId) => new()
    {
        sessionId = AnalyticsManager.Instance?.sessionId ?? "",
        eventName = eventName,
        hasPhase = hasPhase,
        isPhaseTwo = isPhaseTwo,
        hasReactionTime = hasReactionTime,
        reactionTime = reactionTime,
        turnNum = turnNum,
        turnPoints = turnPoints,
        turnId = turnId,
    };

    public static PendingPost Stored(string json, string path) => new() { isStored = true, json = json, path = path };

    public override string ToString() => isStored ? $"stored {path}" : eventName;
}
