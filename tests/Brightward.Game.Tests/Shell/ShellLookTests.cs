/*
 * Checks colours on built scenes: the menu icon against the phase tints, and the configuration
 * button against white by contrast ratio, which Contrast works out from two Luminance values.
 */
using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Scene;
using Brightward.Game.Tests.Turn;

namespace Brightward.Game.Tests.Shell;

/// <summary>The shell's small looks: one tint for the whole settings strip, icons that show on what lies behind them.</summary>
public class ShellLookTests
{
    /// <summary>
    /// Relative luminance: channels from 0 to 1 are made linear first, then weighted, giving 0 for
    /// black and 1 for white.
    /// </summary>
    static float Luminance(Color c)
    {
        static float L(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * L(c.r) + 0.7152f * L(c.g) + 0.0722f * L(c.b);
    }

    /// <summary>
    /// The lighter colour goes on top, so the order of arguments doesn't matter. Black and white
    /// give 1.05 / 0.05 = 21, equal colours 1.
    /// </summary>
    static float Contrast(Color a, Color b)
    {
        float x = Luminance(a), y = Luminance(b);
        return (MathF.Max(x, y) + 0.05f) / (MathF.Min(x, y) + 0.05f);
    }

    [Fact]
    public void The_menu_button_takes_the_phases_tint_with_the_other_strip_icons()
    {
        using var rig = new PlayRig(4);
        var strip = rig.T.Scene.Find("ShellCanvas")!;
        // Single fails on a missing or doubled button name, so the icon compared is unambiguous.
        Image Icon(string button) => strip.GetComponentsInChildren<UIRect>(includeInactive: true)
            .Single(r => r.sceneObject.name == button).sceneObject.FindChild("Icon")!.GetComponent<Image>()!;
        Assert.Equal(Tuning.phase1StripColor, Icon("MenuButton").color);

        GameModeChangedEvent.Instance.Raise(GameMode.Phase2, 0);
        rig.Step();

        Assert.Equal(Tuning.phase2StripColor, Icon("MenuButton").color);
        Assert.Equal(Icon("SoundButton").color, Icon("MenuButton").color);
    }

    [Fact]
    public void The_debug_configuration_button_stands_out_from_the_white_horizon()
    {
        var t = new GameTestLoop();
        var home = PlayScene.BuildHome(t.Scene, null, null);
        var button = home.configButton!.GetComponent<Image>()!;
        // White has luminance 1, so a ratio of 3 needs a button luminance of at most 1.05 / 3 -
        // 0.05 = 0.30.
        Assert.True(Contrast(button.color, Color.white) >= 3f, $"contrast {Contrast(button.color, Color.white):0.0} : 1");
        foreach (var o in t.Scene.RootObjects.ToArray()) o.Destroy();
        t.Step();
    }
}
