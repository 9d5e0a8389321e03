/*
 * Runs the results panel from ShowResults, which scales it in and counts up the medallions won in
 * the phase, to ResetGame, its button. What the button does depends on the game manager's mode:
 * after the tap phase it closes the panel and raises the change to Phase2, and after the puck
 * phase it loads scene 0. Opening, counting and closing all take several frames, so the tests step
 * time between the calls. Scene loads are counted by a registered callback in place of a real home
 * scene.
 */
using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Progression;

namespace Brightward.Game.Tests.Progression;

public class ResultModalTests
{
    sealed class Modal
    {
        public ResultModalController controller = null!;
        public Canvas canvas = null!;
        public SceneObject panel = null!, background = null!, start = null!;
        public Text message = null!, count = null!;
    }

    static Modal Build(ProgressionRig rig)
    {
        // Kept inactive until the controller has its references and short timings, then given one
        // frame to start and hide itself.
        var o = rig.T.Object("results", active: false);
        var m = new Modal { canvas = o.AddComponent<Canvas>() };
        m.controller = o.AddComponent<ResultModalController>();
        m.background = rig.T.Object("backdrop", o);
        m.background.AddComponent<UIRect>();
        // Starting fully transparent lets the test see the dimming come from the controller.
        m.background.AddComponent<Image>().color = new Color(0, 0, 0, 0);
        m.panel = rig.T.Object("panel", o);
        m.panel.AddComponent<UIRect>();
        m.message = rig.T.Object("message", m.panel).AddComponent<Text>();
        m.count = rig.T.Object("count", m.panel).AddComponent<Text>();
        // Left inactive so that a later active flag shows that the closing panel opened it.
        m.start = rig.T.Object("start", active: false);
        m.controller.background = m.background;
        m.controller.panel = m.panel;
        m.controller.resultsText = m.message;
        m.controller.medallionText = m.count.sceneObject;
        m.controller.startModal = m.start;
        m.controller.scaleTime = 0.25f;
        m.controller.countUpTiming = 0.5f;
        o.SetActive(true);
        rig.Step();
        return m;
    }

    [Theory]
    [InlineData(GameMode.Phase1, "On to the next stage!", 100)]
    [InlineData(GameMode.Phase2, "Well done!", 122)]
    [InlineData(GameMode.Ricochet, "Well done!", 122)]
    public void Results_grow_in_dim_the_field_and_count_the_phase_medallions(GameMode mode, string text, float size)
    {
        var rig = new ProgressionRig(mode);
        var m = Build(rig);
        Assert.False(m.canvas.enabled);
        Assert.False(m.panel.activeSelfFlag);
        // These 9 come before the mode change and are dropped; 4 + 2 + 1 = 7 is what the panel
        // must count, bonus and wall hits included.
        ProgressionRig.Score(9);
        GameModeChangedEvent.Instance.Raise(mode, 0);   // the phase begins: earlier wins do not count
        ProgressionRig.Score(4);
        ProgressionRig.Score(2, bonus: true);
        ProgressionRig.Score(1, wallHit: true);

        m.controller.ShowResults();
        // 0.1 s rounds to 3 frames, well inside the 0.25 s scaling, so the panel is caught partly
        // grown.
        rig.StepSeconds(0.1f);
        Assert.InRange(m.panel.localScale.X, 0.01f, 0.99f);

        // One more second outlasts both the scaling and the 0.5 s count.
        rig.StepSeconds(1f);
        Assert.True(m.canvas.enabled);
        Assert.Equal(text, m.message.text);
        Assert.Equal(size, m.message.fontSize);
        Assert.Equal(new Vector3(1, 1, 0), m.panel.localScale);
        Assert.Equal(0.63f, m.background.GetComponent<Image>()!.color.a, 4);
        Assert.Equal("\u00d77", m.count.text);
    }

    [Fact]
    public void After_the_tap_phase_the_button_moves_on_to_the_puck_phase_once()
    {
        var rig = new ProgressionRig(GameMode.Phase1);
        var m = Build(rig);
        var modes = new List<(GameMode, int)>();
        GameModeChangedEvent.Instance.Subscribe(rig.T.Add<GameTestLoop.Host>(), (g, t) => modes.Add((g, t)));
        int loads = 0;
        rig.T.Loop.RegisterScene(0, _ => loads++);
        m.controller.ShowResults();
        rig.StepSeconds(1f);

        // Both presses come before any frame passes, so the second one meets a panel that is still
        // closing and must not raise the mode change again.
        m.controller.ResetGame();
        m.controller.ResetGame();   // a second press while it closes
        // Twice the scaling time, enough for the panel to shrink and switch itself off.
        rig.StepSeconds(0.5f);

        Assert.Equal(new[] { (GameMode.Phase2, 0) }, modes);
        Assert.True(m.start.activeSelfFlag);
        Assert.False(m.canvas.enabled);
        Assert.False(m.panel.activeSelfFlag);
        // The count is back at 0, so the next phase doesn't start with the old total on display.
        Assert.Equal("\u00d70", m.count.text);
        Assert.Equal(0, loads);
    }

    [Fact]
    public void After_the_puck_phase_the_button_goes_home()
    {
        var rig = new ProgressionRig(GameMode.Phase2);
        var m = Build(rig);
        int loads = 0;
        rig.T.Loop.RegisterScene(0, _ => loads++);
        m.controller.ShowResults();
        rig.Step();

        m.controller.ResetGame();
        // The load is checked after one frame, far less than the closing animation takes, so going
        // home doesn't wait for it.
        rig.Step();

        Assert.Equal(1, loads);
    }
}
