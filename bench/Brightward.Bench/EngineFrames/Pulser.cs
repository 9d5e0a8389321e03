using System.Numerics;
using Brightward.Engine;

namespace Brightward.Bench.EngineFrames;

/// <summary>Runs one endless routine: a swell of its object frame by frame, then a timed rest.</summary>
public sealed class Pulser : Component
{
    public const int SwellFrames = 30;

    /// <summary>Frames to wait before the first swell, so the routines do not all run in step.</summary>
    public int phaseFrames;

    protected override void OnFirstRun() => StartRoutine(Pulse());

    IEnumerator<Wait?> Pulse()
    {
        for (int i = 0; i < phaseFrames; i++) yield return Wait.Frame;
        while (true)
        {
            for (int i = 0; i < SwellFrames; i++)
            {
                sceneObject.localScale = new Vector3(1f + 0.1f * MathF.Sin(i * MathF.PI / SwellFrames));
                yield return Wait.Frame;
            }
            yield return Wait.Seconds(0.25f);
        }
    }
}
