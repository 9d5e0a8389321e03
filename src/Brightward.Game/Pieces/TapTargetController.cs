using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Turn;
using Brightward.Game.Scene;

namespace Brightward.Game.Pieces;

/// <summary>
/// The tap phase's response: a round target shown at the chosen face. The live tap is timed, pays a speed bonus
/// that shrinks with the player's threshold, and opens the collection time after which the turn ends.
/// </summary>
public sealed class TapTargetController : Component
{
    /// <summary>Seconds from the live tap to the end of the turn.</summary>
    public float medallionCollectionTime = Tuning.medallionCollectionTime;

    /// <summary>A tap counts when it lands closer than this to the centre, world units.</summary>
    public float tapRadius = Tuning.tapRadius;

    /// <summary>The full speed bonus in medallions.</summary>
    public int reactionBonus = Tuning.reactionBonus;

    /// <summary>The target is live and waiting for its tap.</summary>
    public bool interactable;

    /// <summary>The bonus the tap would earn now.</summary>
    public int speedBonusPoints;

    public Routine? bonusCountdown;
    public Routine? collectionTimer;

    /// <summary>The target's picture: shown from its placement until the turn ends.</summary>
    public SpriteRenderer? spriteRenderer;

    protected override void OnCreated() => spriteRenderer = GetComponent<SpriteRenderer>();

    protected override void OnEnabled()
    {
        Wiring.Need(GameManager.Instance, nameof(TapTargetController));
        PuckTouchedEvent.Instance.Subscribe(this, ScoreReactionBonus);
        TurnEndedEvent.Instance.Subscribe(this, TurnEndCleanup);
        // The last turn of a phase ends with the game-end event instead: the target must not stay under the results.
        GameEndedEvent.Instance.Subscribe(this, TurnEndCleanup);
    }

    protected override void OnDisabled()
    {
        PuckTouchedEvent.Instance.Unsubscribe(this, ScoreReactionBonus);
        TurnEndedEvent.Instance.Unsubscribe(this, TurnEndCleanup);
        GameEndedEvent.Instance.Unsubscribe(this, TurnEndCleanup);
    }

    public void SetPosition(Vector3 targetPosition)
    {
        transform.position = targetPosition;
        if (spriteRenderer != null) spriteRenderer.enabled = true;
        interactable = true;
        speedBonusPoints = reactionBonus;
        bonusCountdown = StartRoutine(BonusCountdown());
    }

    /// <summary>
    /// Full bonus for the first half threshold, then falling linearly (rounded up) to 0 at 5/4 of it; the
    /// countdown stops at 3/2 of the threshold.
    /// </summary>
    IEnumerator<Wait?> BonusCountdown()
    {
        float threshold = ReactionTimeTracker.reactionTimeThreshold;
        float t = threshold;
        while (true)
        {
            if (t <= -threshold / 2) yield break;
            if (t > threshold / 2) speedBonusPoints = reactionBonus;
            else
            {
                float low = -threshold / 4, high = threshold / 2;
                float f = high - low == 0 ? 0 : Math.Clamp((t - low) / (high - low), 0f, 1f);
                speedBonusPoints = (int)MathF.Ceiling(f * reactionBonus);
            }
            yield return Wait.Frame;
            t -= GameTime.deltaTime;
        }
    }

    /// <summary>True when the touch is on the target; only a tap on the live target starts the collection time.</summary>
    public bool TargetTapped(Vector3 touchPosition)
    {
        var c = transform.position;
        if (Vector2.Distance(new Vector2(c.X, c.Y), new Vector2(touchPosition.X, touchPosition.Y)) >= tapRadius) return false;
        if (!interactable) return true;
        collectionTimer = StartRoutine(CollectionTimer());
        PuckTouchedEvent.Instance.Raise(new Vector2(touchPosition.X, touchPosition.Y));
        interactable = false;
        Wiring.Need(GameManager.Instance, nameof(TapTargetController))?.ClockReactionTime();
        return true;
    }

    IEnumerator<Wait?> CollectionTimer()
    {
        yield return Wait.Seconds(medallionCollectionTime);
        Wiring.Need(GameManager.Instance, nameof(TapTargetController))?.EndRound(false, false);
    }

    /// <summary>Pays the bonus of this turn once, even a bonus of 0.</summary>
    public void ScoreReactionBonus(Vector2 touchPosition)
    {
        if (bonusCountdown == null) return;
        ScoreEvent.Instance.Raise(speedBonusPoints, touchPosition, true, false);
        StopRoutine(bonusCountdown);
        bonusCountdown = null;
    }

    public void TurnEndCleanup() => TurnEndCleanup(false);

    public void TurnEndCleanup(bool ignored)
    {
        interactable = false;
        if (spriteRenderer != null) spriteRenderer.enabled = false;
    }
}
