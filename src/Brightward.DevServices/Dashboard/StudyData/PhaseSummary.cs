namespace Brightward.DevServices.Dashboard.StudyData;

/// <summary>What one phase ("1" or "2") of one session holds.</summary>
public sealed class PhaseSummary(string phase)
{
    public string Phase { get; } = phase;
    public bool Started { get; set; }
    public bool Ended { get; set; }
    public int Counted { get; set; }
    public int Happy { get; set; }
    public int AutoAdvanced { get; set; }
    public long Points { get; set; }
    public List<long> TurnNumbers { get; } = [];
    public List<double> ReactionTimes { get; } = [];

    /// <summary>Turn numbers from 1 to the highest one seen that no "turnend" carries.</summary>
    public List<long> MissingTurnNumbers()
    {
        if (TurnNumbers.Count == 0) return [];
        var seen = TurnNumbers.ToHashSet();
        var missing = new List<long>();
        for (long n = 1; n <= TurnNumbers.Max() && missing.Count < 50; n++)
            if (!seen.Contains(n)) missing.Add(n);
        return missing;
    }

    /// <summary>Whether this phase started at turn 1 (a "phasestart") and ran its full length of counted turns.</summary>
    public bool IsFull(int turnsPerPhase) => Started && Ended && Counted == turnsPerPhase && MissingTurnNumbers().Count == 0;
}
