using System.Numerics;
using Brightward.Engine;

namespace Brightward.Game.Shell;

/// <summary>Moves a cloud slowly sideways on game time and brings it back in on the other side of the sky.</summary>
public sealed class CloudDrift : Component
{
    /// <summary>World units per second; negative drifts left.</summary>
    public float speed = 0.08f;

    /// <summary>The cloud wraps round when its centre passes this distance from the middle.</summary>
    public float halfSpan = 4.5f;

    // Decoration: a host that paces its drawing may show this motion at a lower rate while nothing else changes.
    protected override void OnCreated()
    {
        if (GetComponent<AmbientMotion>() == null) sceneObject.AddComponent<AmbientMotion>();
    }

    protected override void OnFrame()
    {
        var p = transform.localPosition;
        p.X += speed * GameTime.deltaTime;
        if (p.X > halfSpan) p.X -= 2f * halfSpan;
        else if (p.X < -halfSpan) p.X += 2f * halfSpan;
        transform.localPosition = p;
    }
}
