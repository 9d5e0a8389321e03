using Brightward.Engine;
using Brightward.Game.Sessions;
using Brightward.Game.Turn;

namespace Brightward.Game.Telemetry;

/// <summary>
/// A counted turn and its study documents are one write: the turn's "turnend" (and, after the phase's last
/// turn, its "phaseend", the cleared phase flag and the next session id) go into the participant's progress in
/// the same write as the turn count. A kill after that write finds them there at the next sign-in; a kill before
/// it leaves the turn uncounted and without documents, so it is played again. Either way no counted turn is
/// without its "turnend" and no "turnend" without its counted turn.
/// </summary>
public sealed partial class AnalyticsManager
{
    CapturedEvent? preparedTurnEnd, preparedPhaseEnd;
    string? preparedNextSession;

    /// <summary>Called by the progress store as a turn is counted: the documents that go into the same write.</summary>
    SaveData.CountedTurnRecord PrepareCountedTurn(bool endsPhase)
    {
        preparedTurnEnd = preparedPhaseEnd = null;
        preparedNextSession = null;
        string participant = SignedInParticipant;
        if (!isActiveAndEnabled || participant == "" || !HomeScreenController.ArmKnownFor(participant)) return default;

        bool phaseTwo = CurrentModeIsPhaseTwo;
        int turnNum = Wiring.Need(GameManager.Instance, nameof(AnalyticsManager))?.roundsPlayed ?? 0; // already counts this turn
        var turnEnd = Capture("turnend", true, phaseTwo, true, currentReactionTime, turnNum, curTurnScore, turnId);
        preparedTurnEnd = turnEnd;
        var docs = new List<(string, string)> { (turnEnd.name, turnEnd.doc) };
        if (!endsPhase) return new SaveData.CountedTurnRecord(docs, null, false);

        var phaseEnd = Capture("phaseend", true, phaseTwo, false, -1, -1, -1, null);
        preparedPhaseEnd = phaseEnd;
        docs.Add((phaseEnd.name, phaseEnd.doc));
        if (phaseTwo) preparedNextSession = NewSessionId();
        return new SaveData.CountedTurnRecord(docs, preparedNextSession, !phaseTwo);
    }

    /// <summary>
    /// After a change of participant: the documents kept with their last counted turn are written back to their
    /// event files if they are not there (a kill came between), then queued. One that was delivered already goes
    /// out once more; the backend keeps each document once.
    /// </summary>
    void RestoreCountedTurnDocuments()
    {
        bool restored = false;
        foreach (var (name, text) in SaveData.LoadCountedTurnDocuments())
        {
            if (name != Hash128.Compute(text) + ".json" || eventQueue.Any(p => p.path == PathOf(name))) continue;
            try
            {
                if (Platform.dataFolder.Exists(name)) continue;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            restored |= TryStore("turn's document", name, text);
        }
        if (restored) AddFileEventsToQueue();
    }
}
