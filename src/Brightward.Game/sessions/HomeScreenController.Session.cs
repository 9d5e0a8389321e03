using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Turn;

namespace Brightward.Game.Sessions;

/// <summary>Starting a session: arm, turns already played today, phase, then the hand-over to the turn loop.</summary>
public sealed partial class HomeScreenController
{
    // The game-only arm plays one double-length phase; doubling once per scene keeps a second start from
    // doubling again, and the dosage check keeps counting a session in the undoubled phases.
    bool roundsDoubled;
    int numRoundsBeforeDoubling;

    /// <summary>The play button: rechecks the arm and goes on with today's session or starts one.</summary>
    public void StartGame() => StartRoutine(StartGame(false, true));

    /// <summary>The routine that starts a session; the caller runs it.</summary>
    public IEnumerator<Wait?> StartGame(bool resetTurns, bool recheckExperimentMode)
    {
        if (recheckExperimentMode) yield return Wait.For(GetExperimentMode());
        Log.Info("new experiment mode is " + experimentMode);

        homeScreenCanvas?.SetActive(false);
        SaveData.SaveDateOfLastSessionStart();

        int turns;
        if (resetTurnsOnStart || resetTurns)
        {
            SaveData.SaveTurnsInSession(0);
            SaveData.SetPhaseState(false, false);
            SaveData.SetPhaseState(true, false);
            turns = 0;
        }
        else
        {
            turns = SaveData.LoadTurnsInSession();
        }

        configCanvas?.SetActive(false);
        GameTime.timeScale = 1f;
        if (borderWallController != null) borderWallController.enabled = true;

        var game = GameManager.Instance;
        int numRounds = game?.numRounds ?? FallbackNumRounds;
        GameMode mode;
        if (experimentMode != ExperimentMode.GameOnly)
        {
            Log.Info("User is in Experimental or Placebo Mode");
            if (turns >= numRounds)
            {
                mode = GameMode.Phase2;
                turns -= numRounds;
            }
            else
            {
                mode = GameMode.Phase1;
            }
        }
        else
        {
            Log.Info("User is in Game-Only Mode");
            if (game != null && !roundsDoubled)
            {
                numRoundsBeforeDoubling = game.numRounds;
                game.numRounds *= 2;
                roundsDoubled = true;
            }
            mode = GameMode.Phase2;
        }

        GameModeChangedEvent.Instance.Raise(mode, turns);
    }
}
