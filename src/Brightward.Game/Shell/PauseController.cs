using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Turn;
using Brightward.Game.Scene;

namespace Brightward.Game.Shell;

/// <summary>
/// Pauses play by itself when the player has not responded for <see cref="pauseThreshold"/> seconds after the
/// response opened, shows what to do in this phase, and resumes from its button. The clock stands still while
/// the pause screen is up.
/// </summary>
public sealed class PauseController : Component
{
    /// <summary>Seconds without a response, counted from the moment the response opens.</summary>
    public float pauseThreshold = Tuning.pauseThreshold;

    public Text? tipText;
    public string phase1Tip = "", phase2Tip = "";

    /// <summary>The ricochet field has no gaps to speak of: its own reminder; empty falls back to <see cref="phase2Tip"/>.</summary>
    public string ricochetTip = "";

    /// <summary>The pause screen: the canvas on this component's object.</summary>
    public Canvas? canvas;

    /// <summary>Seconds since the countdown started; negative during the turn's start delay.</summary>
    public float pauseCounter;

    public bool countingDown;

    protected override void OnCreated() => canvas = GetComponent<Canvas>();

    protected override void OnEnabled()
    {
        Wiring.Need(GameManager.Instance, nameof(PauseController));
        NewTurnStartedEvent.Instance.Subscribe(this, CountdownToPause);
        PuckTouchedEvent.Instance.Subscribe(this, ResetPauseCounter);
        GameEndedEvent.Instance.Subscribe(this, ResetPauseCounter);
    }

    protected override void OnDisabled()
    {
        NewTurnStartedEvent.Instance.Unsubscribe(this, CountdownToPause);
        PuckTouchedEvent.Instance.Unsubscribe(this, ResetPauseCounter);
        GameEndedEvent.Instance.Unsubscribe(this, ResetPauseCounter);
    }

    protected override void OnFrame()
    {
        if (!countingDown) return;
        pauseCounter += GameTime.deltaTime;
        if (pauseCounter > pauseThreshold) PauseGame();
    }

    /// <summary>A turn started: count from minus the time until the player can respond.</summary>
    void CountdownToPause(float gameStartDelay)
    {
        countingDown = true;
        pauseCounter -= gameStartDelay;
    }

    void ResetPauseCounter(Vector2 touchPosition) => ResetPauseCounter();

    void ResetPauseCounter()
    {
        countingDown = false;
        pauseCounter = 0f;
    }

    void PauseGame()
    {
        countingDown = false;
        UpdatePauseText();
        ShellPanel.SetShown(canvas, true);
        GameTime.timeScale = 0f;
        PhasePauseEvent.Instance.Raise();
    }

    void UpdatePauseText()
    {
        if (tipText == null) return;
        var mode = Wiring.Need(GameManager.Instance, nameof(PauseController))?.curGameMode ?? GameMode.Phase1;
        tipText.text = mode switch
        {
            GameMode.Phase1 => phase1Tip,
            GameMode.Ricochet when ricochetTip.Length > 0 => ricochetTip,
            _ => phase2Tip,
        };
    }

    /// <summary>The resume button. The countdown stays stopped until the next turn starts.</summary>
    public void UnpauseGame()
    {
        // A second press in the same frame (or a stray call) must not record a second resume.
        if (canvas != null && !canvas.enabled) return;
        ShellPanel.SetShown(canvas, false);
        pauseCounter = 0f;
        GameTime.timeScale = 1f;
        PhaseUnpauseEvent.Instance.Raise();
    }
}
