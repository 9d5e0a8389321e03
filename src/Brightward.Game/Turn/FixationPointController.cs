/*
 * Places the point and starts a routine that splits the given time into growing, holding and
 * shrinking; the turn loop does not wait on that routine but waits the same length itself.
 */
using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Motion;

namespace Brightward.Game.Turn;

/// <summary>The fixation point: grows at the faces' midpoint, holds, shrinks and bursts, all within its shown time.</summary>
public sealed class FixationPointController : Component
{
    /// <summary>Played when the point vanishes.</summary>
    public ParticleEffect? burstParticles;

    public SpriteRenderer? spriteRenderer;

    protected override void OnCreated() => spriteRenderer = GetComponent<SpriteRenderer>();

    public void PlaceFixationPoint(Vector3 appearPosition, float disappearTime)
    {
        transform.position = appearPosition with { Z = 0 };
        // The previous showing ended with the renderer off.
        if (spriteRenderer != null) spriteRenderer.enabled = true;
        StartRoutine(ShowAndHide(disappearTime));
    }

    /// <summary>
    /// The shares 0.2, 0.6 and 0.2 add up to the whole time: 0.5 s gives 0.1, 0.3 and 0.1 s.
    /// </summary>
    IEnumerator<Wait?> ShowAndHide(float disappearTime)
    {
        yield return Wait.For(TweenAction.ScaleObject(sceneObject, Vector3.Zero, new Vector3(0.15f), 0.2f * disappearTime,
            "easeout", false, false, false, false));
        yield return Wait.Seconds(0.6f * disappearTime);
        yield return Wait.For(TweenAction.ScaleObject(sceneObject, new Vector3(0.15f), new Vector3(0.05f), 0.2f * disappearTime,
            "easein", false, false, false, false));
        burstParticles?.Play();
        // The shrink stops at scale 0.05, not zero, so the sprite must be hidden here.
        if (spriteRenderer != null) spriteRenderer.enabled = false;
    }
}
