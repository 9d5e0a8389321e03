using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Turn;

namespace Brightward.Game.Field;

/// <summary>
/// The border wall around the play area. This part holds its geometry: the inner corners, the static play-area
/// rectangle fixed when the wall is created, and the line space that runs clockwise round the wall from the
/// top-left corner. The drawn wall and its gaps belong to the puck phase; in the tap phase the wall is hidden.
/// </summary>
public sealed partial class BorderWallController : Component
{
    /// <summary>Smallest gap size that still counts as a gap.</summary>
    public const float EPS = 0.001f;

    public SpriteRenderer? wallBackground;
    public SpriteRenderer? innerBackground;

    /// <summary>Margin added to the inner background's width and height.</summary>
    public float innerBackgroundOffset;

    /// <summary>Inner corners of the play area, world units.</summary>
    public Vector2 topLeftCorner = new(-2.4f, 3.5f), botRightCorner = new(2.4f, -4f);

    public Vector2 topRightCorner, botLeftCorner;
    public float width, height, perimeter;
    public float topLeftCornerOnLine, topRightCornerOnLine, botRightCornerOnLine, botLeftCornerOnLine;

    /// <summary>A straight wall piece: local scale x is its unit length, y its thickness.</summary>
    public SceneObject? wallTemplate;

    /// <summary>Length in line space of each corner region; greater than 0.</summary>
    public float cornerAnimationLength = 0.25f;

    /// <summary>The play area, fixed when the wall is created.</summary>
    public static Rect playAreaRect;

    float Thickness => wallTemplate?.localScale.Y ?? 0f;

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
            innerBackground.size = new Vector2(width + innerBackgroundOffset, height + innerBackgroundOffset);
        if (GameManager.Instance != null && GameManager.Instance.curGameMode != GameMode.Phase1) Init();
    }

    protected override void OnEnabled() => GameModeChangedEvent.Instance.Subscribe(this, ChangeGameMode);

    protected override void OnDisabled() => GameModeChangedEvent.Instance.Unsubscribe(this, ChangeGameMode);

    public void ChangeGameMode(GameMode newGameMode, int ignored)
    {
        if (newGameMode == GameMode.Phase1)
        {
            if (wallBackground != null) wallBackground.enabled = false;
            if (innerBackground != null) innerBackground.enabled = false;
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

    /// <summary>Shows the wall for a puck phase; the segment pool and the gaps come with the puck phase.</summary>
    public void Init()
    {
        if (wallBackground != null) wallBackground.enabled = true;
        if (innerBackground != null) innerBackground.enabled = true;
        ComputeGeometry();
        InitWall();
    }

    partial void InitWall();
}
