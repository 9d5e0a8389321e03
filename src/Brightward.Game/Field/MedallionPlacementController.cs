using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Turn;
using Brightward.Game.Scene;

namespace Brightward.Game.Field;

/// <summary>
/// Lays out the medallions of each turn from a pool: in the tap phase a trail that winds away from the target
/// along a sine-swung polar curve (MedallionPlacementController.Trail.cs), in the puck phases small groups in
/// the wall's gaps (they come with the puck phase). Medallions are reused, never destroyed.
/// </summary>
public sealed partial class MedallionPlacementController : Component
{
    public Template? medallionTemplate;

    /// <summary>Trail length at difficulty 0, world units.</summary>
    public float baseLineDistance = Tuning.baseLineDistance;

    /// <summary>Greatest finger-to-medallion distance for a drag collection.</summary>
    public float medallionCollectDistance = Tuning.medallionCollectDistance;

    /// <summary>Picture of the first trail medallion, at the response location.</summary>
    public string? pointerSprite;

    /// <summary>Fraction of the trail that must be collected for a successful turn.</summary>
    public float coinCollectionThreshold = Tuning.coinCollectionThreshold;

    public float minMedallionSpacing = Tuning.minMedallionSpacing;
    public int minMedallionsPerTurn = Tuning.minMedallionsPerTurn;
    public float fillerMedallionThreshold = Tuning.fillerMedallionThreshold;

    /// <summary>Largest swing of the trail's direction, radians.</summary>
    public float angleRange = Tuning.angleRange;

    /// <summary>Trail length added per difficulty step, and taken off per failed layout round; positive.</summary>
    public float addedSegmentSize = Tuning.addedSegmentSize;

    /// <summary>Extra layout attempts at one trail length before it is shortened.</summary>
    public int lineAttempts = Tuning.lineAttempts;

    public BorderWallController? borderWallController;

    /// <summary>Trail medallions per turn before the spacing rule; budget of gap medallions per turn.</summary>
    public int numMedallionsPerTurn = Tuning.numMedallionsPerTurn;

    public float medallionSpacing = Tuning.medallionSpacing;
    public float minTimeBetweenPlacements = Tuning.minTimeBetweenPlacements;
    public float maxTimeBetweenPlacements = Tuning.maxTimeBetweenPlacements;
    public float medallionPerimeterOffset = Tuning.medallionPerimeterOffset;
    public float[] starProbabilities = Tuning.starProbabilities;
    public int[] starValues = Tuning.starValues;
    public string[] starSprites = Tuning.starSprites;

    public List<PickUpMedallion> medallionPool = new();
    public List<(PickUpMedallion medallion, float position)> activeMedallions = new();

    /// <summary>Trail medallions collected this turn, in order.</summary>
    public int coinsCollected;

    /// <summary>Pause between two placed medallions, seconds.</summary>
    public float timeBetweenPlacements = Tuning.timeBetweenPlacements;

    /// <summary>Trail medallions of this turn after the spacing rule (fillers and the first one not counted).</summary>
    public int numMedallionsThisTurn;

    static GameMode CurrentMode => Wiring.Need(GameManager.Instance, nameof(MedallionPlacementController))?.curGameMode ?? GameMode.Phase1;

    protected override void OnFirstRun()
    {
        Wiring.Need(Progression.LevelUpController.Instance, nameof(MedallionPlacementController));
        Wiring.Need(Shell.SoundManager.Instance, nameof(MedallionPlacementController));
        medallionPool = new List<PickUpMedallion>();
        activeMedallions = new List<(PickUpMedallion, float)>();
    }

    protected override void OnEnabled()
    {
        GameModeChangedEvent.Instance.Subscribe(this, GameModeChanged);
        if (CurrentMode != GameMode.Phase1) NewTurnStartedEvent.Instance.Subscribe(this, PlaceMedallions);
        // A turn's medallions go at its end in every mode, whatever mode the scene starts in: left in place,
        // old gap medallions would pile up on the wall and still score in later turns.
        TurnEndedEvent.Instance.Subscribe(this, ClearMedallions);
        GameEndedEvent.Instance.Subscribe(this, ClearMedallions);
    }

    protected override void OnDisabled()
    {
        // Everything this component may hold goes, whatever the mode now is: nothing stays behind.
        GameModeChangedEvent.Instance.Unsubscribe(this, GameModeChanged);
        NewTurnStartedEvent.Instance.Unsubscribe(this, PlaceMedallions);
        TurnEndedEvent.Instance.Unsubscribe(this, ClearMedallions);
        GameEndedEvent.Instance.Unsubscribe(this, ClearMedallions);
    }

    public void GameModeChanged(GameMode newGameMode, int ignored)
    {
        medallionPool = new List<PickUpMedallion>();
        activeMedallions = new List<(PickUpMedallion, float)>();
        NewTurnStartedEvent.Instance.Unsubscribe(this, PlaceMedallions);
        if (newGameMode != GameMode.Phase1) NewTurnStartedEvent.Instance.Subscribe(this, PlaceMedallions);
    }

    /// <summary>Gap medallions of a puck turn; the placement pause follows the difficulty.</summary>
    public void PlaceMedallions(float delay)
    {
        var level = Progression.LevelUpController.Instance;
        int difficulty = level?.difficulty ?? 0;
        int maxCombo = level?.maxComboMultiplier ?? 1;
        timeBetweenPlacements = maxTimeBetweenPlacements + (minTimeBetweenPlacements - maxTimeBetweenPlacements)
            * Math.Clamp(difficulty / (float)maxCombo, 0f, 1f);
        PlaceGapMedallions(delay);
    }

    partial void PlaceGapMedallions(float roundStartDelay);

    /// <summary>The first free medallion of the pool, switched on; a new copy when none is free.</summary>
    public PickUpMedallion GetMedallionFromPool()
    {
        foreach (var m in medallionPool)
        {
            if (m.IsDestroyed || m.sceneObject.activeSelfFlag) continue;
            m.sceneObject.SetActive(true);
            return m;
        }
        var template = medallionTemplate ?? throw new InvalidOperationException("No medallion template is set.");
        var copy = template.Instantiate(parent: null)
            .GetComponent<PickUpMedallion>() ?? throw new InvalidOperationException("The medallion template has no PickUpMedallion.");
        medallionPool.Add(copy);
        return copy;
    }

    /// <summary>Every medallion of the pool shrinks away (free and already fading ones are left alone).</summary>
    public void ClearMedallions()
    {
        foreach (var m in medallionPool) if (!m.IsDestroyed) m.FadeOutCoin();
    }

    public void ClearMedallions(bool ignored) => ClearMedallions();
}
