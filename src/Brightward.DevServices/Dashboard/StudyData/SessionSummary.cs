namespace Brightward.DevServices.Dashboard.StudyData;

/// <summary>
/// One study session of one participant: the events sharing a session id. Times are UTC in the stored text form;
/// <see cref="FirstLocal"/> is the participant's own clock and offset as the document carried it.
/// </summary>
public sealed class SessionSummary(string userId, string sessionId)
{
    public string UserId { get; } = userId;
    public string SessionId { get; } = sessionId;
    public string FirstUtc { get; set; } = "";
    public string? FirstLocal { get; set; }
    public string LastUtc { get; set; } = "";
    public string LastReceived { get; set; } = "";
    public SortedDictionary<string, PhaseSummary> Phases { get; } = new(StringComparer.Ordinal);
    public SortedSet<string> PlayModes { get; } = new(StringComparer.Ordinal);
    public List<TurnRow> Turns { get; } = [];
    internal HashSet<string> EndedTurnIds { get; } = new(StringComparer.Ordinal);

    /// <summary>Smallest and largest time from an event's own clock to its receipt, in seconds.</summary>
    public double MinLagSeconds { get; set; } = double.MaxValue;
    public double MaxLagSeconds { get; set; } = double.MinValue;

    public PhaseSummary Phase(string phase)
    {
        if (!Phases.TryGetValue(phase, out var p)) Phases[phase] = p = new PhaseSummary(phase);
        return p;
    }

    /// <summary>Something was played: a phase began or a turn ended (an app start alone is not a session).</summary>
    public bool Played => Phases.Values.Any(p => p.Started || p.Counted > 0);

    /// <summary>The last phase of every arm's session is phase "2"; its end ends the session.</summary>
    public bool Completed => Phases.TryGetValue("2", out var p) && p.Ended;

    public int CountedTurns => Phases.Values.Sum(p => p.Counted);

    public int AutoAdvancedTurns => Phases.Values.Sum(p => p.AutoAdvanced);

    public IEnumerable<double> ReactionTimes => Phases.Values.SelectMany(p => p.ReactionTimes);

    public string UtcDate => FirstUtc.Length >= 10 ? FirstUtc[..10] : "";

    /// <summary>The calendar date on the participant's own clock (the local time's date part), else the UTC date.</summary>
    public string LocalDate => FirstLocal is { Length: >= 10 } local ? local[..10] : UtcDate;

    /// <summary>The participant's local clock time of the session's first event, "HH:mm", as they saw it.</summary>
    public string LocalClock => FirstLocal is { Length: >= 16 } local ? local[11..16] : (FirstUtc.Length >= 16 ? FirstUtc[11..16] + " UTC" : "");
}
