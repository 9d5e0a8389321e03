using System.Numerics;
using Brightward.Engine;

namespace Brightward.Game.Pieces;

/// <summary>A mask that sweeps along the aiming line: its y scale grows to the full length, then starts again from nothing.</summary>
public sealed class AimingLineMasker : Component
{
    public float maxWidgetYScale = 1f;

    /// <summary>Growth of the y scale per second.</summary>
    public float widgetAppearanceSpeed = 1f;

    protected override void OnFrame()
    {
        var s = sceneObject.localScale;
        sceneObject.localScale = s.Y < maxWidgetYScale
            ? new Vector3(s.X, s.Y + widgetAppearanceSpeed * GameTime.deltaTime, s.Z)
            : new Vector3(s.X, 0, 0);
    }
}
