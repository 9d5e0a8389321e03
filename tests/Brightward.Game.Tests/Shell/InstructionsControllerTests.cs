/*
 * Checks which tip or menu instruction a player sees, and when, by raising turn and mode events
 * and reading the text on the canvas. BuildTips prepares an InstructionsController with a list of
 * tips for each phase and arm, and PlayTurns runs turns against it, closing each tip it meets. An
 * open tip stops the game clock and closing it starts the clock again. Whether a phase's tips have
 * been seen is kept in SaveData, which carries it over to a later controller. The last test covers
 * GameMenuController, which chooses its text by slightly different rules.
 */
using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Sessions;
using Brightward.Game.Shell;

namespace Brightward.Game.Tests.Shell;

public class InstructionsControllerTests
{
    static readonly string[] FourTips = ["one", "two", "three", "four"];

    /// <summary>
    /// Lists that are not given become empty arrays, so a phase or arm without a list has no tips
    /// rather than a null to trip over.
    /// </summary>
    static (InstructionsController tips, Canvas canvas, Text text) BuildTips(ShellRig rig, int turnsBeforeShow, string[] phase1Tips,
        string[]? phase1Placebo = null, string[]? phase2 = null, string[]? phase2Placebo = null)
    {
        var built = rig.OnCanvas<InstructionsController>("TipCanvas", (c, text) =>
        {
            c.tipText = text;
            c.turnsBeforeShow = turnsBeforeShow;
            c.phase1Tips = phase1Tips;
            c.phase1TipsPlacebo = phase1Placebo ?? [];
            c.phase2Tips = phase2 ?? [];
            c.phase2TipsPlacebo = phase2Placebo ?? [];
        });
        // The canvas is known only once OnCanvas has returned, so it is assigned here, before the
        // step lets the controller run.
        built.component.canvas = built.canvas;
        rig.T.Step();
        return built;
    }

    /// <summary>Plays turns (start, two frames, end) and closes each tip; returns the turns with a tip, its text and the clock then.</summary>
    static List<(int turn, string text, float timeScale, bool storedSeen)> PlayTurns(ShellRig rig, InstructionsController tips, Canvas canvas,
        Text text, int turns)
    {
        var shown = new List<(int, string, float, bool)>();
        for (int turn = 1; turn <= turns; turn++)
        {
            NewTurnStartedEvent.Instance.Raise(1f);
            Assert.False(ShellPanel.IsShown(canvas)); // the tip comes a frame after the turn's pieces are placed
            rig.T.Step(2);
            if (ShellPanel.IsShown(canvas))
            {
                // Read while the tip is still open, so a stored flag that is already true was
                // written on showing the tip, not on closing it.
                shown.Add((turn, text.text, GameTime.timeScale, SaveData.LoadTipsShown(GameMode.Phase1)));
                tips.SetShowCanvas(false);
                Assert.Equal(1f, GameTime.timeScale);
            }
            TurnEndedEvent.Instance.Raise(false);
        }
        return shown;
    }

    [Fact]
    public void Four_tips_every_second_turn_show_at_turns_3_5_7_and_9_and_a_later_session_shows_none()
    {
        using var rig = new ShellRig(GameMode.Phase1);
        int showEvents = 0, hideEvents = 0;
        var listener = rig.T.Add<GameTestLoop.Host>("listener");
        TipShowEvent.Instance.Subscribe(listener, () => showEvents++);
        TipHideEvent.Instance.Subscribe(listener, () => hideEvents++);
        var (tips, canvas, text) = BuildTips(rig, 2, FourTips);

        var shown = PlayTurns(rig, tips, canvas, text, 12);

        // With a setting of 2, two turns must end before a tip: turns 1 and 2 lead to the tip at
        // turn 3, turns 3 and 4 to the next at 5. After the fourth, turns 10 to 12 show nothing.
        Assert.Equal([3, 5, 7, 9], shown.Select(s => s.turn));
        Assert.Equal(FourTips, shown.Select(s => s.text));
        Assert.All(shown, s => Assert.Equal(0f, s.timeScale));
        // Stored as seen when the fourth is shown, and only for this phase.
        Assert.Equal([false, false, false, true], shown.Select(s => s.storedSeen));
        Assert.False(SaveData.LoadTipsShown(GameMode.Phase2));
        Assert.Equal((4, 4), (showEvents, hideEvents));

        // The first controller has to be gone before the second is built, or both would answer the
        // same turn events. The saved flag survives and silences the new one.
        tips.sceneObject.Destroy();
        rig.T.Step();
        var (later, laterCanvas, laterText) = BuildTips(rig, 2, FourTips);
        Assert.True(later.userAlreadySeen);
        Assert.Empty(PlayTurns(rig, later, laterCanvas, laterText, 12));
    }

