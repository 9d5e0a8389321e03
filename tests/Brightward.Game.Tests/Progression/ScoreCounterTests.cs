/*
 * Checks the score displays on a stepped game loop: the session counter, the level texts, the
 * level meter and the points that slide up. The components are put on inactive objects, given
 * their fields, then activated and stepped once, so that their start-up code finds the fields
 * filled. In the counter and meter tests wins arrive through ProgressionRig.Score, and animated
 * values are read only after enough seconds have been stepped. Progress that a display needs at
 * start-up is set before the display is built.
 */
using System.Globalization;
using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Progression;
using Brightward.Game.Sessions;

namespace Brightward.Game.Tests.Progression;

public class ScoreCounterTests
{
    readonly ProgressionRig rig = new();

    (MedallionViewController view, Text count, Text level) View()
    {
        var o = rig.T.Object("view", active: false);
        var count = rig.T.Object("count", o).AddComponent<Text>();
        var level = rig.T.Object("level", o).AddComponent<Text>();
        var view = o.AddComponent<MedallionViewController>();
        view.medallionText = count.sceneObject;
        view.curLevelText = level;
        o.SetActive(true);
        rig.Step();
        return (view, count, level);
    }

    [Fact]
    public void Session_counter_counts_up_on_real_time_and_a_mode_change_resets_it_while_the_lifetime_total_goes_on()
    {
        var lifetime = rig.Level();
        var (view, count, _) = View();
        Assert.Equal("0", count.text);
        GameTime.timeScale = 0;   // the counter runs on real time, so a stopped clock does not hold it

        ProgressionRig.Score(3);
        rig.StepSeconds(0.25f);
        ProgressionRig.Score(4);
        // The text runs behind the score: 3 and then 4 are won, yet it climbs through 1 to 3 and 3
        // to 6 before it reaches 7 after 0.85 s in all. Ranges are used because the exact number
        // on the way depends on how the frames fall.
        Assert.InRange(int.Parse(count.text, CultureInfo.InvariantCulture), 1, 3);
        rig.StepSeconds(0.25f);
        Assert.InRange(int.Parse(count.text, CultureInfo.InvariantCulture), 3, 6);
        rig.StepSeconds(0.35f);
        Assert.Equal("7", count.text);

        GameModeChangedEvent.Instance.Raise(GameMode.Phase2, 0);
        rig.Step();
        Assert.Equal(0, view.curSessionMedallions);
        Assert.Equal("0", count.text);
        Assert.Equal(7, lifetime.medallionsAcquired);
    }

    [Fact]
    public void End_of_phase_keeps_the_session_total_as_high_score_only_when_it_is_not_lower()
    {
        View();
        SaveData.SavePlayerHighScore(5);

        // 4 is below the stored 5, so the first end of phase leaves the record alone. It does not
        // clear the session total either: 3 more make 4 + 3 = 7, which replaces the 5.
        ProgressionRig.Score(4);
        GameEndedEvent.Instance.Raise();
        Assert.Equal(5, SaveData.LoadPlayerHighScore());
        ProgressionRig.Score(3);
        GameEndedEvent.Instance.Raise();
        Assert.Equal(7, SaveData.LoadPlayerHighScore());
    }

    [Fact]
    public void Level_texts_start_from_the_stored_medallions_and_follow_level_ups()
    {
        // Has to be stored before the level component and the views are built. With limits at 10,
        // 20 and 50, a total of 25 has passed two of them, hence level 2.
        SaveData.SavePlayerMedallions(25);
        rig.Level();
        var (_, _, level) = View();
        var o = rig.T.Object("level view", active: false);
        var levelView = o.AddComponent<PlayerLevelViewController>();
        levelView.levelText = rig.T.Object("text", o).AddComponent<Text>();
        o.SetActive(true);
        rig.Step();
        Assert.Equal("2", level.text);
        Assert.Equal("Level 2", levelView.levelText.text);

        // The medallions stay at 25, so the texts must take the 3 from the event; working the
        // level out again would still give 2. No frame is stepped, so they have to change within
        // Raise.
        LevelUpEvent.Instance.Raise(3);

        Assert.Equal("3", level.text);
        Assert.Equal("Level 3", levelView.levelText.text);
    }

    [Fact]
    public void Meter_shows_the_way_through_the_current_level_and_is_not_full_after_one_win()
    {
        // Table 10, 20, 50: a lifetime total of 12 lies 2 of 10 into the band from 10 to 20.
        var level = rig.Level();
        level.medallionsAcquired = 12;
        var o = rig.T.Object("meter", active: false);
        var image = o.AddComponent<Image>();
        var meter = o.AddComponent<ScoreMeterFill>();
        meter.minFillTime = 0.5f;
        o.SetActive(true);
        rig.Step();
        Assert.Equal(0.2f, image.fillAmount, 3);

        // 12 + 3 = 15, which is 5 of the 10 in this band, hence 0.5. The second stepped is longer
        // than minFillTime.
        ProgressionRig.Score(3);
        rig.StepSeconds(1f);
        Assert.Equal(0.5f, image.fillAmount, 3);

        // Into the next band (20 to 50): the bar runs to the end and starts again, at 5 of 30.
        ProgressionRig.Score(10);
        rig.StepSeconds(2f);
        Assert.Equal(5f / 30f, image.fillAmount, 3);

        // A new phase shows the same progress at once: it belongs to the player, not to the phase.
        GameModeChangedEvent.Instance.Raise(GameMode.Phase2, 0);
        rig.Step();
        Assert.Equal(5f / 30f, image.fillAmount, 3);
    }
}

public class ScorePointAnimationTests
{
    [Fact]
    public void Points_show_their_whole_part_where_they_were_won_slide_up_and_hide()
    {
        var rig = new ProgressionRig(GameMode.Ricochet);
        var canvas = rig.T.Object("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UIRect>().Fill();
        var o = rig.T.Object("points", canvas, active: false);
        o.AddComponent<UIRect>();
        var text = o.AddComponent<Text>();
        var points = o.AddComponent<ScorePointAnimationController>();
        points.slideUpTime = 0.5f;
        points.slideUpSpeed = 64f;
        o.SetActive(true);
        rig.Step();

        points.ScorePoints(new System.Numerics.Vector2(270, 480), 12.7f);   // the middle of the screen
        var rect = o.GetComponent<UIRect>()!;
        // Read only now, because ScorePoints places the text.
        float startY = rect.anchoredPosition.Y;
        rig.StepSeconds(0.25f);

        Assert.Equal("+ 12", text.text);
        Assert.Equal(0f, rect.anchoredPosition.X, 3);
        // 64 units a second for 0.25 s is 16 units; the range from 12.8 to 22.4 leaves room for
        // uneven frames.
        Assert.InRange(rect.anchoredPosition.Y - startY, 64f * 0.2f, 64f * 0.35f);
        // 0.25 + 0.4 = 0.65 s is past slideUpTime, so the text is hidden and its offset is back at
        // zero.
        rig.StepSeconds(0.4f);
        Assert.False(o.activeSelfFlag);
        Assert.Equal(System.Numerics.Vector2.Zero, rect.anchoredPosition);
    }
}
