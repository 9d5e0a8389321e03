using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Scene;

namespace Brightward.Game.Pieces;

/// <summary>
/// A mask that sweeps along the aiming line: its y scale grows to the full length, then starts again from nothing.
/// With a <see cref="stopAt"/> point the sweep ends there (the gap in the wall), so the line never runs over the
/// wall or beyond it.
/// </summary>
public sealed class AimingLineMasker : Component
{
    public float maxWidgetYScale = 1f;

    /// <summary>Growth of the y scale per second.</summary>
    public float widgetAppearanceSpeed = PuckTuning.aimingLineSweepSpeed;

    /// <summary>World length the mask covers at y scale 1; with <see cref="stopAt"/>, the line's full length.</summary>
    public float lineLength = PuckTuning.aimingLineLength;

    /// <summary>Where the line ends when that is nearer than its full length (world point), or null.</summary>
    public Func<Vector3>? stopAt;

    /// <summary>The y scale the sweep grows to this frame.</summary>
    public float Reach()
    {
        if (stopAt == null || lineLength <= 0) return maxWidgetYScale;
        var origin = sceneObject.parent?.position ?? sceneObject.position;
        var end = stopAt();
        float distance = Vector2.Distance(new Vector2(origin.X, origin.Y), new Vector2(end.X, end.Y));
        return MathF.Min(maxWidgetYScale, distance / lineLength);
    }

    protected override void OnFrame()
    {
        var s = sceneObject.localScale;
        float reach = Reach();
        sceneObject.localScale = s.Y < reach
            ? new Vector3(s.X, MathF.Min(s.Y + widgetAppearanceSpeed * GameTime.deltaTime, reach), s.Z)
            : new Vector3(s.X, 0, 0);
    }
}
