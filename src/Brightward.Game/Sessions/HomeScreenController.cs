using System.Globalization;
using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Field;
using Brightward.Game.Progression;

namespace Brightward.Game.Sessions;

/// <summary>
/// The home screen: level, high score, lifetime medallions, the week's sessions; offers play when the day's
/// session and the week's plan allow it, and starts the session (HomeScreenController.Session.cs). Holds the
/// participant's study arm, which the rest of the game reads (HomeScreenController.StudyArm.cs).
/// </summary>
public sealed partial class HomeScreenController : Component
{
    public static HomeScreenController? Instance
    {
        get => GameProcess.Current.instances.home;
        private set => GameProcess.Current.instances.home = value;
    }

    /// <summary>This class's part of the process state (see <see cref="GameProcess"/>).</summary>
    static GameProcess.Play State => GameProcess.Current.play;

    /// <summary>
    /// The study arm: process-wide, <c>GameOnly</c> when the process starts, set by the study-arm fetch or the
    /// debug configuration, never stored.
    /// </summary>
    public static ExperimentMode experimentMode { get => State.experimentMode; set => State.experimentMode = value; }

    // Scene references.
    public SceneObject? levelMeter;
    public Text? levelText, highScoreText, totalMedalText, sessionCompleteText, weekCompleteText, weekSessionText;
    /// <summary>Shown while a participant's first session waits for the study backend to give their arm.</summary>
    public Text? connectionNeededText;
    public LevelUpController? levelUpController;
    public SceneObject? homeScreenCanvas, configCanvas;
    public BorderWallController? borderWallController;
    public SceneObject? playButton, configButton;
    public Image[] dosageCheckmarks = [];

    /// <summary>Lifetime medallions as loaded when the screen first ran.</summary>
    public int lifetimeMedallions;

    /// <summary>The last dosage check found a new day: the next session starts with no turns played.</summary>
    public bool resetTurnsOnStart;

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnEnabled() => LoginSuccessEvent.Instance.Subscribe(this, OnLoginSuccess);

    protected override void OnDisabled() => LoginSuccessEvent.Instance.Unsubscribe(this, OnLoginSuccess);

    // The check asks a web site for the date and waits for it on the main thread; it runs a frame later, so that
    // the first screen is drawn before it rather than after.
    protected override void OnFirstRun() => StartRoutine(StartAfterFirstFrame());

    IEnumerator<Wait?> StartAfterFirstFrame()
    {
        yield return null;
        Start();
    }

    void Start()
    {
        lifetimeMedallions = SaveData.LoadPlayerMedallions();
        FillLevelUpMeter();
        SetText(highScoreText, SaveData.LoadPlayerHighScore().ToString(CultureInfo.InvariantCulture));
        SetText(totalMedalText, SaveData.LoadPlayerMedallions().ToString(CultureInfo.InvariantCulture));
        CheckDosage();
        SetDosageCheckmarks();
    }

    void FillLevelUpMeter()
    {
        var image = levelMeter?.GetComponent<Image>();
        if (levelUpController != null && image != null)
        {
            var (lower, upper) = levelUpController.GetLevelThresholds(lifetimeMedallions);
            // An empty level span would divide by zero; such a level counts as full.
            image.fillAmount = upper > lower ? Math.Clamp((float)(lifetimeMedallions - lower) / (upper - lower), 0f, 1f) : 1f;
        }
        SetText(levelText, "Level " + SaveData.LoadPlayerLevel().ToString(CultureInfo.InvariantCulture));
    }

    public void ToggleConfigurationCanvasOn() => configCanvas?.SetActive(true);

    public void SetExperimentMode(ExperimentMode newExperimentMode)
    {
        experimentMode = newExperimentMode;
        armParticipant = Accounts.CredentialManager.userid;
    }

    /// <summary>Forgets the account's token and goes back to the start scene, which shows the sign-in.</summary>
    public void LogOutUser()
    {
        SaveData.SaveRefreshToken("");
        Accounts.LoginFlowManager.SignOut();
        GameLoop.Current?.LoadScene(0);
    }

    void OnLoginSuccess()
    {
        TakeArmAtSignIn(Accounts.CredentialManager.userid);
        StartRoutine(FetchArmAtSignIn());
        ShowOrHideConfigMenuButton();
        SaveData.canCheckPrivacyPolicy = false;
        // The scene was set up before anyone signed in; its progress is this participant's now.
        levelUpController?.ReloadPlayerProgress();
        Turn.ReactionTimeTracker.reactionTimeThreshold = SaveData.LoadPlayerMedianReactionTime();
        Start();
    }

    void ShowOrHideConfigMenuButton() => configButton?.SetActive(Wiring.Need(DebugManager.Instance, nameof(HomeScreenController))?.IsDebugUser() ?? false);

    static void SetText(Text? text, string value)
    {
        if (text != null) text.text = value;
    }

    static void Show(Component? component, bool visible) => component?.sceneObject.SetActive(visible);
}
