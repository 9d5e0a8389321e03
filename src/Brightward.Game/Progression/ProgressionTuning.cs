using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Scene;

namespace Brightward.Game.Progression;

/// <summary>
/// The scene's tuning of levels, difficulty, score feedback, the session views, and the sound and celebration
/// that reward play, in one place. The components take these as their starting values; the scene sets the rest.
/// </summary>
public static class ProgressionTuning
{
    // ---- level and difficulty ----

    /// <summary>Difficulty a perfect tap phase (one step up per turn) maps to when the puck phase begins.</summary>
    public const int maxPhase2Difficulty = 10;

    /// <summary>Highest difficulty the puck phase may start at, so even a perfect tap phase leaves room to grow.</summary>
    public const int phase2StartingDifficultyCap = 8;

    /// <summary>Difficulty at which gap collapse time and the trail's placement pause reach their minimum.</summary>
    public const int maxComboMultiplier = 10;

    /// <summary>Seconds per letter of the "Level Up!" typewriter: brisk, but each letter is seen.</summary>
    public const float levelUpMsgTime = 0.08f;

    /// <summary>Seconds the whole announcement stays; the celebration bursts are an eighth of this apart.</summary>
    public const float levelUpMsgHangTime = 1.6f;

    /// <summary>Medallions for level 1 and the smallest step between levels (about two good turns).</summary>
    public const int minMedallionsToLevelUp = 20;

    /// <summary>Largest step between levels, reached at the end of the table and used beyond it.</summary>
    public const int maxMedallionsToLevelUp = 120;

    /// <summary>Entries of the level table.</summary>
    public const int numLevelsOfCurve = 100;

    /// <summary>
    /// Shape of the steps between levels over the table: flat for the first levels so newcomers rise quickly,
    /// then an easy S up to the largest step by the last tenth of the table.
    /// </summary>
    public static Curve LevelCurve() => new(
        new Keyframe(0f, 0f, 0f, 0f),
        new Keyframe(0.15f, 0.05f, 0.6f, 0.6f),
        new Keyframe(0.6f, 0.7f, 1.4f, 1.4f),
        new Keyframe(0.9f, 1f, 0f, 0f),
        new Keyframe(1f, 1f, 0f, 0f));

    // ---- score pop-ups ----

    /// <summary>Scale of the speed-bonus pop-up at full size, against 1 for an ordinary pop-up.</summary>
    public const float expansionMultiplier = 1.6f;

    /// <summary>World units within which a win is added into a pop-up (about a medallion's width).</summary>
    public const float condenseDistance = 0.6f;

    /// <summary>Speed bonuses of at least this many medallions get the stronger praise.</summary>
    public const int extraTextThreshold = 8;

    /// <summary>Praise for a large speed bonus.</summary>
    public const string extraText = "Lightning fast!";

    /// <summary>Praise for a smaller speed bonus.</summary>
    public const string regularText = "Quick!";

    /// <summary>The speed-bonus pop-up stays inside this rectangle (world units), well inside the wall.</summary>
    public static Vector2 minBounds => new(Tuning.playAreaBounds.xMin + 0.9f, Tuning.playAreaBounds.yMin + 0.95f);
    public static Vector2 maxBounds => new(Tuning.playAreaBounds.xMax - 0.9f, Tuning.playAreaBounds.yMax - 0.65f);

    /// <summary>Half the drawn size of an ordinary "+N" pop-up (its glow), world units.</summary>
    public static readonly Vector2 popUpHalfSize = new(0.55f, 0.4f);

    /// <summary>
    /// Where a pop-up's centre may stand, so that the whole of it (an ordinary one, or the speed bonus at its larger
    /// scale with the praise line under it) is inside the wall.
    /// </summary>
    public static Rect popUpBounds
    {
        get
        {
            var area = Tuning.playAreaBounds;
            return Rect.MinMax(area.xMin + popUpHalfSize.X, area.yMin + popUpHalfSize.Y, area.xMax - popUpHalfSize.X, area.yMax - popUpHalfSize.Y);
        }
    }

    /// <summary>The accent coral of the speed bonus; its larger size and praise line set it apart from ordinary wins for every eye.</summary>
    public static readonly Color speedBonusColor = Color.FromHex("#FF5A6E");

    /// <summary>Deep amber of ordinary pop-ups (readable on the day sky and the night sky alike); the bonus returns to it.</summary>
    public static readonly Color standardScoreColor = Color.FromHex("#E8891C");

    /// <summary>Shortest fill time of the score meter, in seconds.</summary>
    public const float minFillTime = 0.4f;

    /// <summary>Seconds the "+ N" points of the ricochet field slide up.</summary>
    public const float slideUpTime = 0.8f;

    /// <summary>Interface units per second the "+ N" points rise.</summary>
    public const float slideUpSpeed = 90f;

    // ---- progress bar and results ----

    /// <summary>Bar colours of the tap phase by third (day: sky blue, teal, gold); entries 1 and 2 also colour the marks.</summary>
    public static Color[] Phase1Colors() => new[] { Color.FromHex("#7CC6F2"), Color.FromHex("#4FB3A9"), Color.FromHex("#F2B544") };

    /// <summary>Bar colours of the puck phase by third (night: lavender, violet, moon gold).</summary>
    public static Color[] Phase2Colors() => new[] { Color.FromHex("#9FA8F5"), Color.FromHex("#7A6FE0"), Color.FromHex("#F5D77A") };

    /// <summary>Seconds the results panel takes to grow and the backdrop to dim.</summary>
    public const float scaleTime = 0.35f;

    /// <summary>Seconds the phase's medallions take to count up on the results panel.</summary>
    public const float countUpTiming = 1.2f;

    // ---- sound, music and celebration ----

    /// <summary>Half-width of the random pitch around 1 of the slide and wall-hit sounds: varied, never out of tune.</summary>
    public const float modulationRange = 0.07f;

    /// <summary>Pitch of the bonus sparkle, as recorded.</summary>
    public const float bonusPitch = 1f;

    /// <summary>Pitch of a turn's first chime; each further chime is a semitone higher.</summary>
    public const float startingSuccessPitch = 1f;

    /// <summary>Audio sources placed on the sound object up front, besides one per medallion of a turn.</summary>
    public const int presetAudioSources = 2;

    /// <summary>Music volume at the low point of the loop fade: a dip, not a silence.</summary>
    public const float fadedLevel = 0.3f;

    /// <summary>Seconds of each music fade, and of the end section that starts the loop fade.</summary>
    public const float fadeTime = 2f;

    /// <summary>Seconds between the bursts of the end-of-phase celebration.</summary>
    public const float timeBetwixtExplosions = 0.3f;

    /// <summary>
    /// Where the celebration's bursts go off, in order (world units): above and below the middle of the screen,
    /// where the results panel does not cover them.
    /// </summary>
    public static readonly Vector2[] celebrationSpots =
    {
        new(-1.5f, 3.1f), new(1.5f, 3.6f), new(0f, -3.1f), new(-1.6f, -3.8f), new(1.6f, -3.5f),
    };

    /// <summary>Confetti colours of the bursts: gold, coral, teal and violet, which differ in lightness too.</summary>
    public static Color[] ConfettiColors() => new[]
    {
        Color.FromHex("#FFC93C"), Color.FromHex("#FF7C8D"), Color.FromHex("#3FB8A8"), Color.FromHex("#7A6FE0"),
    };
}
