namespace Brightward.Game.Telemetry;

/// <summary>
/// An entry of the event queue. Every entry is already on disk: either a finished document in its event file, or
/// an event raised before its participant or that participant's study arm was known, kept in a pending file until
/// both are (every other value of it was fixed when it was raised).
/// </summary>
public sealed class PendingPost
{
    /// <summary>True for a finished document in its event file; false for an event still waiting for its participant.</summary>
    public bool isStored { get; private init; }

    /// <summary>
    /// The user id the event belongs to: it is sent only with this participant's token. "" for an event raised
    /// while nobody was signed in (it belongs to the participant who signs in next), and for a stored document
    /// that names no participant.
    /// </summary>
    public string owner { get; private init; } = "";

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

    /// <summary>The document (for a waiting event: the document without its participant's arm, and without its user id when nobody was signed in).</summary>
    public string json { get; private init; } = "";

    /// <summary>The file that holds <see cref="json"/>.</summary>
    public string path { get; private init; } = "";

    public static PendingPost Stored(string json, string path, string owner, string eventName = "") =>
        new() { isStored = true, json = json, path = path, owner = owner, eventName = eventName };

    /// <summary>A raised event: its values, its document so far and the file it is kept in.</summary>
    internal static PendingPost Raised(in AnalyticsManager.DocumentValues v, bool complete, string json, string path) => new()
    {
        isStored = complete,
        owner = v.userId,
        eventName = v.eventName,
        hasPhase = v.hasPhase,
        isPhaseTwo = v.isPhaseTwo,
        hasReactionTime = v.hasReactionTime,
        reactionTime = v.reactionTime,
        turnNum = v.turnNum,
        turnPoints = v.turnPoints,
        turnId = v.turnId,
        sessionId = v.sessionId,
        json = json,
        path = path,
    };

    /// <summary>A waiting event found in its pending file at start.</summary>
    public static PendingPost Waiting(string json, string path, string owner, string eventName) =>
        new() { isStored = false, json = json, path = path, owner = owner, eventName = eventName };

    /// <summary>The same event, now a finished document in its event file.</summary>
    internal PendingPost Finished(string finishedJson, string eventPath, string participant) => new()
    {
        isStored = true,
        owner = participant,
        eventName = eventName,
        hasPhase = hasPhase,
        isPhaseTwo = isPhaseTwo,
        hasReactionTime = hasReactionTime,
        reactionTime = reactionTime,
        turnNum = turnNum,
        turnPoints = turnPoints,
        turnId = turnId,
        sessionId = sessionId,
        json = finishedJson,
        path = eventPath,
    };

    public override string ToString() => (isStored ? "stored " : "waiting ") + (eventName != "" ? eventName + " " : "") + path;
}
