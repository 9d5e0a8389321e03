namespace Brightward.StudyCheck;

/// <summary>
/// One finding. A fault makes the verdict fail; a note is shown but does not (for example a phase still open in
/// a participant's latest session, which may simply be in progress).
/// </summary>
public sealed record Fault(string Check, string Participant, string Session, string Where, string Detail, bool IsNote = false)
{
    public override string ToString() => $"{(IsNote ? "note" : "fault")} [{Check}] {Participant} {Session} {Where}: {Detail}";
}

/// <summary>The names of the checks, as they appear in the fault table.</summary>
public static class Checks
{
    /// <summary>A stored text that is not a study document.</summary>
    public const string Readable = "readable";
    /// <summary>Each document once: the same text twice, or the same turn, phase start or pause twice.</summary>
    public const string Once = "once";
    /// <summary>Phases bracketed by "phasestart" and "phaseend", every event inside carrying the phase.</summary>
    public const string Phases = "phases";
    /// <summary>"turnstart" and "turnend" paired by turn id.</summary>
    public const string Pairs = "pairs";
    /// <summary>Turn numbers of a phase 1, 2, 3, … without gaps or repeats.</summary>
    public const string TurnNumbers = "turn numbers";
    /// <summary>A "turnend"'s mood is the side the probe opened at (from the turn record).</summary>
    public const string Mood = "mood";
    /// <summary>Placebo phases half happy, half angry; training and game-only phases all happy.</summary>
    public const string Balance = "balance";
    /// <summary>The user id is the signed-in participant's, and a session belongs to one participant.</summary>
    public const string User = "user";
    /// <summary>The arm a session was played in is the participant's, and one arm throughout.</summary>
    public const string Arm = "arm";
    /// <summary>At most one session a day and four a week.</summary>
    public const string Dosage = "dosage";
    /// <summary>Every turn of the turn record reached the backend, and every turn event belongs to a recorded turn.</summary>
    public const string Record = "record";
}
