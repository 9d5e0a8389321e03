using System.Numerics;
using Brightward.Engine;

namespace Brightward.Bench.EngineFrames;

/// <summary>Moves its object on a small circle every frame, as an animated sprite would.</summary>
public sealed class Drift : Component
{
    public Vector3 origin;
    public float phase;

    protected override void OnFrame()
    {
        float t = GameTime.time * 2f + phase;
        sceneObject.position = origin + new Vector3(MathF.Cos(t), MathF.Sin(t), 0) * 0.2f;
    }
}
