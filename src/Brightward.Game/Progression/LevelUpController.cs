using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Sessions;
using Brightward.Game.Turn;

namespace Brightward.Game.Progression;

/// <summary>
/// Difficulty and player level. The difficulty follows each turn's success and speed and starts at 0 in every
/// play scene; the level follows the lifetime medallions along a table whose steps grow with a curve, and a
/// new level is announced with a typewriter "Level Up!" and a celebration.
/// </summary>
public sealed partial class LevelUpController : Component
{
    public static LevelUpController? Instance
    {
        get => GameProcess.Current.instances.levelUp;
        private set => GameProcess.Current.instances.levelUp = value;
    }

    /// <summary>The player's current level.</summary>
    public int curLevel;

    /// <summary>Lifetime medallions, mirrored in the save data store.</summary>
    public int medallionsAcquired;

    /// <summary>The player levels up once <see cref="medallionsAcquired"/> exceeds this.</summary>
    public int nextLevelUpThreshold;

    /// <summary>The running announcement, if any.</summary>
    Routine? levelUpRoutine;

    /// <summary>Difficulty a perfect tap phase maps to on entering the puck phase.</summary>
    public int maxPhase2Difficulty = ProgressionTuning.maxPhase2Difficulty;

    /// <summary>Highest difficulty on entering the puck phase.</summary>
    public int phase2StartingDifficultyCap = ProgressionTuning.phase2StartingDifficultyCap;

    /// <summary>Current difficulty, at least 0; starts at 0 in every play scene.</summary>
    public int difficulty;

    /// <summary>Difficulty at which the gap collapse time and the medallion placement pause reach their minimum.</summary>
    public int maxComboMultiplier = ProgressionTuning.maxComboMultiplier;

    /// <summary>Where "Level Up!" is written.</summary>
    public Text? levelUpText;

    /// <summary>Seconds per letter of the announcement.</summary>
    public float levelUpMsgTime = ProgressionTuning.levelUpMsgTime;

    /// <summary>Seconds the full announcement stays.</summary>
    public float levelUpMsgHangTime = ProgressionTuning.levelUpMsgHangTime;

    /// <summary>The level table: the medallions at which each level begins.</summary>
    public int[] levelUpThresholds = Array.Empty<int>();

    /// <summary>Medallions for level 1, and the smallest step between levels.</summary>
    public int minMedallionsToLevelUp = ProgressionTuning.minMedallionsToLevelUp;

    /// <summary>The largest step between levels, and the step beyond the table.</summary>
    public int maxMedallionsToLevelUp = ProgressionTuning.maxMedallionsToLevelUp;

    /// <summary>Shape of the steps between levels, from [0, 1] to [0, 1].</summary>
    public Curve levelCurve = ProgressionTuning.LevelCurve();

    /// <summary>Entries of the level table; at least 2.</summary>
    public int numLevelsOfCurve = ProgressionTuning.numLevelsOfCurve;

    /// <summary>True while the "Level Up!" announcement runs.</summary>
    public bool announcing => levelUpRoutine is { IsRunning: true };

    protected override void OnCreated()
    {
        // An instance left over from a loop that no longer runs does not count.
        if (!LiveInstance.IsLive(Instance)) Instance = this;
        else if (Instance != this) sceneObject.Destroy();
        BuildLevelTable();
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnEnabled() => GameModeChangedEvent.Instance.Subscribe(this, ChangeGameMode);

    protected override void OnDisabled() => GameModeChangedEvent.Instance.Unsubscribe(this, ChangeGameMode);

    protected override void OnFirstRun()
    {
        curLevel = SaveData.LoadPlayerLevel();
        if (medallionsAcquired <= 0) medallionsAcquired = SaveData.LoadPlayerMedallions();
        difficulty = 0;
        SetNextLevelThreshold();
        // Every win counts towards the lifetime total, so this stays subscribed for the component's life.
        ScoreEvent.Instance.Subscribe(this, AccumulateMedallions);
        levelUpText?.sceneObject.SetActive(false);
    }

    /// <summary>
    /// Takes the signed-in participant's level and lifetime medallions: the scene was set up before the sign-in,
    /// possibly with those of the participant signed in before.
    /// </summary>
    public void ReloadPlayerProgress()
    {
        medallionsAcquired = SaveData.LoadPlayerMedallions();
        curLevel = ScoreToLevel(medallionsAcquired);
        SetNextLevelThreshold();
    }

    /// <summary>Up one after a successful quick turn, down one (not below 0) after a failed slow one.</summary>
    public void UpdateDifficulty(bool shotThroughGap, bool reactedQuickly)
    {
        if (shotThroughGap && reactedQuickly) difficulty += 1;
        else if (!shotThroughGap && !reactedQuickly) difficulty = Math.Max(difficulty - 1, 0);
    }

    /// <summary>
    /// On entering the puck phase the difficulty earned over the tap phase (at most one step per turn) is mapped
    /// onto the puck phase's scale and capped.
    /// </summary>
    public void ChangeGameMode(GameMode newGameMode, int turns)
    {
        if (newGameMode != GameMode.Phase2) return;
        long rounds = Math.Max(Wiring.Need(GameManager.Instance, nameof(LevelUpController))?.numRounds ?? 1, 1);
        // floor(difficulty / rounds * max) in exact integer arithmetic: both factors are whole and not negative.
        long mapped = (long)difficulty * maxPhase2Difficulty;
        long scaled = mapped >= 0 ? mapped / rounds : -((-mapped + rounds - 1) / rounds);
        difficulty = (int)Math.Min(scaled, phase2StartingDifficultyCap);
    }

    /// <summary>Adds a win to the lifetime total and stores it; bonuses and wall hits count too.</summary>
    public void AccumulateMedallions(int medallions, System.Numerics.Vector2 position, bool bonusScore, bool wallHit)
    {
        medallionsAcquired += medallions;
        SaveData.SavePlayerMedallions(medallionsAcquired);
    }
}
