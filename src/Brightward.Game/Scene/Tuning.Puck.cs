using System.Globalization;
using Brightward.Engine;

namespace Brightward.Game.Scene;

/// <summary>
/// The puck phases' editor-set values: the wall's gaps, the puck's physics and feel, its bonus and effects, and
/// the ricochet field. Numbers can be overridden through the "Tuning" settings section like the others.
/// The physics numbers are chosen together: a full flick (unit swipe) starts at <see cref="forceFactor"/> units
/// per second and coasts about forceFactor / linearDrag units, enough to cross the field and leave the screen
/// through a gap; a flick of a fifth of that stops well inside.
/// </summary>
public static class PuckTuning
{
    static int Int(string key, int fallback) =>
        int.TryParse(Platform.Setting("Tuning:" + key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    static float Float(string key, float fallback) =>
        float.TryParse(Platform.Setting("Tuning:" + key), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    // ---- gaps ----

    /// <summary>Gaps at difficulty 0, and the fewest the difficulty brings.</summary>
    public static int maxNumGaps => Math.Max(1, Int("maxNumGaps", 3));
    public static int minNumGaps => Math.Clamp(Int("minNumGaps", 1), 1, maxNumGaps);

    /// <summary>Difficulties at which one gap fewer is placed.</summary>
    public static readonly int[] numGapThresholds = { 3, 7 };

    /// <summary>Gap travel, line-space units per second: a gentle drift at first, a brisk run at difficulty 10.</summary>
    public static float minGapSpeed => Float("minGapSpeed", 0.35f);
    public static float maxGapSpeed => Float("maxGapSpeed", 1.4f);
    public static int successesAtMaxGapSpeed => Math.Max(1, Int("successesAtMaxGapSpeed", 10));
    public const bool moveClockwise = true;

    /// <summary>A full gap is almost three pucks wide.</summary>
    public static float baseGapSize => Float("baseGapSize", 1.6f);

    /// <summary>A full gap shrinks away in 7 s at difficulty 0 and 3.5 s at the top, never faster than 2.5 median reactions.</summary>
    public static float minGapCollapseTime => Float("minGapCollapseTime", 3.5f);
    public static float maxGapCollapseTime => Float("maxGapCollapseTime", 7f);
    public static float reactionTimeMultiplierForCollapseTime => Float("reactionTimeMultiplierForCollapseTime", 2.5f);

    /// <summary>Seconds for the gaps to open (and to close from full size).</summary>
    public static float gapExpandTime => Float("gapExpandTime", 0.4f);

    /// <summary>The pool: one segment per edge plus one per gap, the most a drawing pass needs.</summary>
    public static int wallCount => 4 + maxNumGaps;

    /// <summary>Segments and corners are light so that an opening shows the darker background behind.</summary>
    public static readonly Color wallSegment = Color.FromHex("#EEF2FA");

    /// <summary>The wall is springy: most of the speed comes back from a bounce.</summary>
    public const float wallBounciness = 0.75f;

    // ---- puck physics ----

    public const float puckRadius = 0.28f, ballSize = 0.6f, ringSize = 0.92f;

    /// <summary>Touch collider radius: bigger than the puck, for fingers.</summary>
    public const float touchRadius = 0.7f;

    public const float puckMass = 1f, puckBounciness = 0.7f;

    /// <summary>Linear drag per second: a flick coasts about its start speed divided by this, in units.</summary>
    public static float linearDrag => Float("puckLinearDrag", 1f);

    /// <summary>Impulse per unit of swipe (mass 1: the start speed of a full flick), and the quick-reaction boost.</summary>
    public static float forceFactor => Float("forceFactor", 11f);
    public static float bonusForce => Float("bonusForce", 1.3f);

    /// <summary>A swipe up to one unit scales the flick; longer swipes give a full flick in their direction.</summary>
    public const float swipeMagnitudeFloor = 1f;

    /// <summary>Below this speed the puck counts as stopped.</summary>
    public static float stopThreshold => Float("stopThreshold", 0.25f);

    /// <summary>Longest flight, and longest hold between grab and release.</summary>
    public static float ballLifeTime => Float("ballLifeTime", 4f);
    public static float swipeTime => Float("swipeTime", 1.2f);

    /// <summary>A short, visible squash at each wall hit.</summary>
    public const float squishTime = 0.12f, squishAmount = 0.22f;

    /// <summary>The aiming line helps in the first turns of a scene only.</summary>
    public static int maxViewsOfAimingLine => Int("maxViewsOfAimingLine", 3);
    public const float aimingLineLength = 3.2f, aimingLineWidth = 0.14f, aimingLineSweepSpeed = 1.2f;

    // ---- bonus and effects ----

    public static int coinBonus => Int("coinBonus", 3);

    /// <summary>
    /// Ring colours [top, partial, none]: green, amber and slate. They differ in lightness as well as hue
    /// (relative luminance about 0.32, 0.63 and 0.13), so colour-blind players can tell them apart.
    /// </summary>
    public static readonly Color[] circleSpeedColors = { Color.FromHex("#2FAE6B"), Color.FromHex("#FFC93C"), Color.FromHex("#5F6878") };

    /// <summary>Rocket fire parts: the flame and its glow, full particle counts.</summary>
    public static readonly int[] rocketFireMaxParticles = { 40, 16 };

    /// <summary>
    /// Where a wall hit's medallion may stand: the screen's width and the band between the strips, less a
    /// medallion's radius (its rise is capped too).
    /// </summary>
    public static Rect wallHitMedallionArea
    {
        get
        {
            float r = Tuning.medallionSize / 2 + 0.02f, half = Tuning.cameraSize * 9f / 16f;
            return Rect.MinMax(-half + r, Tuning.fieldBandBottom + r, half - r, Tuning.fieldBandTop - r);
        }
    }

    public const float minParticleSizeMultiplier = 0.7f, maxParticleSizeMultiplier = 1.5f;

    /// <summary>The shine's wander box (ball-local units) and speed.</summary>
    public const float shineRange = 0.04f, shineSpeed = 0.05f;

    // ---- ricochet field ----

    public static int numObstacles => Int("numObstacles", 6);
    public static int numPickups => Int("numPickups", 5);
    public static float pickupRefillTime => Float("pickupRefillTime", 2.5f);
    /// <summary>
    /// The box of obstacle and flower centres: half an obstacle inside the wall on every side, and below the points
    /// shown at the field's top.
    /// </summary>
    public const float minObstacleX = -1.9f, maxObstacleX = 1.9f, minObstacleY = -3.55f, maxObstacleY = 2.1f;
    public const float obstacleSize = 0.8f, pickupSize = 0.6f, pickupRadius = 0.25f, pickupGrowTime = 0.4f;
    public static float pickupPoints => Float("pickupPoints", 10f);
}
