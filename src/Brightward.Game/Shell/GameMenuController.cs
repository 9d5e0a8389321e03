using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Sessions;
using Brightward.Game.Turn;

namespace Brightward.Game.Shell;

/// <summary>
/// The in-game menu: fills its instructions for the current phase and study arm, and opens and closes the
/// title screen that shows them. The clock stands still while the title screen is up.
/// </summary>
public sealed class GameMenuController : Component
{
    public SceneObject? titleScreen;
    public Text? modalInstructions;
    public string phase1Instructions = "", phase2Instructions = "", phase1PlaceboInstructions = "", phase2PlaceboInstructions = "";

    /// <summary>The time scale when the title screen opened, given back when it closes.</summary>
    float timeScaleBeforeOpen = 1f;

    static GameMode CurrentMode => Wiring.Need(GameManager.Instance, nameof(GameMenuController))?.curGameMode ?? GameMode.Phase1;

    protected override void OnEnabled()
    {
        GameModeChangedEvent.Instance.Subscribe(this, FillInstructions);
        FillInstructions(CurrentMode, 0);
    }

    protected override void OnDisabled() => GameModeChangedEvent.Instance.Unsubscribe(this, FillInstructions);

    protected override void OnFirstRun() => FillInstructions(CurrentMode, 0);

    void FillInstructions(GameMode gameMode, int ignored)
    {
        bool placebo = HomeScreenController.experimentMode == ExperimentMode.PlaceboGroup;
        string? text = gameMode switch
        {
            GameMode.Ricochet => phase2Instructions,
            GameMode.Phase2 => placebo ? phase2PlaceboInstructions : phase2Instructions,
            GameMode.Phase1 => placebo ? phase1PlaceboInstructions : phase1Instructions,
            _ => null,
        };
        if (text != null && modalInstructions != null) modalInstructions.text = text;
    }

    /// <summary>The menu button.</summary>
    public void OpenTitleScreen()
    {
        if (titleScreen == null || titleScreen.activeSelfFlag) return;
        titleScreen.SetActive(true);
        timeScaleBeforeOpen = GameTime.timeScale;
        GameTime.timeScale = 0f;
        TipShowEvent.Instance.Raise();
    }

    /// <summary>The title screen's close button.</summary>
    public void DismissTitleScreen()
    {
        if (titleScreen == null || !titleScreen.activeSelfFlag) return;
        titleScreen.SetActive(false);
        GameTime.timeScale = timeScaleBeforeOpen;
        TipHideEvent.Instance.Raise();
    }
}
