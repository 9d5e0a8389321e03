using Brightward.Engine;
using Brightward.Game.Sessions;
using Brightward.Game.Telemetry;

namespace Brightward.Game.Shell;

/// <summary>
/// A session started from the debug configuration is played apart from the participant's study session: its
/// progress (turns, the week's count, dates, phase flags, placebo probes) goes to a scratch participant of its
/// own, its study events carry a session id of their own, and when the scene is next loaded the participant's
/// progress, session id and study arm are back as they were. So a tester's run with other turns per phase or
/// another arm never counts as a study session, never joins one, and never changes what the home screen offers.
/// </summary>
public static class DebugSession
{
    const string ScratchPrefix = "debug-session:";

    /// <summary>This class's part of the process state (see <see cref="GameProcess"/>).</summary>
    static GameProcess.Debugging State => GameProcess.Current.debugging;

    static string? participantBefore { get => State.participantBefore; set => State.participantBefore = value; }
    static ExperimentMode armBefore { get => State.armBefore; set => State.armBefore = value; }

    public static bool active => participantBefore != null;

    /// <summary>The scratch participant a debug session of <paramref name="participant"/> plays as.</summary>
    public static string ScratchFor(string participant) => ScratchPrefix + participant;

    /// <summary>Called as the configuration starts a session (before the arm and the turns are set).</summary>
    public static void Begin()
    {
        if (active) return;
        participantBefore = SaveData.participant;
        armBefore = HomeScreenController.experimentMode;
        SaveData.UseParticipant(ScratchFor(participantBefore));
        Wiring.Need(AnalyticsManager.Instance, nameof(DebugSession))?.ResetSession();
        Log.Info("Debug session: played apart from the study session; nothing of it counts");
    }

    /// <summary>The session is over (the scene goes): the participant's own progress, session id and arm come back.</summary>
    public static void End()
    {
        if (participantBefore is not string before) return;
        participantBefore = null;
        // A log-out during the debug session has already let go of every participant: nothing to return to.
        if (SaveData.participant != ScratchFor(before)) return;
        SaveData.UseParticipant(before);
        HomeScreenController.experimentMode = armBefore;
        if (AnalyticsManager.Instance is { } analytics) analytics.sessionId = SaveData.GetSessionID();
        Log.Info("Debug session over: back to the study session");
    }
}
