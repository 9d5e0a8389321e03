using Brightward.Engine;
using Brightward.Game.Progression;
using Brightward.Game.Scene;
using Brightward.Game.Turn;

namespace Brightward.Game.Shell;

/// <summary>
/// A sequence of particle bursts at the end of a session and at a level-up: each entry of
/// <see cref="celebrations"/> in turn, one wait apart.
/// </summary>
public sealed class CelebrationController : Component
{
    public static CelebrationController? Instance
    {
        get => GameProcess.Current.instances.celebration;
        private set => GameProcess.Current.instances.celebration = value;
    }

    /// <summary>The bursts in order; each object holds particle effects on itself or its children.</summary>
    public SceneObject[] celebrations = Array.Empty<SceneObject>();

    /// <summary>Seconds between two bursts when a phase ends.</summary>
    public float timeBetwixtExplosions = ProgressionTuning.timeBetwixtExplosions;

    /// <summary>The flight of butterflies that sets off with the bursts, and where it starts (world units).</summary>
    public ButterflyEffect? butterflies;
    public System.Numerics.Vector3 butterflyStart = Tuning.butterflyStart;

    protected override void OnCreated()
    {
        // An instance left over from a loop that no longer runs does not count.
        if (!LiveInstance.IsLive(Instance)) Instance = this;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    public void Celebrate() => StartRoutine(CelebrateRoutine(timeBetwixtExplosions));

    public void Celebrate(float timeBetween) => StartRoutine(CelebrateRoutine(timeBetween));

    /// <summary>Waits, then sets off the next burst; the first also waits once. The effects are left active.</summary>
    public IEnumerator<Wait?> CelebrateRoutine(float timeBetween)
    {
        if (butterflies != null && !butterflies.IsDestroyed && butterflies.sceneObject.activeInHierarchy)
            butterflies.StartRoutine(butterflies.MoveInButterflies(butterflyStart));
        foreach (var burst in celebrations)
        {
            yield return Wait.Seconds(timeBetween);
            if (burst == null || burst.IsDestroyed) continue;
            burst.SetActive(true);
            foreach (var effect in burst.GetComponentsInChildren<ParticleEffect>()) effect.Play();
        }
    }
}
