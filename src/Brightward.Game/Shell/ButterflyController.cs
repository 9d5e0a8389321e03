using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Scene;

namespace Brightward.Game.Shell;

/// <summary>Flaps a butterfly's wings by swinging its width between nothing and its full size.</summary>
public sealed class ButterflyController : Component
{
    public float butterflyOscillationScalar = Tuning.butterflyOscillationScalar;
    public Vector3 startSize;

    protected override void OnFirstRun() => startSize = transform.localScale;

    protected override void OnFrame()
    {
        var s = transform.localScale;
        s.X = startSize.X * (0.5f * MathF.Sin(GameTime.time * butterflyOscillationScalar) + 0.5f);
        transform.localScale = s;
    }
}
