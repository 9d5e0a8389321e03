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
        if (ArmMissing)
        {
            // The participant's arm has never been received: no session in a guessed arm.
            WaitForFirstArm();
            yield break;
        }
        Log.Info("new experiment mode is " + experimentMode);

        homeScreenCanvas?.SetActive(false);

        int turns;
        if (resetTurnsOnStart || resetTurns)
        {
            // A new day's session is a new study session, with an id of its own. The id drawn at the end of the
            // second phase is not enough: a session left after the first phase, or one whose end was never
            // stored (a kill), would hand its id on to the next day. The start date, no turns, no phase begun
            // and the id are one write, so a kill cannot leave today begun under yesterday's id.
            string id = Telemetry.AnalyticsManager.NewSessionId();
            SaveData.SaveNewSession(id);
            Wiring.Need(Telemetry.AnalyticsManager.Instance, nameof(HomeScreenController))?.UseSession(id);
            turns = 0;
        }
        else
        {
            SaveData.SaveDateOfLastSessionStart();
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
