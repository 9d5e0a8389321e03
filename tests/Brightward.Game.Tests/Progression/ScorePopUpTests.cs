/*
 * Checks how wins turn into pop-ups: which ones merge, where they appear, how long they stay and
 * when an old one is used again. The constructor gives a factory its template and limits while its
 * object is inactive, then activates it and steps once. The tests raise wins with
 * ProgressionRig.Score at chosen positions, step the loop and read the factory's pop-ups. Ordinary
 * wins go into scoreObjects, while a speed bonus has an object of its own.
 */
using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Progression;
using Brightward.Game.Turn;

namespace Brightward.Game.Tests.Progression;

public class ScorePopUpTests
{
    readonly ProgressionRig rig = new();
    readonly ScoreFactoryController factory;

    public ScorePopUpTests()
    {
        var o = rig.T.Object("factory", active: false);
        factory = o.AddComponent<ScoreFactoryController>();
        factory.scoreObject = rig.PopUpTemplate();
        factory.condenseDistance = 0.5f;
        factory.minBounds = new Vector2(-2, -3);
        factory.maxBounds = new Vector2(2, 3);
        factory.extraTextThreshold = 8;
        o.SetActive(true);
        rig.Step();
    }

    [Fact]
    public void Two_wins_close_together_show_one_pop_up_with_their_sum()
    {
        ProgressionRig.Score(2, 1f, 1f);
        rig.StepSeconds(1f);
        // The second win lies 0.2 across and 0.1 up from the first, a distance of about 0.22 and
        // so within condenseDistance. The pop-up moves to the later win.
        ProgressionRig.Score(3, 1.2f, 1.1f);

        var popUp = Assert.Single(factory.scoreObjects);
        Assert.Equal("+5", ProgressionRig.Number(popUp));
        Assert.Equal(new Vector3(1.2f, 1.1f, 0), popUp.position);
        Assert.False(popUp.GetChild(2).GetComponent<TextLabel>()!.enabled, "ordinary pop-ups show no praise");
        Assert.Single(rig.T.Scene.FindAllWithTag(GameManager.ScoreObjectTag));
    }

    [Fact]
    public void A_merged_pop_up_stays_its_full_time_after_the_later_win()
    {
        ProgressionRig.Score(2, 1f, 1f);
        rig.StepSeconds(1f);
        ProgressionRig.Score(3, 1f, 1f);
        var popUp = factory.scoreObjects[0];

        // By now 2.25 s have passed since the first win, more than the 1.6 s after which an
        // unmerged pop-up is gone in the next test. Full size here therefore shows that the second
        // win started the time again.
        rig.StepSeconds(1.25f);
        Assert.True(popUp.activeSelfFlag);
        Assert.Equal(Vector3.One, popUp.localScale);
        rig.StepUntil(() => !popUp.activeSelfFlag, maxFrames: 16);
    }

    [Fact]
    public void A_far_win_gets_its_own_pop_up_and_a_vanished_one_is_reused_with_the_new_number_only()
    {
        ProgressionRig.Score(2, 1f, 1f);
        ProgressionRig.Score(4, -1f, -1f);
        Assert.Equal(2, factory.scoreObjects.Count);
        rig.StepSeconds(1.6f);
        Assert.All(factory.scoreObjects, p => Assert.False(p.activeSelfFlag));

        // Only 0.1 away from the second pop-up, but that one is already hidden, so its 4 must not
        // be added: it comes back with +3, not +7.
        ProgressionRig.Score(3, -1.1f, -1f);

        Assert.Equal(2, factory.scoreObjects.Count);
        Assert.True(factory.scoreObjects[1].activeSelfFlag);
        Assert.Equal("+3", ProgressionRig.Number(factory.scoreObjects[1]));
        rig.Step(2);
        Assert.True(factory.scoreObjects[1].localScale.X > 0, "it grows again from nothing");
    }

    /// <summary>
    /// 5 stays below extraTextThreshold, and 8 just reaches it, which is enough for the stronger
    /// praise. In the second row x is cut from 4 to 2 and y from -5 to -3.
    /// </summary>
    [Theory]
    [InlineData(5, 0f, 0f, 0f, 0f, "Quick!")]
    [InlineData(8, 4f, -5f, 2f, -3f, "Lightning fast!")]   // at the screen's edge it is kept inside the bounds
    public void A_speed_bonus_shows_its_own_larger_pop_up_with_praise(int medallions, float x, float y, float shownX, float shownY, string praise)
    {
        factory.regularText = "Quick!";
        factory.extraText = "Lightning fast!";
        var bonus = factory.speedBonusObject!;

        ProgressionRig.Score(medallions, x, y, bonus: true);
        rig.StepSeconds(0.25f);

        Assert.True(bonus.activeSelfFlag);
        Assert.Equal(new Vector3(shownX, shownY, 0), bonus.position);
        Assert.Equal(factory.expansionMultiplier, bonus.localScale.X, 4);
        var number = bonus.GetChild(0).GetComponent<TextLabel>()!;
        Assert.Equal("+" + medallions, number.text);
        Assert.Equal(factory.speedBonusColor, number.color);
        Assert.Equal(praise, bonus.GetChild(2).GetComponent<TextLabel>()!.text);
        Assert.Empty(factory.scoreObjects);

        // Hiding must also undo the enlargement and the bonus colour, or they would still be on
        // the object when it is next shown.
        rig.StepSeconds(1.6f);
        Assert.False(bonus.activeSelfFlag);
        Assert.Equal(Vector3.One, bonus.localScale);
        Assert.Equal(factory.standardScoreColor, number.color);
    }

    [Fact]
    public void A_speed_bonus_of_nothing_shows_nothing()
    {
        ProgressionRig.Score(0, bonus: true);
        rig.Step();

        Assert.False(factory.speedBonusObject!.activeSelfFlag);
        Assert.Empty(rig.T.Scene.FindAllWithTag(GameManager.ScoreObjectTag));
    }
}
