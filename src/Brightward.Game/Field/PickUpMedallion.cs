using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Motion;
using Brightward.Game.Scene;

namespace Brightward.Game.Field;

/// <summary>
/// One medallion on the field. Collected (by the puck, a finger drag or a wall hit) it raises its score, rises
/// and flashes; cleared it shrinks away. Either way it ends switched off, free for its owner's pool.
/// </summary>
public sealed class PickUpMedallion : Component
{
    public const string PlayerTag = "Player";
    public const string ObstacleTag = "Obstacle";

    public SceneObject? trans;

    /// <summary>Medallions that collecting this one is worth.</summary>
    public int value = 1;

    /// <summary>Seconds of the rise when collected, and of the shrink when cleared.</summary>
    public float collectAnimationTime = Tuning.collectAnimationTime;

    /// <summary>How far the medallion rises when collected, world units.</summary>
    public float verticalDistance = Tuning.verticalDistance;

    /// <summary>
    /// Highest world y the medallion's centre may rise to, or none: a medallion collected in the top gap rises
    /// only as far as the free band below the head-up strip.
    /// </summary>
    public float? riseCeiling = Tuning.medallionRiseCeiling;

    public ParticleEffect? disappearFlash;
    public ParticleEffect? guideSparkle;
    public CircleCollider? circleCollider;
    public SpriteRenderer? spriteRenderer;
    public Vector3 baseSize = Vector3.One;
    public Routine? collectAnimation;
    public Routine? coinFadeAnimation;

    bool Collecting => collectAnimation is { IsRunning: true };
    bool Fading => coinFadeAnimation is { IsRunning: true };

    protected override void OnCreated()
    {
        trans = sceneObject;
        baseSize = transform.localScale;
        spriteRenderer = GetComponent<SpriteRenderer>();
        circleCollider = GetComponent<CircleCollider>();
    }

    protected override void OnEnabled()
    {
        transform.localScale = baseSize;
        if (circleCollider != null) circleCollider.enabled = true;
        if (spriteRenderer != null) spriteRenderer.enabled = true;
        collectAnimation = null;
        coinFadeAnimation = null;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.tag == PlayerTag) collectAnimation = StartRoutine(CollectMedallion(false));
        else if (other.tag == ObstacleTag) FadeOutCoin();
    }

    /// <summary>A finger reached it along the trail; a collection already running is left alone.</summary>
    public void GetCollected()
    {
        if (!Collecting) collectAnimation = StartRoutine(CollectMedallion(false));
    }

    /// <summary>The wall-hit medallion: shown at the hit and collected at once, out of the puck's reach.</summary>
    public void PlayCollectMedallionAnimation(Vector3 position)
    {
        if (circleCollider != null) circleCollider.enabled = false;
        if (spriteRenderer != null) spriteRenderer.enabled = true;
        transform.position = position;
        collectAnimation = StartRoutine(CollectMedallion(true));
    }

    public void FadeOutCoin()
    {
        if (!Fading && sceneObject.activeInHierarchy) coinFadeAnimation = StartRoutine(CoinFadeAnimation());
    }

    public void DisableCoin()
    {
        if (Collecting) return;
        guideSparkle?.Stop();
        sceneObject.SetActive(false);
    }

    public void UpdateSprite(string newSprite)
    {
        if (spriteRenderer != null) spriteRenderer.sprite = newSprite;
    }

    public void UpdateSortingOrder(int newSortingOrder)
    {
        if (spriteRenderer != null) spriteRenderer.sortingOrder = newSortingOrder;
    }

    public void TurnOnGuideSparkle() => guideSparkle?.Play();

    IEnumerator<Wait?> CollectMedallion(bool wallHit)
    {
        guideSparkle?.Stop();
        var p = transform.position;
        var target = p + new Vector3(0, verticalDistance, 0);
        if (riseCeiling is float top) target.Y = MathF.Max(p.Y, MathF.Min(target.Y, top));
        ScoreEvent.Instance.Raise(value, new Vector2(p.X, p.Y), false, wallHit);
        yield return Wait.For(TweenAction.MoveObject(sceneObject, false, collectAnimationTime, p, target, "easeineaseout", false, false, false));
        if (spriteRenderer != null) spriteRenderer.enabled = false;
        disappearFlash?.Play();
        while (disappearFlash != null && disappearFlash.isPlaying)
        {
            transform.position = target;
            yield return Wait.Frame;
        }
        if (spriteRenderer != null) spriteRenderer.enabled = true;
        collectAnimation = null;
        sceneObject.SetActive(false);
    }

    IEnumerator<Wait?> CoinFadeAnimation()
    {
        guideSparkle?.Stop();
        var s0 = transform.localScale;
        float t = 0;
        while (t < collectAnimationTime)
        {
            transform.localScale = s0 * (1 - Math.Clamp(t / collectAnimationTime, 0f, 1f));
            yield return Wait.Frame;
            t += GameTime.deltaTime;
        }
        transform.localScale = baseSize;
        sceneObject.SetActive(false);
    }
}
