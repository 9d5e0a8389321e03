using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Motion;
using Brightward.Game.Sessions;

namespace Brightward.Game.Progression;

/// <summary>
/// A bar that fills with every win: how far the player's lifetime medallions have come through the current
/// level, so it sits beside the level it leads to. Adding the raw count of a win would fill it after the first
/// medallion and leave it full for the rest of the session.
/// </summary>
public sealed class ScoreMeterFill : Component
{
    /// <summary>The fill image on this component's own scene object.</summary>
    public Image? scoreMeter;

    /// <summary>Shortest fill time in seconds.</summary>
    public float minFillTime = ProgressionTuning.minFillTime;

    Routine? filling;

    protected override void OnCreated() => scoreMeter = GetComponent<Image>();

    protected override void OnEnabled()
    {
        ScoreEvent.Instance.Subscribe(this, IncrementScoreMeter);
        GameModeChangedEvent.Instance.Subscribe(this, ShowCurrentProgress);
    }

    protected override void OnDisabled()
    {
        ScoreEvent.Instance.Unsubscribe(this, IncrementScoreMeter);
        GameModeChangedEvent.Instance.Unsubscribe(this, ShowCurrentProgress);
    }

    protected override void OnFirstRun() => ShowCurrentProgress(default, 0);

    /// <summary>The share of the current level's band that the lifetime total has reached, 0 to 1.</summary>
    public static float LevelProgress()
    {
        var level = LevelUpController.Instance;
        int total = level?.medallionsAcquired ?? SaveData.LoadPlayerMedallions();
        if (level == null || level.levelUpThresholds.Length == 0) return 0f;
        var (lower, upper) = level.GetLevelThresholds(total);
        return upper > lower ? Math.Clamp((total - lower) / (float)(upper - lower), 0f, 1f) : 1f;
    }

    void ShowCurrentProgress(GameMode mode, int turns)
    {
        StopRoutine(filling);
        if (scoreMeter != null) scoreMeter.fillAmount = LevelProgress();
    }

    public void IncrementScoreMeter(int amount, Vector2 puckLocation, bool bonusScore, bool wallHit)
    {
        if (scoreMeter == null || amount <= 0) return;
        StopRoutine(filling);
        filling = StartRoutine(Fill());
    }

    IEnumerator<Wait?> Fill()
    {
        // The lifetime total takes the win in the same event; read it once every listener has run.
        yield return null;
        float from = scoreMeter!.fillAmount, to = LevelProgress();
        if (to < from)
        {
            // A level-up: the bar runs to the end, then starts the next level's band.
            yield return Wait.For(TweenAction.FillBar(sceneObject, minFillTime, from, 1f, false, false, false));
            from = 0f;
        }
        yield return Wait.For(TweenAction.FillBar(sceneObject, minFillTime, from, to, false, false, false));
    }
}
