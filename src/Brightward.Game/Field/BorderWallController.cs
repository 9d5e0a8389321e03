using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Turn;
using Brightward.Game.Scene;

namespace Brightward.Game.Field;

/// <summary>
/// The border wall around the play area in the puck phases. This part holds its geometry: the inner corners,
/// the static play-area rectangle fixed when the wall is created, and the line space that runs clockwise round
/// the wall from the top-left corner. The border points and the round set-up are in BorderWallController.Points.cs,
/// the drawing pass in .Drawing.cs, the gaps' life in .Gaps.cs and the wall's colliders in .Physics.cs.
/// In the tap phase the wall is hidden.
/// </summary>
public sealed partial class BorderWallController : Component
{
    /// <summary>Smallest gap size that still counts as a gap; also the tolerance at the end of the opening.</summary>
    public const float EPS = 0.001f;

    public SpriteRenderer? wallBackground;
    public SpriteRenderer? innerBackground;

    /// <summary>Margin added to the inner background's width and height.</summary>
    public float innerBackgroundOffset = Tuning.innerBackgroundOffset;

    /// <summary>Inner corners of the play area, world units.</summary>
    public Vector2 topLeftCorner = Tuning.topLeftCorner, botRightCorner = Tuning.botRightCorner;

    public Vector2 topRightCorner, botLeftCorner;
    public float width, height, perimeter;
    public float topLeftCornerOnLine, topRightCornerOnLine, botRightCornerOnLine, botLeftCornerOnLine;

    /// <summary>A straight wall piece: local scale x is its unit length, y its thickness; segments are copies.</summary>
    public SceneObject? wallTemplate;

    /// <summary>Wall segments in the pool; at least 4 + <see cref="maxNumGaps"/>.</summary>
    public int wallCount = PuckTuning.wallCount;

    public SceneObject[] walls = Array.Empty<SceneObject>();

    /// <summary>Index of the next free wall segment during one drawing pass.</summary>
    public int currentWallIndex;

    /// <summary>The four corner pieces, each turned in the editor to its corner.</summary>
    public SceneObject? topLeftObject, topRightObject, botRightObject, botLeftObject;

    /// <summary>Corner backgrounds, moved onto their corner pieces every round.</summary>
    public SceneObject? topLeftBackground, topRightBackground, botRightBackground, botLeftBackground;

    /// <summary>Length in line space of each corner region; greater than 0.</summary>
    public float cornerAnimationLength = Tuning.cornerAnimationLength;

    /// <summary>The play area, fixed when the wall is created.</summary>
    public static Rect playAreaRect
    {
        get => GameProcess.Current.play.playAreaRect;
        set => GameProcess.Current.play.playAreaRect = value;
    }

    float Thickness => wallTemplate?.localScale.Y ?? 0f;

    Vector3 TemplateScale => wallTemplate?.localScale ?? Vector3.One;

    protected override void OnCreated()
    {
        playAreaRect = GetPlayAreaRect();
        ComputeGeometry();
        var templateScale = wallTemplate?.localScale ?? Vector3.Zero;
        if (wallBackground != null)
        {
            var c = playAreaRect.center;
            wallBackground.transform.position = new Vector3(c.X, c.Y, 0);
            wallBackground.size = new Vector2(width + 2 * templateScale.X, height + 2 * Thickness);
        }
        if (innerBackground != null)
        {
            // Centred on the play area (not on the world origin), so it covers the field evenly up to the wall.
            var c = playAreaRect.center;
            innerBackground.transform.position = new Vector3(c.X, c.Y, 0);
            innerBackground.size = new Vector2(width + innerBackgroundOffset, height + innerBackgroundOffset);
        }
        if (GameManager.Instance != null && GameManager.Instance.curGameMode != GameMode.Phase1) Init();
    }

    protected override void OnEnabled()
    {
        TurnEndedEvent.Instance.Subscribe(this, CloseGaps);
        GameModeChangedEvent.Instance.Subscribe(this, ChangeGameMode);
    }

    protected override void OnDisabled()
    {
        TurnEndedEvent.Instance.Unsubscribe(this, CloseGaps);
        GameModeChangedEvent.Instance.Unsubscribe(this, ChangeGameMode);
    }

    public void ChangeGameMode(GameMode newGameMode, int ignored)
    {
        if (newGameMode == GameMode.Phase1)
        {
            if (wallBackground != null) wallBackground.enabled = false;
            if (innerBackground != null) innerBackground.enabled = false;
            ShowCorners(false);
            return;
        }
        Init();
    }

    /// <summary>The play area from the current corner fields.</summary>
    public Rect GetPlayAreaRect() => Rect.MinMax(topLeftCorner.X, botRightCorner.Y, botRightCorner.X, topLeftCorner.Y);

    /// <summary>Derived corners, sizes and the corner positions in line space.</summary>
    void ComputeGeometry()
    {
        float g = cornerAnimationLength;
        topRightCorner = new Vector2(botRightCorner.X, topLeftCorner.Y);
        botLeftCorner = new Vector2(topLeftCorner.X, botRightCorner.Y);
        width = botRightCorner.X - topLeftCorner.X;
        height = topLeftCorner.Y - botRightCorner.Y;
        perimeter = 2 * (width + height) + 4 * g;
        topLeftCornerOnLine = 0;
        topRightCornerOnLine = width + g;
        botRightCornerOnLine = width + height + 2 * g;
        botLeftCornerOnLine = perimeter - height - g;
    }

    /// <summary>Wraps a line position into [0, P], so P and 0 are the same place.</summary>
    public float WrapLinePosition(float s)
    {
        float p = perimeter;
        if (p <= 0) return 0;
        return Math.Clamp(s - p * MathF.Floor(s / p), 0, p);
    }

    /// <summary>
    /// The world point of a line position, pushed outward by <paramref name="o"/>. A position exactly on a
    /// boundary belongs to the stretch before it in clockwise order.
    /// </summary>
    public Vector2 LineSpaceToWorld(float s, float o)
    {
        float g = cornerAnimationLength;
        s = WrapLinePosition(s);
        if (s > botLeftCornerOnLine + g) return new(botLeftCorner.X - o, botLeftCorner.Y + (s - botLeftCornerOnLine - g));
        if (s > botLeftCornerOnLine) return new(botLeftCorner.X - o / 2, botLeftCorner.Y - o / 2);
        if (s > botRightCornerOnLine + g) return new(botRightCorner.X - (s - botRightCornerOnLine - g), botRightCorner.Y - o);
        if (s > botRightCornerOnLine) return new(botRightCorner.X + o / 2, botRightCorner.Y - o / 2);
        if (s > topRightCornerOnLine + g) return new(topRightCorner.X + o, topRightCorner.Y - (s - topRightCornerOnLine - g));
        if (s > topRightCornerOnLine) return new(topRightCorner.X + o / 2, topRightCorner.Y + o / 2);
        if (s > g) return new(topLeftCorner.X + (s - topLeftCornerOnLine - g), topLeftCorner.Y + o);
        return new(topLeftCorner.X - o / 2, topLeftCorner.Y + o / 2);
    }

    /// <summary>Approximately equal, with the single-precision tolerance the corner animations use.</summary>
    public static bool Approximately(float p, float q) =>
        MathF.Abs(p - q) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(p), MathF.Abs(q)), 8 * float.Epsilon);
}
