using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Field;
using Brightward.Game.Pieces;
using Brightward.Game.Progression;
using Brightward.Game.Sessions;
using Brightward.Game.Scene;

namespace Brightward.Game.Turn;

/// <summary>
/// Runs play: switches the play pieces for the current mode, runs each turn as a routine (level check,
/// fixation point, faces, response window), ends and counts turns, and ends the phase with the results.
/// The pieces report a response through <see cref="ClockReactionTime"/> and the end of a turn through
/// <see cref="EndRound"/>. The turn routine is in GameManager.Turn.cs, the faces in GameManager.Faces.cs,
/// and the puck's part in GameManager.Puck.cs.
/// </summary>
public sealed partial class GameManager : Component
{
    static GameManager? instance
    {
        get => GameProcess.Current.instances.gameManager;
        set => GameProcess.Current.instances.gameManager = value;
    }

    /// <summary>The single shared instance; one left in a scene of a loop that no longer runs does not count.</summary>
    public static GameManager? Instance
    {
        get => LiveInstance.IsLive(instance) ? instance : null;
        private set => instance = value;
    }

    /// <summary>Seconds the fixation point shows, and the wait after it is placed.</summary>
    public static readonly float fixationPointTiming = 0.5f;

    public GameMode curGameMode = GameMode.Phase1;

    public SceneObject? smileyFace, angryFace, fixationPoint, puck, tapTarget;
    public BorderWallController? borderWall;
    public MedallionPlacementController? medallionController;
    public LevelUpController? levelUpController;
    public ResultModalController? resultModal;
    public ReactionTimeTracker? reactionTimeTracker;

    /// <summary>Counted turns per phase.</summary>
    public int numRounds = Tuning.numRounds;

    /// <summary>Counted turns of the current phase.</summary>
    public int roundsPlayed;

    /// <summary>Seconds between the end of a turn and the next cue sequence.</summary>
    public float newRoundDelay = Tuning.newRoundDelay;

    /// <summary>Seconds the faces stay before the response opens.</summary>
    public float gameStartDelay = Tuning.gameStartDelay;

    /// <summary>Base of the blank interval between the fixation point and the faces.</summary>
    public float minReactionTestTime = Tuning.minReactionTestTime;

    /// <summary>Length of the response window in seconds.</summary>
    public float autoAdvanceTime = Tuning.autoAdvanceTime;

    public Routine? autoAdvanceTimer;
    public bool testingReactions;
    public float reactionTimer;

    /// <summary>Whether the current turn's response goes to the happy face.</summary>
    public bool isHappy = true;

    public int numHappyRemaining, numSadRemaining;

    /// <summary>The current turn took a placebo probe (given back if the turn is replayed).</summary>
    bool placeboDrawThisTurn;

    /// <summary>Fraction (0..1) of the half-size by which each side of the play area moves in for face placement.</summary>
    public float facePlacementPadding = Tuning.facePlacementPadding;

    /// <summary>Smallest distance between the two faces, world units.</summary>
    public float minDistanceBetweenFaces = Tuning.minDistanceBetweenFaces;

    /// <summary>Where the response of the current turn opens (the chosen face's position).</summary>
    public Vector3 activityPosition;

    /// <summary>Points of the ricochet phase.</summary>
    public float score;

    public TapTargetController? TapTargetController => tapTarget?.GetComponent<TapTargetController>();

