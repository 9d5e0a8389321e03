using System.Globalization;
using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Motion;
using Brightward.Game.Sessions;

namespace Brightward.Game.Progression;

/// <summary>
/// The medallions won since the last mode change, counting up on screen; the player's level; and the high score
/// at the end of a phase.
/// </summary>
public sealed class MedallionViewController : Component
{
    /// <summary>Medallions won since the last mode change.</summary>
    public int curSessionMedallions;

    /// <summary>The counter: a scene object with a text.</summary>
    public SceneObject? medallionText;

    /// <summary>Shows the player's level number.</summary>
    public Text? curLevelText;

    /// <summary>The running count-up; a newer win takes over from it.</summary>
    Routine? countUp;

    protected override void OnEnabled()
    {
        ScoreEvent.Instance.Subscribe(this, IncrementMedallionScores);
        GameModeChangedEvent.Instance.Subscribe(this, ResetSessionMedallions);
        GameEndedEvent.Instance.Subscribe(this, RecordHighScore);
        LevelUpEvent.Instance.Subscribe(this, UpdateCurLevel);
    }

    protected override void OnDisabled()
    {
        ScoreEvent.Instance.Unsubscribe(this, IncrementMedallionScores);
        GameModeChangedEvent.Instance.Unsubscribe(this, ResetSessionMedallions);
        GameEndedEvent.Instance.Unsubscribe(this, RecordHighScore);
        LevelUpEvent.Instance.Unsubscribe(this, UpdateCurLevel);
    }

    protected override void OnFirstRun()
    {
        ResetSessionMedallions(GameMode.Phase1, 0);
        UpdateCurLevel(SaveData.LoadPlayerLevel());
    }

    public void IncrementMedallionScores(int score, Vector2 puckLocation, bool bonusScore, bool wallHit)
    {
        int old = curSessionMedallions;
        curSessionMedallions += score;
        if (medallionText == null) return;
        // Two count-ups on one text would fight frame by frame; the newer one starts from the older total anyway.
        StopRoutine(countUp);
        countUp = StartRoutine(TweenAction.CountUpObject(medallionText, old, curSessionMedallions, 0.5f, "", "", false, false, true));
    }

    public void ResetSessionMedallions(GameMode newGameMode, int ignored)
    {
        StopRoutine(countUp);
        curSessionMedallions = 0;
        if (medallionText?.GetComponent<Text>() is { } text) text.text = "0";
        // A phase starts at the stored level: the strip may have been filled before the participant signed in.
        if (LevelUpController.Instance is { } level) UpdateCurLevel(level.curLevel);
    }

    public void RecordHighScore() => SaveData.SavePlayerHighScore(curSessionMedallions);

    public void UpdateCurLevel(int newLevel)
    {
        if (curLevelText != null) curLevelText.text = newLevel.ToString(CultureInfo.InvariantCulture);
    }
}
