using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Motion;

namespace Brightward.Game.Progression;

/// <summary>A bar that fills with every win.</summary>
public sealed class ScoreMeterFill : Component
{
    /// <summary>The fill image on this component's own scene object.</summary>
    public Image? scoreMeter;

    /// <summary>Shortest fill time in seconds.</summary>
    public float minFillTime = ProgressionTuning.minFillTime;

    protected override void OnCreated() => scoreMeter = GetComponent<Image>();

    protected override void OnEnabled() => ScoreEvent.Instance.Subscribe(this, IncrementScoreMeter);

    protected override void OnDisabled() => ScoreEvent.Instance.Unsubscribe(this, IncrementScoreMeter);

    public void IncrementScoreMeter(int amount, Vector2 puckLocation, bool bonusScore, bool wallHit)
    {
        if (scoreMeter == null) return;
        float from = scoreMeter.fillAmount;
        StartRoutine(TweenAction.FillBar(sceneObject, MathF.Max(minFillTime, amount), from, MathF.Min(from + amount, 1f), false, false, false));
    }
}
