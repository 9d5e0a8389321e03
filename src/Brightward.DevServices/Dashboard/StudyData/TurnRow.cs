namespace Brightward.DevServices.Dashboard.StudyData;

/// <summary>
/// One turn as the documents tell it: a "turnend" (a counted turn), or a "turnstart" whose turn id never got a
/// "turnend" (the response window ran out: an auto-advanced turn, which the game does not count).
/// </summary>
public sealed record TurnRow(
    string Phase, long? TurnNum, string? TurnId, double? ReactionTime, long? Points, string? Mood, bool AutoAdvanced, string? EventUtc, string? LocalTime);
