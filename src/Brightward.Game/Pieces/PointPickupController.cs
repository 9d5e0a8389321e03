using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Field;
using Brightward.Game.Scene;

namespace Brightward.Game.Pieces;

/// <summary>A flower of the ricochet field: grows in, gives its points when the puck runs over it, and waits for a refill.</summary>
public sealed class PointPickupController : Component
{
    public string[] pickupSprites = Array.Empty<string>();
    public float pointValue = PuckTuning.pickupPoints;

    /// <summary>Seconds to grow in.</summary>
    public float growTime = PuckTuning.pickupGrowTime;

    protected override void OnCreated()
    {
        var sr = GetComponent<SpriteRenderer>();
        if (sr != null && pickupSprites.Length > 0) sr.sprite = pickupSprites[Rng.Range(0, pickupSprites.Length)];
    }

    protected override void OnEnabled() => StartRoutine(GrowIn());

    /// <summary>Grows to the scale it has now (a pickup taken while growing keeps its partial size as the target).</summary>
    IEnumerator<Wait?> GrowIn()
    {
        var target = sceneObject.localScale;
        sceneObject.localScale = Vector3.Zero;
        float t = 0;
        while (t < growTime)
        {
            sceneObject.localScale = target * (t / growTime);
            yield return Wait.Frame;
            t += GameTime.deltaTime;
        }
        sceneObject.localScale = target;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.tag != PickUpMedallion.PlayerTag) return;
        Wiring.Need(RicochetFieldController.Instance, nameof(PointPickupController))?.ScorePoints(pointValue);
        sceneObject.SetActive(false);
    }
}
