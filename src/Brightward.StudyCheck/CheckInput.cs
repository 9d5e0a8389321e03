namespace Brightward.StudyCheck;

/// <summary>What the checker is given: the stored documents, and optionally the turn record and the arms.</summary>
public sealed record CheckInput
{
    public IReadOnlyList<StudyDocument> Documents { get; init; } = [];

    /// <summary>The simulator's turn record; null when there is none.</summary>
    public IReadOnlyList<TurnRow>? Turns { get; init; }

    /// <summary>The arm the backend gives each participant (by user id); sessions from <see cref="ArmRecord.Since"/> on must be played in it.</summary>
    public IReadOnlyDictionary<string, ArmRecord>? Arms { get; init; }

    /// <summary>Only these participants are checked (null: all in the documents).</summary>
    public IReadOnlySet<string>? Participants { get; init; }

    /// <summary>A phase still open in a participant's latest session is a note, not a fault (data of a study in progress).</summary>
    public bool LatestSessionMayBeOpen { get; init; } = true;

    /// <summary>
    /// The turn record may not hold every turn: one written by a process that was killed can miss the turn begun in
    /// the killed frame, and an account that played before the record began has older turns. A turn event with no
    /// row in the record is then a note, not a fault (every recorded turn is still held against the documents).
    /// </summary>
    public bool RecordMayBeIncomplete { get; init; }

    /// <summary>Weekly sessions allowed.</summary>
    public int SessionsPerWeek { get; init; } = 4;
}

/// <summary>A participant's arm as the backend words it ("experimental", "placebo", "gameplay"), and since when.</summary>
public sealed record ArmRecord(string Arm, DateTimeOffset? Since = null);
