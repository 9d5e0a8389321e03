using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Scene;

namespace Brightward.Game.Shell;

/// <summary>
/// A flight of butterflies: they set off one after another from a given spot towards the world's origin with a
/// sideways flutter. Available to animations and buttons.
/// </summary>
public sealed class ButterflyEffect : Component
{
    /// <summary>Where the butterflies wait, out of sight.</summary>
    public static readonly Vector3 ParkedPosition = new(1000, 0, 0);

    /// <summary>Seconds a butterfly may fly before it is hidden.</summary>
    public const float FlightLimit = 1f;

    public Template? butterfly;
    public int numButterflies = Tuning.numButterflies;
    public float travelTime = Tuning.butterflyTravelTime;
    public float gapBetweenButterflies = Tuning.gapBetweenButterflies;

    public List<SceneObject> butterflies = new();

    protected override void OnFirstRun()
    {
        if (butterfly == null || sceneObject.scene == null) return;
        for (int i = 0; i < numButterflies; i++)
        {
            var b = butterfly.Instantiate(sceneObject.scene, null, ParkedPosition);
            b.rotation = Quaternion.Identity;
            butterflies.Add(b);
        }
    }

    public IEnumerator<Wait?> MoveInButterflies(Vector3 startSpot)
    {
        foreach (var b in butterflies) b.SetActive(true);
        float t = 0f;
        while (true)
        {
            if (t >= travelTime + gapBetweenButterflies * numButterflies)
            {
                foreach (var b in butterflies) b.SetActive(false);
                yield break;
            }
            for (int k = 0; k < butterflies.Count; k++)
            {
                var b = butterflies[k];
                float a = t - gapBetweenButterflies * k;
                if (a > FlightLimit)
                {
                    b.SetActive(false);
                    continue;
                }
                float f = Math.Clamp(a / travelTime, 0f, 1f);
                var p = startSpot + f * (Vector3.Zero - startSpot);
                p.X += 0.2f * MathF.Sin(b.position.Y);
                b.position = p;
            }
            yield return Wait.Frame;
            t += GameTime.deltaTime;
        }
    }
}
