/*
 * Checks that the settings strip's sound and haptics switches act at once and survive a restart,
 * and that the quit button and tints follow events. BuildStrip assembles a strip by hand, and
 * Restart replaces it as a new run of the app would. The switches are static and the stored values
 * sit in Platform.preferences, so a test has to tell the two apart: it puts the static back to on,
 * and a strip that then reads off must have got it from the store.
 */
using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Sessions;
using Brightward.Game.Shell;

namespace Brightward.Game.Tests.Shell;

public class SettingsControllerTests
{
    static SettingsController BuildStrip(ShellRig rig)
    {
        // Built inactive and switched on after its fields are set, so the component doesn't start
        // up with images and sprites missing.
        var o = rig.T.Object("Settings", active: false);
        var s = o.AddComponent<SettingsController>();
        s.soundImage = rig.T.Object("Sound", o).AddComponent<Image>();
        s.hapticsImage = rig.T.Object("Haptics", o).AddComponent<Image>();
        s.quitButton = rig.T.Object("Quit", o);
        s.quitImage = s.quitButton.AddComponent<Image>();
        (s.soundOnSprite, s.soundOffSprite, s.hapticsOnSprite, s.hapticsOffSprite) = ("sound on", "sound off", "haptics on", "haptics off");
        s.phase1Color = Color.FromHex("#FF0000");
        s.phase2Color = Color.FromHex("#0000FF");
        o.SetActive(true);
        rig.T.Step();
        return s;
    }

    /// <summary>Another run of the app: the process-wide switches start as a new process has them, the store stays.</summary>
    static SettingsController Restart(ShellRig rig, SettingsController old)
    {
        old.sceneObject.Destroy();
        rig.T.Step();
        // Sound and volume go back to on here, but hapticsOn does not; a test about haptics has to
        // reset it before calling this.
        SettingsController.soundOn = true;
        rig.T.Loop.Audio.masterVolume = 1f;
        return BuildStrip(rig);
    }

    [Fact]
    public void Turning_sound_off_silences_at_once_is_stored_and_the_next_start_is_silent_too()
    {
        using var rig = new ShellRig();
        var audio = rig.T.Loop.Audio;
        var strip = BuildStrip(rig);
        Assert.True(SettingsController.soundOn);
        Assert.Equal(1f, audio.masterVolume);
        Assert.Equal("sound on", strip.soundImage!.sprite);

        strip.ToggleSound();
        Assert.False(SettingsController.soundOn);
        Assert.Equal(0f, audio.masterVolume);
        // The fallback of -1 differs from both stored values, so a key that was not written can't
        // pass for "off".
        Assert.Equal(0, Platform.preferences.GetInt("soundon", -1));
        Assert.Equal("sound off", strip.soundImage.sprite);

        strip = Restart(rig, strip);
        Assert.False(SettingsController.soundOn);
        Assert.Equal(0f, audio.masterVolume);
        Assert.Equal("sound off", strip.soundImage!.sprite);

        strip.ToggleSound();
        Assert.Equal(1f, audio.masterVolume);
        Assert.Equal(1, Platform.preferences.GetInt("soundon", -1));
    }

    [Fact]
    public void Turning_haptics_off_is_stored_and_holds_in_the_next_start()
    {
        using var rig = new ShellRig();
        var strip = BuildStrip(rig);
        strip.ToggleHaptics();
        Assert.False(SettingsController.hapticsOn);
        Assert.Equal(0, Platform.preferences.GetInt("hapticson", -1));
        Assert.Equal("haptics off", strip.hapticsImage!.sprite);

        // Without this the static would still be off from the toggle, and the check after the
        // restart would pass even if nothing had been stored.
        SettingsController.hapticsOn = true;
        strip = Restart(rig, strip);
        Assert.False(SettingsController.hapticsOn);
        Assert.Equal("haptics off", strip.hapticsImage!.sprite);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void Stored_switches_read_on_only_for_1_or_nothing(int? stored, bool on)
    {
        using var rig = new ShellRig();
        // A null case writes neither key, which covers the first start; 2 shows that a number
        // other than 1 reads as off, not as on.
        if (stored is int v)
        {
            Platform.preferences.SetInt("soundon", v);
            Platform.preferences.SetInt("hapticson", v);
        }
        BuildStrip(rig);
        Assert.Equal((on, on), (SettingsController.soundOn, SettingsController.hapticsOn));
        Assert.Equal(on ? 1f : 0f, rig.T.Loop.Audio.masterVolume);
    }

    [Theory]
    [InlineData("tester@study.example", true)]
    [InlineData("participant@mail.example", false)]
    [InlineData("", false)]
    public void Only_a_debug_user_sees_the_quit_button_after_signing_in(string email, bool debug)
    {
        using var rig = new ShellRig();
        var rights = rig.T.Object("DebugRights", active: false).AddComponent<DebugManager>();
        rights.whitelist = ["@study.example"];
        rights.sceneObject.SetActive(true);
        var strip = BuildStrip(rig);
        // Set to the opposite of the expected result, so the assertion holds only if the sign-in
        // event really changes it.
        strip.quitImage!.enabled = !debug;
        // The address is stored before the event is raised, because the event carries no user and
        // the rights have to be worked out from what is saved.
        SaveData.SaveEmail(email);

        LoginSuccessEvent.Instance.Raise();

        Assert.Equal(debug, strip.quitImage.enabled);
        Assert.Equal(debug, strip.quitButton!.activeSelfFlag);
    }

    [Theory]
    [InlineData(GameMode.Phase1, "#FF0000")]
    [InlineData(GameMode.Phase2, "#0000FF")]
    [InlineData(GameMode.Ricochet, "#0000FF")]
    public void The_buttons_take_the_colour_of_the_phase(GameMode mode, string hex)
    {
        using var rig = new ShellRig();
        var strip = BuildStrip(rig);
        GameModeChangedEvent.Instance.Raise(mode, 0);
        var expected = Color.FromHex(hex);
        // All three images are compared, so a button left out of the tinting fails the test.
        Assert.All(new[] { strip.soundImage!, strip.hapticsImage!, strip.quitImage! }, i => Assert.Equal(expected, i.color));
    }
}
