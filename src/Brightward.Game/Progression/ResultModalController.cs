using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Motion;
using Brightward.Game.Turn;

namespace Brightward.Game.Progression;

/// <summary>
/// The modal at the end of a phase: a message, the medallions won in the phase counting up, and a button that
/// moves on from the tap phase to the puck phase in the same scene or, after the puck phase, back home.
/// </summary>
public sealed class ResultModalController : Component
{
    public const string Phase2Message = "Well done!";
    public const string Phase1Message = "On to the next stage!";
    public const float Phase2MessageSize = 122, Phase1MessageSize = 100;

    /// <summary>Opacity of the dimmed backdrop behind the panel.</summary>
    const float BackgroundOpacity = 0.63f;

    /// <summary>The modal's drawing layer, on this component's own object.</summary>
    public Canvas? canvas;

    /// <summary>Dimmed behind the modal.</summary>
    public SceneObject? background;

    /// <summary>The modal's panel, grown from nothing.</summary>
    public SceneObject? panel;

    /// <summary>The medallion count: a scene object with a text.</summary>
    public SceneObject? medallionText;

    /// <summary>The start window of the puck phase, shown after the tap phase's results.</summary>
    public SceneObject? startModal;

    /// <summary>Seconds the panel takes to grow or shrink and the backdrop to dim.</summary>
    public float scaleTime = ProgressionTuning.scaleTime;

    /// <summary>Seconds the medallions take to count up.</summary>
    public float countUpTiming = ProgressionTuning.countUpTiming;

    public Text? resultsText;

    Routine? resultsSequence;

    /// <summary>Medallions won since the last game-mode change.</summary>
    public int numMedallions;

    /// <summary>The modal is up (from <see cref="ShowResults"/> until its button is pressed).</summary>
    public bool resultsShown { get; private set; }

    protected override void OnCreated() => canvas = GetComponent<Canvas>();

    /// <summary>Hidden until the end of the phase (the scene may set the references after adding the component).</summary>
    protected override void OnFirstRun()
    {
        Wiring.Need(GameManager.Instance, nameof(ResultModalController));
        if (!resultsShown) Hide();
        // The scene built after a session's results: the moment to give back what play made the collector keep.
        Sessions.SessionMemory.HandBackIfSessionEnded();
    }

    protected override void OnEnabled()
    {
        ScoreEvent.Instance.Subscribe(this, IncrementMedallions);
        GameModeChangedEvent.Instance.Subscribe(this, ResetMedallions);
    }

    protected override void OnDisabled()
    {
        ScoreEvent.Instance.Unsubscribe(this, IncrementMedallions);
        GameModeChangedEvent.Instance.Unsubscribe(this, ResetMedallions);
    }

    static GameMode CurrentMode => Wiring.Need(GameManager.Instance, nameof(ResultModalController))?.curGameMode ?? GameMode.Phase1;

    public void ShowResults()
    {
        SetResultsText();
        resultsShown = true;
        StopRoutine(resultsSequence);
        resultsSequence = StartRoutine(DoResultsSequence());
    }

    void SetResultsText()
    {
        if (resultsText == null) return;
        bool tapPhase = CurrentMode == GameMode.Phase1;
        resultsText.text = tapPhase ? Phase1Message : Phase2Message;
        resultsText.fontSize = tapPhase ? Phase1MessageSize : Phase2MessageSize;
    }

    IEnumerator<Wait?> DoResultsSequence()
    {
        if (canvas != null) canvas.enabled = true;
        // The panel and backdrop are switched off while hidden so that their widgets take no touches.
        panel?.SetActive(true);
        background?.SetActive(true);
        if (panel != null)
            StartRoutine(TweenAction.ScaleCanvasObject(panel, scaleTime, Vector2.Zero, Vector2.One, "easeineaseout", false, false, false));
        if (background != null)
            yield return Wait.For(TweenAction.FadeObject(background, scaleTime, 0f, BackgroundOpacity, false, false, false));
        if (medallionText != null)
            yield return Wait.For(TweenAction.CountUpObject(medallionText, 0, numMedallions, countUpTiming, "\u00d7", "", false, false, false));
    }

    /// <summary>The modal's button.</summary>
    public void ResetGame()
    {
        // A second press (or a press while the modal is away) must not skip the puck phase or end the session.
        if (!resultsShown) return;
        resultsShown = false;
        if (CurrentMode != GameMode.Phase1)
        {
            Sessions.SessionMemory.SessionEnded();
            GameLoop.Current?.LoadScene(0);
            return;
        }
        StartRoutine(DismissResultsModal());
        GameModeChangedEvent.Instance.Raise(GameMode.Phase2, 0);
        startModal?.SetActive(true);
    }

    IEnumerator<Wait?> DismissResultsModal()
    {
        StopRoutine(resultsSequence);
        if (panel != null)
        {
            var from = panel.lossyScale;
            yield return Wait.For(TweenAction.ScaleCanvasObject(panel, scaleTime, new Vector2(from.X, from.Y), Vector2.Zero, "easeineaseout", false, false, false));
        }
        Hide();
        if (medallionText?.GetComponent<Text>() is { } count) count.text = "\u00d70";
    }

    void Hide()
    {
        if (canvas != null) canvas.enabled = false;
        panel?.SetActive(false);
        background?.SetActive(false);
    }

    public void IncrementMedallions(int score, Vector2 puckLocation, bool bonusScore, bool wallHit) => numMedallions += score;

    public void ResetMedallions(GameMode ignore, int ignoredInt) => numMedallions = 0;
}
