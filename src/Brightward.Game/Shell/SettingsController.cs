using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Sessions;
using Brightward.Game.Turn;
using Brightward.Game.Scene;

namespace Brightward.Game.Shell;

/// <summary>
/// The in-game settings strip: the sound and haptics switches, stored on the phone and read by the rest of the
/// game as process-wide flags, and a quit button that only debug users see. Tinted in the phase's colour.
/// </summary>
public sealed class SettingsController : Component
{
    public const string SoundOnKey = "soundon";
    public const string HapticsOnKey = "hapticson";

    /// <summary>This class's part of the process state (see <see cref="GameProcess"/>).</summary>
    static GameProcess.Play State => GameProcess.Current.play;

    /// <summary>Sound is on; true at process start, then as stored.</summary>
    public static bool soundOn { get => State.soundOn; set => State.soundOn = value; }

    /// <summary>Haptics are on; true at process start, then as stored. The callers of the vibration check it.</summary>
    public static bool hapticsOn { get => State.hapticsOn; set => State.hapticsOn = value; }

    public Image? soundImage, hapticsImage, quitImage;

    /// <summary>The strip's other icons (the menu button's) that take the phase's colour with the toggles.</summary>
    public Image[] otherIcons = Array.Empty<Image>();

    /// <summary>The quit button's object (its backing and the part that takes presses), shown with the quit image.</summary>
    public SceneObject? quitButton;
    public string? soundOnSprite, soundOffSprite, hapticsOnSprite, hapticsOffSprite;
    public Color phase1Color = Tuning.phase1StripColor, phase2Color = Tuning.phase2StripColor;

    static IPreferences Prefs => Platform.preferences;

    protected override void OnEnabled()
    {
        GameModeChangedEvent.Instance.Subscribe(this, ChangeToggleColors);
        LoginSuccessEvent.Instance.Subscribe(this, OnLogin);
    }

    protected override void OnDisabled()
    {
        GameModeChangedEvent.Instance.Unsubscribe(this, ChangeToggleColors);
        LoginSuccessEvent.Instance.Unsubscribe(this, OnLogin);
    }

    protected override void OnFirstRun() => Start();

    void Start()
    {
        soundOn = Prefs.GetInt(SoundOnKey, 1) == 1;
        SetOutputVolume();
        hapticsOn = Prefs.GetInt(HapticsOnKey, 1) == 1;
        ToggleSoundView();
        ToggleHapticsView();
    }

    /// <summary>The sound button: silences (or restores) everything at once through the global output volume.</summary>
    public void ToggleSound()
    {
        soundOn = !soundOn;
        SetOutputVolume();
        Prefs.SetInt(SoundOnKey, soundOn ? 1 : 0);
        ToggleSoundView();
    }

    public void ToggleHaptics()
    {
        hapticsOn = !hapticsOn;
        Prefs.SetInt(HapticsOnKey, hapticsOn ? 1 : 0);
        ToggleHapticsView();
    }

    /// <summary>The quit button (debug users only): back to the home screen; the session's turns stay stored.</summary>
    public void QuitButtonHit()
    {
        if (quitImage != null && !quitImage.enabled) return;
        Wiring.Need(GameManager.Instance, nameof(SettingsController))?.ResetGame();
    }

    static void SetOutputVolume()
    {
        var audio = GameLoop.Current?.Audio;
        if (audio != null) audio.masterVolume = soundOn ? 1f : 0f;
    }

    void ToggleSoundView()
    {
        if (soundImage != null) soundImage.sprite = soundOn ? soundOnSprite : soundOffSprite;
    }

    void ToggleHapticsView()
    {
        if (hapticsImage != null) hapticsImage.sprite = hapticsOn ? hapticsOnSprite : hapticsOffSprite;
    }

    void OnLogin()
    {
        // Optional: the debug rights come with the home screen; a field opened straight away (direct play) has no
        // debug user.
        bool debugUser = DebugManager.Instance?.IsDebugUser() ?? false;
        if (quitImage != null) quitImage.enabled = debugUser;
        // A hidden quit must not take presses either.
        quitButton?.SetActive(debugUser);
    }

    void ChangeToggleColors(GameMode newGameMode, int ignored)
    {
        var color = newGameMode == GameMode.Phase1 ? phase1Color : phase2Color;
        foreach (var image in new[] { soundImage, hapticsImage, quitImage }.Concat(otherIcons))
            if (image != null) image.color = color;
    }
}
