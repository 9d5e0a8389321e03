using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Sessions;
using Brightward.Game.Scene;

namespace Brightward.Game.Turn;

/// <summary>
/// The reaction times of this run of the scene and the quick-reaction threshold made from them: the stored
/// median until enough times of this run exist, then the median of this run, which is stored in turn.
/// </summary>
public sealed class ReactionTimeTracker : Component
{
    /// <summary>This class's part of the process state (see <see cref="GameProcess"/>).</summary>
    static GameProcess.Play State => GameProcess.Current.play;

    /// <summary>The current quick-reaction threshold in seconds, read by the bonus countdowns.</summary>
    public static float reactionTimeThreshold { get => State.reactionTimeThreshold; set => State.reactionTimeThreshold = value; }

    /// <summary>Times this run must record before its own median replaces the stored one (at least 1).</summary>
    public int baselineMeasurementCount = Tuning.baselineMeasurementCount;

    /// <summary>Every reaction time recorded since the scene was loaded, in order of recording.</summary>
    public List<float> previousReactions = new();

    protected override void OnFirstRun()
    {
        previousReactions = new List<float>();
        reactionTimeThreshold = SaveData.LoadPlayerMedianReactionTime();
    }

    public void RecordNewReactionTime(float reactionTime)
    {
        previousReactions.Add(reactionTime);
        RecordReactionTimeEvent.Instance.Raise(reactionTime);
        reactionTimeThreshold = GetCurrentThreshold();
    }

    /// <summary>The threshold now; once the baseline is reached every call also stores the median.</summary>
    public float GetCurrentThreshold()
    {
        if (previousReactions.Count < baselineMeasurementCount) return SaveData.LoadPlayerMedianReactionTime();
        float m = GetMedianReactionTime();
        SaveData.SavePlayerMedianReactionTime(m);
        return m;
    }

    /// <summary>Median of the recorded times; the list itself keeps its order.</summary>
    public float GetMedianReactionTime()
    {
        var sorted = previousReactions.ToArray();
        Array.Sort(sorted);
        int n = sorted.Length;
        if (n == 0) return SaveData.LoadPlayerMedianReactionTime();
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2f;
    }

    /// <summary>Strictly below the threshold: a time equal to it is not quick.</summary>
    public bool IsTimeBelowThreshold(float reactionTime) => reactionTime < GetCurrentThreshold();
}
