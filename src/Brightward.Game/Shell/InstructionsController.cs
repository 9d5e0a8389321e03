using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Sessions;
using Brightward.Game.Turn;
using Brightward.Game.Scene;

namespace Brightward.Game.Shell;

/// <summary>
/// Shows the phase's tips one at a time, one every <see cref="turnsBeforeShow"/> ended turns, until all were
/// shown once; that is stored per phase, so a later session shows none. The clock stands still while a tip is up.
/// </summary>
public sealed class InstructionsController : Component
{
    public int turnsBeforeShow = Tuning.turnsBeforeShow;
    public Canvas? canvas;
    public Text? tipText;
    public string[] phase1Tips = [], phase1TipsPlacebo = [], phase2Tips = [], phase2TipsPlacebo = [];

    /// <summary>The tips still to show in this phase, in array order.</summary>
    public Queue<string> tipQueue = new();

    /// <summary>True blocks the showing of a tip at the next turn start; false lets one through.</summary>
    public bool showTipMutex = true;

    /// <summary>All tips of this phase have been shown, now or in an earlier run.</summary>
    public bool userAlreadySeen;

    /// <summary>Turns ended since the tips were last (re)loaded.</summary>
    public int turnCount;

    static GameMode CurrentMode => Wiring.Need(GameManager.Instance, nameof(InstructionsController))?.curGameMode ?? GameMode.Phase1;

    protected override void OnCreated()
    {
        turnCount = 0;
        userAlreadySeen = SaveData.LoadTipsShown(CurrentMode);
    }

    protected override void OnEnabled()
    {
        TurnEndedEvent.Instance.Subscribe(this, OnTurnEnded);
        NewTurnStartedEvent.Instance.Subscribe(this, OnNewTurnStarted);
        GameModeChangedEvent.Instance.Subscribe(this, ChangeTips);
    }

    protected override void OnDisabled()
    {
        TurnEndedEvent.Instance.Unsubscribe(this, OnTurnEnded);
        NewTurnStartedEvent.Instance.Unsubscribe(this, OnNewTurnStarted);
        GameModeChangedEvent.Instance.Unsubscribe(this, ChangeTips);
    }

    protected override void OnFirstRun()
    {
        ChangeTips(CurrentMode, 0);
        showTipMutex = true;
    }

    /// <summary>
    /// Reloads the queue for the turn loop's mode and the study arm. The turn loop handles a mode change first,
    /// so its mode is the announced one by the time this runs.
    /// </summary>
    void ChangeTips(GameMode newGameMode, int ignored)
    {
        bool placebo = HomeScreenController.experimentMode == ExperimentMode.PlaceboGroup;
        string[]? tips = CurrentMode switch
        {
            GameMode.Phase1 => placebo ? phase1TipsPlacebo : phase1Tips,
            GameMode.Phase2 or GameMode.Ricochet => placebo ? phase2TipsPlacebo : phase2Tips,
            _ => null,
        };
        if (tips == null) return;
        tipQueue = new Queue<string>(tips);
        turnCount = 0;
        showTipMutex = true;
        userAlreadySeen = SaveData.LoadTipsShown(newGameMode);
    }

    void OnTurnEnded(bool didAutoAdvance)
    {
        if (userAlreadySeen) return;
        turnCount += 1;
        // A turnsBeforeShow of 0 never arms a tip (and must not divide by zero).
        if (turnsBeforeShow != 0 && turnCount % turnsBeforeShow == 0 && tipQueue.Count > 0) showTipMutex = false;
    }

    void OnNewTurnStarted(float ignored)
    {
        if (showTipMutex || tipQueue.Count == 0) return;
        showTipMutex = true;
        if (tipText != null) tipText.text = tipQueue.Dequeue();
        else tipQueue.Dequeue();
        if (tipQueue.Count == 0)
        {
            userAlreadySeen = true;
            SaveData.SaveTipsShown(CurrentMode, true);
        }
        StartRoutine(WaitThenShow());
    }

    /// <summary>Shows the tip one frame after the turn began, once the turn's pieces have been placed.</summary>
    IEnumerator<Wait?> WaitThenShow()
    {
        yield return Wait.Frame;
        SetShowCanvas(true);
    }

    /// <summary>Shows or hides the tip; the tip's close button calls it with false.</summary>
    public void SetShowCanvas(bool show)
    {
        // A second press of the close button must not restart the clock twice nor record a second hide.
        if (canvas != null && canvas.enabled == show) return;
        ShellPanel.SetShown(canvas, show);
        GameTime.timeScale = show ? 0f : 1f;
        if (show) TipShowEvent.Instance.Raise();
        else TipHideEvent.Instance.Raise();
    }
}
