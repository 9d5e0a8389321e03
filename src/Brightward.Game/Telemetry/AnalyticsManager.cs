using System.Globalization;
using System.Text;
using Brightward.Engine;
using Brightward.Game.Accounts;
using Brightward.Game.Events;
using Brightward.Game.Sessions;
using Brightward.Game.Turn;

namespace Brightward.Game.Telemetry;

/// <summary>
/// Turns what happens in the game into study events, stores each as a file before it is sent, and
/// posts them one at a time after a sign-in, retrying without limit. One per process; it survives
/// scene reloads.
/// </summary>
public sealed partial class AnalyticsManager : Component
{
    public string sessionId = "";
    public float currentReactionTime;
    public int curTurnScore;
    public readonly Queue<PendingPost> eventQueue = new();
    public static AnalyticsManager? Instance
    {
        get => GameProcess.Current.instances.analytics;
        private set => GameProcess.Current.instances.analytics = value;
    }
    public string? turnId;
    /// <summary>Editor-set: real seconds to wait after a failed post.</summary>
    public float waitTimeUponFailure = 5f;

    bool isInstance;

    /// <summary>The game has ended: its last turn's end closes the phase.</summary>
    bool phaseEnding;

    /// <summary>The participant whose session <see cref="sessionId"/> is ("" before a sign-in).</summary>
    string sessionParticipant = "";

    protected override void OnCreated()
    {
        if (Instance != null && !Instance.IsDestroyed)
        {
            // A reloaded scene brings this copy along at the point of the build where the first scene made
            // the instance. The surviving instance kept its subscriptions from the scene before, ahead of
            // every handler of the new scene; it subscribes again here, so that its handlers (some draw from
            // the shared random sequence) run in the same place among the others as in the first scene.
            Instance.RenewSubscriptions();
            sceneObject.Destroy();
            return;
        }
        Instance = this;
        isInstance = true;
        if (sceneObject.parent != null) sceneObject.SetParent(null);
        sceneObject.persistent = true;
        sessionParticipant = SaveData.participant;
        sessionId = SaveData.GetSessionID();
        if (sessionId == "") ResetSession();
        Platform.gameAnalytics.Initialize();
        SaveData.countedTurnRecord = PrepareCountedTurn;
        OnAppStart();
    }

    protected override void OnDestroyed()
    {
        if (Instance != this) return;
        Instance = null;
        SaveData.countedTurnRecord = null;
    }

    void OnAppStart()
    {
        sessionId = SaveData.GetSessionID();
        if (sessionId == "") ResetSession();
        SendEvent("appstart");
    }

    protected override void OnEnabled()
    {
        if (!isInstance) return;
        GameModeChangedEvent.Instance.Subscribe(this, OnPhaseStart);
        GameEndedEvent.Instance.Subscribe(this, OnPhaseEnd);
        RecordReactionTimeEvent.Instance.Subscribe(this, OnReactionTimeRecord);
        TurnEndedEvent.Instance.Subscribe(this, OnTurnEnd);
        PhasePauseEvent.Instance.Subscribe(this, OnPhasePause);
        PhaseUnpauseEvent.Instance.Subscribe(this, OnPhaseUnpause);
        TipShowEvent.Instance.Subscribe(this, OnTipShow);
        TipHideEvent.Instance.Subscribe(this, OnTipHide);
        NewTurnStartedEvent.Instance.Subscribe(this, OnTurnStart);
        GameEndedEvent.Instance.Subscribe(this, OnLastTurn);
        ScoreEvent.Instance.Subscribe(this, OnScoreEvent);
        GameModeChangedEvent.Instance.Subscribe(this, OnTipShow);
    }

    void RenewSubscriptions()
    {
        if (!isInstance || !isActiveAndEnabled) return;
        OnDisabled();
        OnEnabled();
    }

    protected override void OnDisabled()
    {
        GameModeChangedEvent.Instance.Unsubscribe(this, OnPhaseStart);
        GameEndedEvent.Instance.Unsubscribe(this, OnPhaseEnd);
        RecordReactionTimeEvent.Instance.Unsubscribe(this, OnReactionTimeRecord);
        TurnEndedEvent.Instance.Unsubscribe(this, OnTurnEnd);
        PhasePauseEvent.Instance.Unsubscribe(this, OnPhasePause);
        PhaseUnpauseEvent.Instance.Unsubscribe(this, OnPhaseUnpause);
        TipShowEvent.Instance.Unsubscribe(this, OnTipShow);
        TipHideEvent.Instance.Unsubscribe(this, OnTipHide);
        NewTurnStartedEvent.Instance.Unsubscribe(this, OnTurnStart);
        GameEndedEvent.Instance.Unsubscribe(this, OnLastTurn);
        ScoreEvent.Instance.Unsubscribe(this, OnScoreEvent);
        GameModeChangedEvent.Instance.Unsubscribe(this, OnTipShow);
    }

    protected override void OnFirstRun()
    {
        if (!isInstance) return;
        StartRoutine(PostingLoop());
    }

    protected override void OnAppPaused(bool pause)
    {
        if (!isInstance) return;
        SendEvent(pause ? "appclosed" : "appresume");
        // The app may not come back: what the participant won since the last turn goes to disk too.
        if (pause) SaveData.FlushProgress();
    }

    static bool CurrentModeIsPhaseTwo => GameManager.Instance != null && GameManager.Instance.curGameMode != GameMode.Phase1;

    // ---- listeners ----

