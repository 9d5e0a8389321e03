using System.Globalization;
using System.Numerics;
using Brightward.Engine;

namespace Brightward.Game.Scene;

/// <summary>
/// The play scene's editor-set values in one place. Numbers can be overridden by a study team through the
/// "Tuning" settings section (for example "Tuning:numRounds"); pictures and colours are fixed here.
/// A component's field starts from its value here when the component is made, so a piece built on its own and
/// the scene's piece agree, and the scene's builders do not set them again.
/// </summary>
public static class Tuning
{
    static int Int(string key, int fallback) =>
        int.TryParse(Platform.Setting("Tuning:" + key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    static float Float(string key, float fallback) =>
        float.TryParse(Platform.Setting("Tuning:" + key), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    // ---- camera and play area ----

    /// <summary>Half the visible height in world units: the camera shows 10 units top to bottom.</summary>
    public const float cameraSize = 5f;

    /// <summary>
    /// Inner top-left corner of the play area. The screen is 5.625 units wide and 10 high; the head-up strip takes
    /// the top 1.22 units and the settings strip the bottom 0.54. The wall (<see cref="wallThickness"/>) and a gap
    /// medallion reaching <see cref="medallionSize"/> / 2 beyond the wall's middle must fit between them.
    /// </summary>
    public static readonly Vector2 topLeftCorner = new(-2.4f, 3.3f);

    /// <summary>Inner bottom-right corner of the play area: the wall and its medallions stay above the settings strip.</summary>
    public static readonly Vector2 botRightCorner = new(2.4f, -4.05f);

    /// <summary>The play area between the two corners.</summary>
    public static Rect playAreaBounds => Rect.MinMax(topLeftCorner.X, botRightCorner.Y, botRightCorner.X, topLeftCorner.Y);

    /// <summary>
    /// The free band of the screen between the head-up strip (its bottom 117 pixels below the top) and the settings
    /// strip (its buttons' tops 52 pixels above the bottom), world units: nothing of the field is drawn beyond it.
    /// </summary>
    public const float fieldBandTop = 5f - 117f / 96f, fieldBandBottom = -5f + 52f / 96f;

    /// <summary>Margin of the inner background round the play area: none, so the band behind the wall stays dark.</summary>
    public const float innerBackgroundOffset = 0f;

    /// <summary>Thickness of the wall pieces, world units (19 pixels in a 960-pixel window).</summary>
    public const float wallThickness = 0.2f;

    /// <summary>Length of each corner region of the wall's line space.</summary>
    public const float cornerAnimationLength = 0.25f;

    // ---- turn loop ----

    /// <summary>Counted turns per phase: enough for a measurable median without tiring a participant.</summary>
    public static int numRounds => Int("numRounds", 20);

    /// <summary>Pause between the end of a turn and the next cue sequence: time to see the score land.</summary>
    public static float newRoundDelay => Float("newRoundDelay", 0.75f);

    /// <summary>How long the faces stay before the response opens; long enough to register both.</summary>
    public static float gameStartDelay => Float("gameStartDelay", 0.5f);

    /// <summary>Base of the blank interval between the fixation point and the faces.</summary>
    public static float minReactionTestTime => Float("minReactionTestTime", 0.4f);

    /// <summary>Length of the response window; a turn not answered within it is replayed.</summary>
    public static float autoAdvanceTime => Float("autoAdvanceTime", 4f);

    /// <summary>Each side of the play area moves in by this fraction of its half-size before faces are placed.</summary>
    public static float facePlacementPadding => Float("facePlacementPadding", 0.15f);

    /// <summary>Smallest distance between the faces, so they never overlap (each is about 1.4 units across).</summary>
    public static float minDistanceBetweenFaces => Float("minDistanceBetweenFaces", 2.2f);

    /// <summary>Seconds of each face's fade-in and fade-out.</summary>
    public static float faceAnimationTime => Float("faceAnimationTime", 0.2f);

    /// <summary>Drawn size of a face picture before its shown scale of 0.175: about 1.4 units across on screen.</summary>
    public const float faceSpriteSize = 8f;

    /// <summary>Drawn size of the fixation point before its scale (at most 0.15): about 0.45 units across.</summary>
    public const float fixationSpriteSize = 3f;

    /// <summary>Reaction times this run must record before its own median replaces the stored one (at least 1).</summary>
    public static int baselineMeasurementCount => Math.Max(1, Int("baselineMeasurementCount", 5));

    // ---- tap target ----

    /// <summary>Seconds from the live tap to the end of the turn: enough to drag the whole trail at a calm pace.</summary>
    public static float medallionCollectionTime => Float("medallionCollectionTime", 2.5f);

    /// <summary>A tap counts within this distance of the centre; a little more than the drawn radius, for fingers.</summary>
    public static float tapRadius => Float("tapRadius", 0.65f);

    /// <summary>Drawn size of the target, world units.</summary>
    public const float tapTargetSize = 1.1f;

    /// <summary>The full speed bonus in medallions.</summary>
    public static int reactionBonus => Int("reactionBonus", 3);

    /// <summary>The start button's gentle pulse: rest and peak scale, seconds up and down.</summary>
    public const float throbStart = 1f, throbEnd = 1.08f, throbUp = 0.8f, throbDown = 0.8f;

    // ---- medallion trail ----

    /// <summary>Trail length at difficulty 0, world units.</summary>
    public static float baseLineDistance => Float("baseLineDistance", 2.4f);

    /// <summary>Length added to the trail per difficulty step.</summary>
    public static float addedSegmentSize => Float("addedSegmentSize", 0.25f);

    /// <summary>Trail medallions per turn before the spacing rule.</summary>
    public static int numMedallionsPerTurn => Int("numMedallionsPerTurn", 8);

    /// <summary>Closest spacing of trail medallions before their number is reduced; about one medallion apart.</summary>
    public static float minMedallionSpacing => Float("minMedallionSpacing", 0.4f);

    /// <summary>Fewest trail medallions the spacing rule may leave.</summary>
    public static int minMedallionsPerTurn => Int("minMedallionsPerTurn", 5);

    /// <summary>A filler medallion goes between two trail medallions farther apart than this many spacings.</summary>
    public static float fillerMedallionThreshold => Float("fillerMedallionThreshold", 1.5f);

    /// <summary>Largest swing of the trail's direction, radians (about 46 degrees).</summary>
    public static float angleRange => Float("angleRange", 0.8f);

    /// <summary>Extra layout attempts at one trail length before it is shortened.</summary>
    public static int lineAttempts => Int("lineAttempts", 12);

    /// <summary>Finger-to-medallion reach for a drag collection, world units.</summary>
    public static float medallionCollectDistance => Float("medallionCollectDistance", 0.45f);

    /// <summary>Share of the trail to collect for a successful turn.</summary>
    public static float coinCollectionThreshold => Float("coinCollectionThreshold", 0.5f);

    /// <summary>Pause between two placed trail medallions, seconds: the trail unrolls quickly but visibly.</summary>
    public const float timeBetweenPlacements = 0.04f;

    /// <summary>
    /// Gap medallions: the width a gap's medallions are spread over (a full gap is 1.6 units; three medallions of
    /// 0.42 then stand 0.35 apart, and even seven overlap only like coins in a row), and the placement pauses at
    /// full and zero difficulty.
    /// </summary>
    public const float medallionSpacing = 1.4f, minTimeBetweenPlacements = 0.03f, maxTimeBetweenPlacements = 0.08f;

    /// <summary>Gap medallions sit on the middle of the wall's thickness, in the opening itself.</summary>
    public const float medallionPerimeterOffset = wallThickness / 2;

    /// <summary>Star classes of gap medallions: probabilities (cumulative walk), values, pictures.</summary>
    public static readonly float[] starProbabilities = { 0.6f, 0.3f, 0.1f };
    public static readonly int[] starValues = { 1, 2, 3 };
    public static readonly string[] starSprites = { "medallion_star1", "medallion_star2", "medallion_star3" };

    /// <summary>Drawn size of a medallion, and the radius of its trigger area.</summary>
    public const float medallionSize = 0.42f, medallionTriggerRadius = 0.2f;

    /// <summary>Seconds of a medallion's rise (and of its shrink when cleared) and how far it rises.</summary>
    public const float collectAnimationTime = 0.35f, verticalDistance = 0.35f;

    /// <summary>Highest centre of a rising medallion: the whole medallion stays in the free band below the head-up strip.</summary>
    public const float medallionRiseCeiling = fieldBandTop - medallionSize / 2 - 0.02f;

    // ---- shell ----

    /// <summary>Seconds without a response, from the moment the response opens, before play pauses itself.</summary>
    public const float pauseThreshold = 6f;

    /// <summary>Ended turns between two tips.</summary>
    public const int turnsBeforeShow = 3;

    /// <summary>Open the configuration at start-up instead of the home screen; never in a released build.</summary>
    public const bool configTestMode = false;

    /// <summary>Hue, saturation and value that tint the neutral sky picture by day and by night.</summary>
    public static readonly Vector3 dayHSV = new(0.54f, 0.33f, 1.0f), nightHSV = new(0.67f, 0.55f, 0.45f);

    /// <summary>The puck phase's mat fills the play area exactly: the wall is its only frame.</summary>
    public const float phase2MatWidthMultiplier = 1f, phase2MatHeightMultiplier = 1f;

    /// <summary>The settings strip's icons: coral in the tap phase, indigo in the puck phases.</summary>
    public static readonly Color phase1StripColor = Color.FromHex("#FF5A6E"), phase2StripColor = Color.FromHex("#4A55B0");

    /// <summary>
    /// The butterflies of a celebration: how many, seconds of a flight (slow enough that its first second, all
    /// of it that shows, stays below the results panel), seconds between two, and the wings' beat.
    /// </summary>
    public const int numButterflies = 5;
    public const float butterflyTravelTime = 4f, gapBetweenButterflies = 0.15f, butterflyOscillationScalar = 18f;

    /// <summary>Where the butterflies set off: the bottom left corner of the field.</summary>
    public static readonly Vector3 butterflyStart = new(topLeftCorner.X + 0.4f, botRightCorner.Y + 0.3f, 0);

    // ---- colours ----

    /// <summary>The calm day sky behind the field.</summary>
    public static readonly Color sky = Color.FromHex("#BFE7F6");

    /// <summary>Soft neutral of panels, with dark text on it.</summary>
    public static readonly Color panel = Color.FromHex("#FAF7F0");
    public static readonly Color panelText = Color.FromHex("#26304A");

    /// <summary>Warm gold of the medallion particles; white for the fixation burst and the faces' puff.</summary>
    public static readonly Color gold = Color.FromHex("#F5C542");
    public static readonly Color softWhite = Color.FromHex("#FFFFFFE6");

    /// <summary>
    /// The band behind the wall, seen only through an open gap (ink), and the play area's faint tint. Against the
    /// light wall pieces (<see cref="PuckTuning.wallSegment"/>) the band gives well over 3 : 1 by day and by night.
    /// </summary>
    public static readonly Color wall = Color.FromHex("#2C3447");
    public static readonly Color playArea = Color.FromHex("#E9F6FB33"); // translucent: the sky shows through
}