    /// <summary>
    /// Ricochet has no tips of its own and uses those of the second phase, including the placebo
    /// list.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Phase1, ExperimentMode.ExperimentalGroup, "p1")]
    [InlineData(GameMode.Phase1, ExperimentMode.PlaceboGroup, "p1 placebo")]
    [InlineData(GameMode.Phase2, ExperimentMode.GameOnly, "p2")]
    [InlineData(GameMode.Phase2, ExperimentMode.PlaceboGroup, "p2 placebo")]
    [InlineData(GameMode.Ricochet, ExperimentMode.PlaceboGroup, "p2 placebo")]
    public void The_tips_follow_the_phase_and_the_study_arm(GameMode mode, ExperimentMode arm, string expected)
    {
        using var rig = new ShellRig(mode, arm: arm);
        var (_, canvas, text) = BuildTips(rig, 1, ["p1"], ["p1 placebo"], ["p2"], ["p2 placebo"]);

        // With a setting of 1, this single ended turn is enough for the next start to bring the
        // first tip.
        TurnEndedEvent.Instance.Raise(false);
        NewTurnStartedEvent.Instance.Raise(1f);
        rig.T.Step(2);

        Assert.True(ShellPanel.IsShown(canvas));
        Assert.Equal(expected, text.text);
    }

    /// <summary>
    /// Ricochet differs from the tips here: even in the placebo arm the menu shows the ordinary
    /// second-phase text, "i2".
    /// </summary>
    [Theory]
    [InlineData(GameMode.Phase1, ExperimentMode.ExperimentalGroup, "i1")]
    [InlineData(GameMode.Phase1, ExperimentMode.PlaceboGroup, "i1 placebo")]
    [InlineData(GameMode.Phase2, ExperimentMode.GameOnly, "i2")]
    [InlineData(GameMode.Phase2, ExperimentMode.PlaceboGroup, "i2 placebo")]
    [InlineData(GameMode.Ricochet, ExperimentMode.PlaceboGroup, "i2")]
    public void The_menu_instructions_follow_the_phase_and_the_arm_and_the_title_screen_stops_the_clock(GameMode mode, ExperimentMode arm,
        string expected)
    {
        // The rig starts in Phase1 whatever the row says, so the text is checked twice: as chosen
        // at start-up, and after the event moves to the row's mode.
        using var rig = new ShellRig(GameMode.Phase1, arm: arm);
        var o = rig.T.Object("Menu", active: false);
        var menu = o.AddComponent<GameMenuController>();
        menu.titleScreen = rig.T.Object("Title", o, active: false);
        menu.modalInstructions = rig.T.Object("Instructions", menu.titleScreen).AddComponent<Text>();
        (menu.phase1Instructions, menu.phase1PlaceboInstructions) = ("i1", "i1 placebo");
        (menu.phase2Instructions, menu.phase2PlaceboInstructions) = ("i2", "i2 placebo");
        o.SetActive(true);
        rig.T.Step();
        Assert.Equal(arm == ExperimentMode.PlaceboGroup ? "i1 placebo" : "i1", menu.modalInstructions.text);

        GameModeChangedEvent.Instance.Raise(mode, 0);
        // No step comes between, so the text has to change inside the event handler, even though
        // the title screen holding it is inactive.
        Assert.Equal(expected, menu.modalInstructions.text);

        menu.OpenTitleScreen();
        Assert.True(menu.titleScreen.activeSelfFlag);
        Assert.Equal(0f, GameTime.timeScale);
        menu.DismissTitleScreen();
        Assert.False(menu.titleScreen.activeSelfFlag);
        Assert.Equal(1f, GameTime.timeScale);
    }
}
