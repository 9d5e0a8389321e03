/*
 * Checks the table of medallion totals that mark the levels, and how a score is looked up in it.
 * ProgressionRig.Level builds small tables whose steps can be worked out by hand, while the last
 * test uses the tuned values. Scores past the last entry continue in equal steps of the largest
 * size.
 */
using Brightward.Engine;
using Brightward.Game.Progression;

namespace Brightward.Game.Tests.Progression;

public class LevelTableTests
{
    [Fact]
    public void Example_table_is_built_from_the_curve()
    {
        var rig = new ProgressionRig();
        // The first entry is the smallest step, 10. The ramp gives 0 halfway and 1 at the end, so
        // the next steps are 10 and 30: 10, 20, 50.
        Assert.Equal(new[] { 10, 20, 50 }, rig.Level().levelUpThresholds);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(9, 0)]
    [InlineData(10, 1)]
    [InlineData(19, 1)]
    [InlineData(20, 2)]
    [InlineData(50, 2)]
    [InlineData(51, 3)]
    [InlineData(79, 3)]
    [InlineData(80, 4)]
    public void Score_maps_to_its_level(int score, int level)
    {
        var rig = new ProgressionRig();
        // Reaching an entry is enough for its level, except for the last: 50 is still level 2.
        // Beyond it the level is 3 + (score - 50) / 30 in whole numbers, so 79 gives 3 and 80
        // gives 4.
        Assert.Equal(level, rig.Level().ScoreToLevel(score));
    }

    [Theory]
    [InlineData(5, 0, 10)]
    [InlineData(10, 10, 20)]
    [InlineData(20, 20, 50)]
    [InlineData(50, 20, 50)]
    [InlineData(51, 50, 80)]
    [InlineData(80, 80, 110)]
    public void Thresholds_bound_the_level_of_a_score(int score, int lower, int upper)
    {
        var rig = new ProgressionRig();
        Assert.Equal((lower, upper), rig.Level().GetLevelThresholds(score));
    }

    [Theory]
    [InlineData(2, 30, 15, 1)]   // two entries {10, 40}: inside the table is level 1
    [InlineData(2, 30, 40, 1)]
    [InlineData(2, 30, 71, 3)]   // beyond it: n + (71 - 40) / 30
    [InlineData(3, 0, 100, 3)]   // no step beyond the table: every higher score is level n, without dividing by 0
    public void Short_tables_and_a_zero_step_follow_their_own_rules(int n, int hi, int score, int expected)
    {
        var rig = new ProgressionRig();
        // The full ramp from 0 to 1 gives the only step its largest size, 10 + 30 = 40; null keeps
        // the rig's own curve.
        var curve = n == 2 ? Curve.Linear(0, 0, 1, 1) : null;
        Assert.Equal(expected, rig.Level(lo: 10, hi: hi, n: n, curve: curve).ScoreToLevel(score));
    }

    [Fact]
    public void Tuned_table_grows_by_steps_between_the_smallest_and_the_largest()
    {
        var rig = new ProgressionRig();
        var o = rig.T.Object("level");
        // Added without ProgressionRig.Level, the component keeps its tuned defaults.
        var t = o.AddComponent<LevelUpController>().levelUpThresholds;

        Assert.Equal(ProgressionTuning.numLevelsOfCurve, t.Length);
        Assert.Equal(ProgressionTuning.minMedallionsToLevelUp, t[0]);
        var steps = t.Zip(t.Skip(1), (a, b) => b - a).ToList();
        Assert.All(steps, s => Assert.InRange(s, ProgressionTuning.minMedallionsToLevelUp, ProgressionTuning.maxMedallionsToLevelUp));
        Assert.True(steps.Zip(steps.Skip(1), (a, b) => b >= a).All(x => x), "steps never shrink");
        Assert.Equal(ProgressionTuning.maxMedallionsToLevelUp, steps[^1]);
    }
}