    void OnPhaseStart(GameMode gameMode, int turns)
    {
        curTurnScore = 0;
        bool phaseTwo = gameMode != GameMode.Phase1;
        if (turns == 0 && !SaveData.GetPhaseState(phaseTwo))
        {
            // The "phasestart" goes into the participant's progress in the same write as the phase's flag: a kill
            // between storing the one and setting the other would start the phase again in the same session.
            var start = Capture("phasestart", true, phaseTwo, false, -1, -1, -1, null);
            if (start.complete && SaveData.SavePhaseStarted(phaseTwo, (start.name, start.doc)))
            {
                Store(start);
                return;
            }
            Store(start);
            SaveData.SetPhaseState(phaseTwo, true);
        }
    }

    // The end of a phase is recorded right behind the last turn's "turnend", in the same frame as the counted turn
    // that ended it: a frame in between would let a kill leave a counted session without its "phaseend", with its
    // phase flag set and its session id still in use for the next session.
    void OnPhaseEnd() => phaseEnding = true;

    void OnReactionTimeRecord(float reactionTime) => currentReactionTime = reactionTime;

    void OnTurnEnd(bool didAutoAdvance)
    {
        if (didAutoAdvance) return;
        if (preparedTurnEnd is { } prepared)
        {
            // Fixed, and kept with the progress, when the turn was counted.
            preparedTurnEnd = null;
            curTurnScore = 0;
            Store(prepared);
            return;
        }
        int points = curTurnScore;
        curTurnScore = 0;
        int turnNum = Wiring.Need(GameManager.Instance, nameof(AnalyticsManager))?.roundsPlayed ?? 0;
        DelayPostEvent("turnend", true, CurrentModeIsPhaseTwo, true, currentReactionTime, turnNum, points, turnId);
    }

    void OnLastTurn()
    {
        OnTurnEnd(false);
        if (!phaseEnding) return;
        phaseEnding = false;
        EndPhase();
    }

    void OnPhasePause()
    {
        SaveData.SavePauseID(MakePauseId(Platform.clock.Now, Rng.Range(0, 9999)));
        SendEvent("gamepaused", CurrentModeIsPhaseTwo);
    }

    void OnPhaseUnpause() => SendEvent("gameunpaused", CurrentModeIsPhaseTwo);

    void OnTipShow() => SendEvent("entertipscreen", CurrentModeIsPhaseTwo);

    void OnTipShow(GameMode ignored, int ignoredInt) => OnTipShow();

    void OnTipHide() => SendEvent("exittipscreen", CurrentModeIsPhaseTwo);

    void OnTurnStart(float ignored)
    {
        int played = Wiring.Need(GameManager.Instance, nameof(AnalyticsManager))?.roundsPlayed ?? 0;
        turnId = played.ToString(CultureInfo.InvariantCulture) + Rng.Range(0, 99_999_999).ToString(CultureInfo.InvariantCulture);
        DelayPostEvent("turnstart", true, CurrentModeIsPhaseTwo, false, -1, -1, -1, turnId);
    }

    void OnScoreEvent(int addedScore, System.Numerics.Vector2 position, bool bonusScore, bool wallHit) => curTurnScore += addedScore;

    /// <summary>"phaseend"; after the second phase the flag is cleared and a new session drawn in one write.</summary>
    void EndPhase()
    {
        if (preparedPhaseEnd is { } prepared)
        {
            // The flag and the next session were stored with the counted turn that ended the phase.
            preparedPhaseEnd = null;
            Store(prepared);
            if (preparedNextSession is { } next) sessionId = next;
            preparedNextSession = null;
            return;
        }
        if (CurrentModeIsPhaseTwo)
        {
            SendEvent("phaseend", true);
            sessionId = NewSessionId();
            SaveData.SaveSessionEnd(sessionId);
        }
        else
        {
            SendEvent("phaseend", false);
            SaveData.SetPhaseState(false, false);
        }
    }

    // ---- raising ----

    public void SendEvent(string eventName) =>
        DelayPostEvent(eventName, false, false, false, -1, -1, -1, null);

    public void SendEvent(string eventName, bool isPhaseTwo) =>
        DelayPostEvent(eventName, true, isPhaseTwo, false, -1, -1, -1, null);

    public void SendEvent(string eventName, bool isPhaseTwo, string turnId) =>
        DelayPostEvent(eventName, true, isPhaseTwo, false, -1, -1, -1, turnId);

    public void SendEvent(string eventName, bool isPhaseTwo, float reactionTime, int turnNum, int turnPoints) =>
        DelayPostEvent(eventName, true, isPhaseTwo, true, reactionTime, turnNum, turnPoints, null);

    public void SendEvent(string eventName, bool isPhaseTwo, float reactionTime, int turnNum, int turnPoints, string turnId) =>
        DelayPostEvent(eventName, true, isPhaseTwo, true, reactionTime, turnNum, turnPoints, turnId);

    public void ResetSession()
    {
        sessionId = NewSessionId();
        SaveData.SaveSessionID(sessionId);
    }

    /// <summary>The signed-in participant's new session, already stored with their progress, is the one events carry.</summary>
    public void UseSession(string id)
    {
        // Another participant's session still held here is taken over from the progress as usual.
        if (sessionParticipant == SaveData.participant) sessionId = id;
    }

    public static string NewSessionId() => Rng.Range(0, 99_999_999).ToString(CultureInfo.InvariantCulture);

    /// <summary>The local short date with "/" removed, then a four-digit random number.</summary>
    public static string MakePauseId(DateTime localNow, int random) =>
        localNow.ToString(Platform.appInfo.culture.DateTimeFormat.ShortDatePattern, Platform.appInfo.culture).Replace("/", "")
        + random.ToString("D4", CultureInfo.InvariantCulture);
}
