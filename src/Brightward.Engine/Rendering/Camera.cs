using System.Numerics;

namespace Brightward.Engine;

/// <summary>
/// Orthographic camera. World units are y-up; screen pixels are y-down from the top-left corner.
/// </summary>
public sealed class Camera : Component
{
    static Camera? first;

    /// <summary>
    /// The first camera switched on in the running loop's scene. A camera left in the scene of a loop that was
    /// replaced (a new process of the game in the same one, as the simulator starts them) is not main, so it
    /// neither stands in for the new scene's camera nor keeps its old scene alive.
    /// </summary>
    public static Camera? main
    {
        get
        {
            var c = first;
            return c != null && !c.IsDestroyed && c.sceneObject.scene is { } s && s.Loop == GameLoop.Current ? c : null;
        }
    }

    /// <summary>Half the visible height in world units.</summary>
    public float orthographicSize { get; set; } = 5f;
    public Color backgroundColor { get; set; } = Color.black;

    Screen ScreenInfo => (GameLoop.Current ?? throw new InvalidOperationException("No game loop.")).Screen;

    public float aspect => ScreenInfo.width / (float)ScreenInfo.height;
    public float halfWidth => orthographicSize * aspect;

    protected internal override void OnCreated() { if (main == null) first = this; }
    protected internal override void OnEnabled() { if (main == null) first = this; }
    protected internal override void OnDestroyed() { if (first == this) first = null; }
    protected internal override void OnDisabled() { if (first == this) first = null; }

    /// <summary>Pixels per world unit.</summary>
    public float pixelsPerUnit => ScreenInfo.height / (2f * orthographicSize);

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var s = ScreenInfo;
        var c = sceneObject.position;
        float ppu = pixelsPerUnit;
        return new Vector3(s.width / 2f + (world.X - c.X) * ppu, s.height / 2f - (world.Y - c.Y) * ppu, world.Z - c.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var s = ScreenInfo;
        var c = sceneObject.position;
        float ppu = pixelsPerUnit;
        return new Vector3(c.X + (screen.X - s.width / 2f) / ppu, c.Y - (screen.Y - s.height / 2f) / ppu, c.Z + screen.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector2 screen) => ScreenToWorldPoint(new Vector3(screen, 0));

    /// <summary>The visible world rectangle.</summary>
    public Rect worldRect
    {
        get
        {
            var c = sceneObject.position;
            return new Rect(c.X - halfWidth, c.Y - orthographicSize, 2 * halfWidth, 2 * orthographicSize);
        }
    }

    internal static void ResetMain() => first = null;
}
