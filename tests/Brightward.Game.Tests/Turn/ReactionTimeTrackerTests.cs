/*
 * Checks how ReactionTimeTracker turns recorded reaction times into the threshold for a quick
 * answer. Each test may first store a median in SaveData, then builds a tracker through the
 * Tracker helper, feeds it times and reads the static threshold, the stored median and the
 * recorded list. Until the baseline count is reached the threshold comes from the stored median,
 * and from then on from the median of the recorded times.
 */
using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Sessions;
using Brightward.Game.Turn;

namespace Brightward.Game.Tests.Turn;

public class ReactionTimeTrackerTests
{
    /// <summary>
    /// Builds a tracker with the given baseline count and steps one frame so that it is started. A
    /// stored median must be saved before this call, as the threshold is read right after it.
    /// </summary>
    static ReactionTimeTracker Tracker(GameTestLoop t, int baseline)
    {
        var tracker = t.Add<ReactionTimeTracker>("tracker");
        tracker.baselineMeasurementCount = baseline;
        t.Step();
        return tracker;
    }

    [Fact]
    public void Fresh_install_threshold_is_three_seconds_and_equal_is_not_quick()
    {
        var t = new GameTestLoop();
        var tracker = Tracker(t, 3);

        Assert.Equal(3.0f, tracker.GetCurrentThreshold());
        Assert.Equal(3.0f, ReactionTimeTracker.reactionTimeThreshold);
        Assert.True(tracker.IsTimeBelowThreshold(2.999f));
        Assert.False(tracker.IsTimeBelowThreshold(3.0f));
    }

    [Fact]
    public void Median_replaces_the_stored_threshold_once_the_baseline_is_reached_and_is_stored()
    {
        var t = new GameTestLoop();
        SaveData.SavePlayerMedianReactionTime(2.0f);
        var tracker = Tracker(t, 3);
        var raised = new List<float>();
        // The method group appends each raised time, so the list shows both the values and their
        // order.
        RecordReactionTimeEvent.Instance.Subscribe(tracker, raised.Add);

        tracker.RecordNewReactionTime(0.9f);
        tracker.RecordNewReactionTime(0.5f);
        Assert.Equal(2.0f, ReactionTimeTracker.reactionTimeThreshold); // below the baseline: the stored median
        tracker.RecordNewReactionTime(0.7f);
        // The third time reaches the baseline of 3: sorted, 0.5, 0.7, 0.9 have 0.7 in the middle.
        Assert.Equal(0.7f, ReactionTimeTracker.reactionTimeThreshold);
        Assert.Equal(0.7f, SaveData.LoadPlayerMedianReactionTime());

        tracker.RecordNewReactionTime(0.6f);
        // With an even count the median is the mean of the middle two: 0.5, 0.6, 0.7, 0.9 give
        // (0.6 + 0.7) / 2 = 0.65.
        Assert.Equal(0.65f, ReactionTimeTracker.reactionTimeThreshold, 5);
        Assert.Equal(0.65f, SaveData.LoadPlayerMedianReactionTime(), 5);
        Assert.Equal(new[] { 0.9f, 0.5f, 0.7f, 0.6f }, tracker.previousReactions); // recording order kept
        Assert.Equal(new[] { 0.9f, 0.5f, 0.7f, 0.6f }, raised);
    }

    [Fact]
    public void A_new_run_starts_from_the_stored_median()
    {
        var t = new GameTestLoop();
        SaveData.SavePlayerMedianReactionTime(0.8f);

        var tracker = Tracker(t, 5);

        Assert.Empty(tracker.previousReactions);
        Assert.Equal(0.8f, ReactionTimeTracker.reactionTimeThreshold);
    }
}