    protected override void OnCreated()
    {
        var screen = GameLoop.Current?.Screen;
        if (screen != null)
        {
            screen.targetFrameRate = 60;
            screen.keepAwake = true;
        }
        testingReactions = false;
        if (Instance != null && Instance != this)
        {
            sceneObject.Destroy();
            return;
        }
        Instance = this;
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void OnEnabled()
    {
        PuckTouchedEvent.Instance.Subscribe(this, StopAutoAdvanceTimer);
        // The others read the mode and the turns this sets when they hear the same change.
        GameModeChangedEvent.Instance.Subscribe(this, ChangeGameMode, HandlerOrder.First);
    }

    protected override void OnDisabled()
    {
        PuckTouchedEvent.Instance.Unsubscribe(this, StopAutoAdvanceTimer);
        GameModeChangedEvent.Instance.Unsubscribe(this, ChangeGameMode);
    }

    protected override void OnFirstRun()
    {
        if (Instance != this) return; // a second manager is on its way out
        isHappy = true;
        reactionTimeTracker = GetComponent<ReactionTimeTracker>();
        ChangeGameMode(curGameMode, 0);
    }

    protected override void OnFrame()
    {
        if (testingReactions) reactionTimer += GameTime.deltaTime;
    }

    public void ChangeGameMode(GameMode newGameMode, int turns)
    {
        roundsPlayed = turns;
        switch (newGameMode)
        {
            case GameMode.Phase1:
                puck?.SetActive(false);
                tapTarget?.SetActive(true);
                break;
            case GameMode.Phase2:
                // Off and on again: stops the puck's routines and renews its subscriptions.
                puck?.SetActive(false);
                tapTarget?.SetActive(false);
                puck?.SetActive(true);
                break;
            case GameMode.Ricochet:
                tapTarget?.SetActive(false);
                puck?.SetActive(true);
                SetUpRicochetField();
                break;
        }
        if (newGameMode != GameMode.Phase1 && borderWall != null)
        {
            var tl = borderWall.topLeftCorner;
            var br = borderWall.botRightCorner;
            SetPuckPlayArea(Rect.MinMax(tl.X, br.Y, br.X, tl.Y));
        }
        curGameMode = newGameMode;
        int remaining = Math.Max(0, numRounds - turns);
        // A phase resumed after `turns` counted turns goes on with the probes its counted turns left, stored with
        // each of them, so the whole phase keeps its split. Without them (a phase begun before they were kept)
        // the turns left get a balanced set of their own, so the draws cannot run out before the phase ends.
        if (turns > 0 && SaveData.LoadPlaceboProbes(PlaceboPhase(newGameMode)) is { } left
            && left.happy >= 0 && left.sad >= 0 && left.happy + left.sad == remaining)
        {
            numHappyRemaining = left.happy;
            numSadRemaining = left.sad;
        }
        else
        {
            numHappyRemaining = turns > 0 ? remaining / 2 : numRounds / 2;
            numSadRemaining = remaining - numHappyRemaining;
        }
        placeboDrawThisTurn = false;
    }

    /// <summary>The name under which a phase's placebo probes are kept: the study session and the phase.</summary>
    static string PlaceboPhase(GameMode mode) => SaveData.GetSessionID() + ":" + (mode == GameMode.Phase1 ? "1" : "2");

    /// <summary>Starts the first turn of a phase; called by the scene's start control.</summary>
    public void BeginGame() => StartRoutine(StartNewRound(0));

    /// <summary>The player responded: the window no longer runs out.</summary>
    public void StopAutoAdvanceTimer(Vector2 touchPosition)
    {
        StopRoutine(autoAdvanceTimer);
        autoAdvanceTimer = null;
    }

    /// <summary>Stops the reaction timer, records the time and tells whether it was quick.</summary>
    public bool ClockReactionTime()
    {
        testingReactions = false;
        if (reactionTimeTracker == null) return false;
        reactionTimeTracker.RecordNewReactionTime(reactionTimer);
        return reactionTimeTracker.IsTimeBelowThreshold(reactionTimer);
    }

    /// <summary>Back to the first scene: every component starts afresh; process-wide state stays.</summary>
    public void ResetGame() => GameLoop.Current?.LoadScene(0);

    public void InitializeProgression() => roundsPlayed = 0;

    // The puck's and the ricochet field's parts of the shared mode logic; they come with those pieces.
    partial void SetUpRicochetField();
    partial void SetPuckPlayArea(Rect playArea);
}
