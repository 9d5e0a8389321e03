using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Sessions;
using Brightward.Game.Shell;

namespace Brightward.Game.Turn;

public sealed partial class GameManager
{
    /// <summary>Tag of the score pop-ups that a new turn waits for.</summary>
    public const string ScoreObjectTag = "ScoreObject";

    /// <summary>In the tap phase the target appears this long after the response window opens.</summary>
    const float TapTargetShowDelay = 0.1f;

    /// <summary>One turn: level check, pop-ups, delay, fixation point, blank, faces, then the response opens.</summary>
    public IEnumerator<Wait?> StartNewRound(float delay)
    {
        if (levelUpController != null && levelUpController.isActiveAndEnabled)
            yield return Wait.For(levelUpController.StartRoutine(levelUpController.RecalulateCurLevel()));

        var scoreObjects = sceneObject.scene?.FindAllWithTag(ScoreObjectTag) ?? new List<SceneObject>();
        while (scoreObjects.Exists(o => o.activeInHierarchy)) yield return Wait.Frame;

        yield return Wait.Seconds(delay);

        if (curGameMode != GameMode.Phase1 && levelUpController != null && reactionTimeTracker != null)
            UpdateWallParams(levelUpController.difficulty, reactionTimeTracker.GetCurrentThreshold());
        float reactionDelay = minReactionTestTime + Rng.Range(0.01f, 0.011f);
        NewTurnStartedEvent.Instance.Raise(gameStartDelay + reactionDelay + fixationPointTiming);
        Log.Info("New turn started event triggered.");
        PlaceFaces();
        if (smileyFace != null && angryFace != null)
            fixationPoint?.GetComponent<FixationPointController>()?.PlaceFixationPoint(
                (smileyFace.position + angryFace.position) / 2f, fixationPointTiming);
        activityPosition = ChooseActivityPosition();
        yield return Wait.Seconds(fixationPointTiming);

        yield return Wait.Seconds(reactionDelay);

        angryFace?.GetComponent<FaceController>()?.AppearThenVanish(gameStartDelay);
        smileyFace?.GetComponent<FaceController>()?.AppearThenVanish(gameStartDelay);
        yield return Wait.Seconds(gameStartDelay);

        autoAdvanceTimer = StartRoutine(AutoAdvanceTimer());
        testingReactions = true;
        reactionTimer = 0;
        if (curGameMode != GameMode.Phase1)
        {
            OpenPuckResponse();
            yield break;
        }
        yield return Wait.Seconds(TapTargetShowDelay);
        TapTargetController?.SetPosition(activityPosition);
        medallionController?.CreateMedallionLine(new Vector2(activityPosition.X, activityPosition.Y));
    }

    /// <summary>The response window: when it runs out the turn ends as auto-advanced.</summary>
    public IEnumerator<Wait?> AutoAdvanceTimer()
    {
        yield return Wait.Seconds(autoAdvanceTime);
        // The window has run out and this routine ends here: nothing is left for EndRound to stop.
        autoAdvanceTimer = null;
        if (curGameMode == GameMode.Phase1) EndRound(false, true);
        else StopPuck(true);
    }

    /// <summary>Ends the current turn: difficulty, counting, then the next turn or the end of the phase.</summary>
    public void EndRound(bool shotThroughGap, bool didAutoAdvance)
    {
        if (autoAdvanceTimer != null)
        {
            StopRoutine(autoAdvanceTimer);
            autoAdvanceTimer = null;
        }
        bool reactedQuickly = reactionTimeTracker != null && reactionTimeTracker.IsTimeBelowThreshold(reactionTimer);
        if (curGameMode == GameMode.Phase1)
            shotThroughGap = medallionController != null && medallionController.EnoughMedallionsCollected();
        levelUpController?.UpdateDifficulty(shotThroughGap, reactedQuickly);
        if (didAutoAdvance && placeboDrawThisTurn)
        {
            // The turn is replayed: its probe goes back, so the counted turns keep the exact split.
            if (isHappy) numHappyRemaining++;
            else numSadRemaining++;
        }
        placeboDrawThisTurn = false;
        // The turn that ends the session's last phase is counted together with the session, in one write: a kill
        // can leave neither or both, never today locked with the week uncounted.
        bool endsSession = !didAutoAdvance && roundsPlayed + 1 >= numRounds && curGameMode != GameMode.Phase1;
        if (!didAutoAdvance)
        {
            roundsPlayed += 1;
            SaveData.SaveCountedTurn(endsSession, new PlaceboProbes(PlaceboPhase(curGameMode), numHappyRemaining, numSadRemaining),
                endsPhase: roundsPlayed >= numRounds);
        }
        if (curGameMode == GameMode.Phase2 && puck != null) StartRoutine(DisappearPuck());

        if (roundsPlayed < numRounds)
        {
            TurnEndedEvent.Instance.Raise(didAutoAdvance);
            StartRoutine(StartNewRound(newRoundDelay));
            return;
        }

        GameEndedEvent.Instance.Raise();
        resultModal?.ShowResults();
        var celebration = CelebrationController.Instance;
        celebration?.Celebrate(celebration.timeBetwixtExplosions);
        // The week's session count rose with the last counted turn above.
        if (curGameMode != GameMode.Phase1) PushNotificationsRequestEvent.Instance.Raise();
    }
}
