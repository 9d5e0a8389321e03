/*
 * Follows medallions from ScoreEvent through the stored total to a level-up and its announcement.
 * The controller reads the stored total when it starts, and later compares totals only when
 * RecalulateCurLevel runs at a turn start. That routine raises LevelUpEvent, stores the level and
 * then keeps running while the message is typed and shown, which holds up the turn. The tests
 * therefore read the routine's IsRunning to tell a promotion with an announcement from a turn
 * start without one.
 */
using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Progression;
using Brightward.Game.Sessions;
using Brightward.Game.Shell;

namespace Brightward.Game.Tests.Progression;

public class LevelUpTests
{
    /// <summary>
    /// The routine runs up to its first wait within this call, so callers can check IsRunning and
    /// the raised events at once.
    /// </summary>
    static Routine TurnStart(LevelUpController level) => level.StartRoutine(level.RecalulateCurLevel());

    [Theory]
    [InlineData(0, 0, 10)]
    [InlineData(25, 2, 50)]
    [InlineData(60, 3, 80)]   // beyond the table every level needs the largest step
    [InlineData(80, 4, 110)]
    public void Level_and_next_threshold_follow_the_stored_medallions(int stored, int level, int next)
    {
        var rig = new ProgressionRig();
        var loads = new List<int>();
        LoadLevelEvent.Instance.Subscribe(rig.T.Add<GameTestLoop.Host>(), loads.Add);
        // The total is saved and the listener subscribed before the controller is built, because
        // it loads its level and raises LoadLevelEvent while starting.
        SaveData.SavePlayerMedallions(stored);

        var controller = rig.Level();

        Assert.Equal(level, controller.curLevel);
        Assert.Equal(next, controller.nextLevelUpThreshold);
        Assert.Equal(new[] { level }, loads);
        Assert.Equal(0, controller.difficulty);
    }

    [Fact]
    public void A_lead_of_two_levels_is_worked_off_one_level_per_turn_start()
    {
        var rig = new ProgressionRig();
        var level = rig.Level();

        ProgressionRig.Score(15);
        ProgressionRig.Score(10, bonus: true, wallHit: true);   // every win counts
        Assert.Equal(25, level.medallionsAcquired);
        Assert.Equal(25, SaveData.LoadPlayerMedallions());

        // 25 medallions are worth level 2, so two turn starts promote and the third finds nothing
        // left to do.
        for (int turn = 1; turn <= 3; turn++)
        {
            var r = TurnStart(level);
            // Each announcement is waited out, since a turn start during one promotes without
            // starting another.
            rig.StepUntil(() => !r.IsRunning);
        }

        Assert.Equal(new[] { 1, 2 }, rig.levelUps);
        Assert.Equal(2, level.curLevel);
        Assert.Equal(2, Platform.preferences.GetInt("playerlevel"));
        Assert.Equal(50, level.nextLevelUpThreshold);
    }

    [Fact]
    public void Promotion_needs_a_total_strictly_above_the_threshold()
    {
        var rig = new ProgressionRig();
        var level = rig.Level();

        ProgressionRig.Score(10);
        // A total of 10 already maps to level 1 in ScoreToLevel, yet promotion waits for 11.
        Assert.False(TurnStart(level).IsRunning);
        ProgressionRig.Score(1);
        var r = TurnStart(level);

        Assert.True(r.IsRunning, "the turn waits for the announcement");
        Assert.Equal(new[] { 1 }, rig.levelUps);
    }

    [Fact]
    public void Announcement_types_the_message_celebrates_and_hides_it()
    {
        var rig = new ProgressionRig();
        var bursts = new[] { rig.T.Object("burst 0", active: false), rig.T.Object("burst 1", active: false) };
        rig.T.Add<CelebrationController>("celebration").celebrations = bursts;
        var text = rig.T.Object("level up text").AddComponent<Text>();
        var level = rig.Level(text: text);
        // At 1/32 s a frame each letter takes 4 frames, so the nine characters are complete after
        // 36 frames, or 1.125 s. The hang time adds 32 frames.
        level.levelUpMsgTime = 0.125f;
        level.levelUpMsgHangTime = 1f;
        Assert.False(text.sceneObject.activeSelfFlag);

        ProgressionRig.Score(11);
        var r = TurnStart(level);
        var seen = new List<string> { text.text };
        int frames = 0, fullAt = -1, firstBurstAt = -1;
        bool shownWhileFull = false;
        // The limit of 400 frames, 12.5 s, makes a stuck announcement fail the assertions instead
        // of looping forever.
        while (r.IsRunning && frames < 400)
        {
            rig.Step();
            frames++;
            // Only changes are recorded, so the list holds each typing step once however many
            // frames it stays.
            if (seen[^1] != text.text) seen.Add(text.text);
            if (fullAt < 0 && text.text == "Level Up!") (fullAt, shownWhileFull) = (frames, text.sceneObject.activeSelfFlag);
            if (firstBurstAt < 0 && bursts[0].activeSelfFlag) firstBurstAt = frames;
        }

        Assert.Equal(new[] { "", "L", "Le", "Lev", "Leve", "Level", "Level ", "Level U", "Level Up", "Level Up!", "" }, seen);
        Assert.True(shownWhileFull);
        Assert.Equal(9 * 0.125f, fullAt * ProgressionRig.Dt, 3);
        // The first burst comes an eighth of the hang time after the full text, here 4 frames.
        Assert.Equal(1f * 0.125f, (firstBurstAt - fullAt) * ProgressionRig.Dt, 3);
        // The turn resumes in the frame the announcement ends or the next one.
        Assert.InRange(frames * ProgressionRig.Dt, 9 * 0.125f + 1f - 0.001f, 9 * 0.125f + 1f + ProgressionRig.Dt + 0.001f);
        Assert.False(text.sceneObject.activeSelfFlag);
    }

    [Fact]
    public void A_level_up_during_the_announcement_is_raised_and_stored_without_a_second_announcement()
    {
        var rig = new ProgressionRig();
        var text = rig.T.Object("level up text").AddComponent<Text>();
        var level = rig.Level(text: text);
        ProgressionRig.Score(25);
        var first = TurnStart(level);
        // After 16 frames the first message is still up, so the second turn start falls in the
        // middle of it.
        rig.StepSeconds(0.5f);
        string typed = text.text;

        var second = TurnStart(level);

        Assert.False(second.IsRunning);
        Assert.True(first.IsRunning);
        Assert.Equal(new[] { 1, 2 }, rig.levelUps);
        Assert.Equal(2, Platform.preferences.GetInt("playerlevel"));
        // Compared without another frame in between, so any difference would come from the second
        // turn start.
        Assert.Equal(typed, text.text);
    }
}
