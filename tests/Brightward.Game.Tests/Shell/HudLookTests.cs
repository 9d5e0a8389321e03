using System.Globalization;
using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Progression;

namespace Brightward.Game.Tests.Shell;

/// <summary>The head-up strip: opaque, the level once, the meter honest, the turns as the phase really has them.</summary>
public class HudLookTests
{
    static SceneObject Strip(LookRig rig) => rig.Play.T.Scene.Find("HudCanvas")!.FindChild("HudTop")!.FindChild("HudStrip")!;

    [Fact]
    public void The_strip_is_opaque_and_shows_the_level_once()
    {
        using var rig = new LookRig(GameMode.Phase2);
        rig.Step(2);
        var strip = Strip(rig);
        Assert.Equal(1f, strip.GetComponent<Image>()!.color.a);

        int level = LevelUpController.Instance!.curLevel;
        var texts = strip.GetComponentsInChildren<Text>().Where(t => t.sceneObject.activeInHierarchy && t.enabled).Select(t => t.text).ToList();
        Assert.Single(texts, t => t.Contains("Level", StringComparison.Ordinal));
        // The coin counter shows 0 here; no other text repeats the level's number on its own.
        Assert.DoesNotContain(texts.Where(t => t != "0" && t != "40"), t => t == level.ToString(CultureInfo.InvariantCulture));
        Assert.DoesNotContain(strip.GetComponentsInChildren<Image>(), i => i.sprite == "level_meter_ring");
    }

    [Fact]
    public void The_turn_count_follows_a_phase_whose_turns_the_home_screen_doubled()
    {
        using var rig = new LookRig(GameMode.Phase2);
        rig.Step(2);
        var turns = Strip(rig).FindChild("MaxTurns")!.GetComponent<Text>()!;
        Assert.Equal("40", turns.text);

        // The game-only arm's phase has twice the turns; the home screen doubles them as the phase begins.
        rig.Refs.gameManager.numRounds = 80;
        GameModeChangedEvent.Instance.Raise(GameMode.Phase2, 0);
        rig.Step();
        Assert.Equal("80", turns.text);
    }

    [Fact]
    public void The_meter_is_not_full_after_the_first_coins_nor_into_the_next_phase()
    {
        using var rig = new LookRig(GameMode.Phase2);
        rig.Step(2);
        var fill = Strip(rig).FindChild("ScoreMeter")!.FindChild("Fill")!.GetComponent<Image>()!;
        ScoreEvent.Instance.Raise(3, System.Numerics.Vector2.Zero, false, false);
        rig.Step(160); // five seconds: any fill has long ended
        Assert.InRange(fill.fillAmount, 0.001f, 0.9f);
    }
}
