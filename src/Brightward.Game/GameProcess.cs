using Brightward.Engine;
using Brightward.Game.Accounts;
using Brightward.Game.Events;
using Brightward.Game.Pieces;
using Brightward.Game.Progression;
using Brightward.Game.Sessions;
using Brightward.Game.Shell;
using Brightward.Game.Telemetry;
using Brightward.Game.Turn;

namespace Brightward.Game;

/// <summary>
/// Everything the game keeps for the whole process, in one object: the single instances, the event instances, the
/// sign-in, the in-memory save data, the study arm and the few values the play pieces share. The static names the
/// game uses (<c>GameManager.Instance</c>, <c>SaveData.participant</c>, <c>ScoreEvent.Instance</c>, …) read and write
/// the fields here, so <see cref="Reset"/> puts every one of them back to how a new process starts, with nothing to
/// forget. A scene reload keeps all of it (the components reset their own per-scene values when created).
/// A static that can be assigned belongs here and nowhere else; a test holds the game's assembly to that.
/// </summary>
public sealed class GameProcess
{
    /// <summary>The state of the running process.</summary>
    public static GameProcess Current { get; private set; } = new();

    /// <summary>Back to how a new process starts: every piece of process-wide state at its initial value.</summary>
    public static void Reset() => Current = new GameProcess();

    internal readonly BusEvents events = new();
    internal readonly Singletons instances = new();
    internal readonly SignIn signIn = new();
    internal readonly Saved saved = new();
    internal readonly Play play = new();
    internal readonly TrustedDate trustedDate = new();
    internal readonly Debugging debugging = new();

    /// <summary>The event instances, each <c>Instance</c> of its event type.</summary>
    internal sealed class BusEvents
    {
        internal readonly GameModeChangedEvent gameModeChanged = new();
        internal readonly NewTurnStartedEvent newTurnStarted = new();
        internal readonly PuckTouchedEvent puckTouched = new();
        internal readonly RecordReactionTimeEvent recordReactionTime = new();
        internal readonly ScoreEvent score = new();
        internal readonly TurnEndedEvent turnEnded = new();
        internal readonly GameEndedEvent gameEnded = new();
        internal readonly LevelUpEvent levelUp = new();
        internal readonly LoadLevelEvent loadLevel = new();
        internal readonly LoginSuccessEvent loginSuccess = new();
        internal readonly PushNotificationsRequestEvent pushNotificationsRequest = new();
        internal readonly PhasePauseEvent phasePause = new();
        internal readonly PhaseUnpauseEvent phaseUnpause = new();
        internal readonly TipShowEvent tipShow = new();
        internal readonly TipHideEvent tipHide = new();
    }

    /// <summary>The single instances, each <c>Instance</c> of its component type; null until one is created.</summary>
    internal sealed class Singletons
    {
        internal GameManager? gameManager;
        internal AnalyticsManager? analytics;
        internal RicochetFieldController? ricochetField;
        internal LoginFlowManager? loginFlow;
        internal CelebrationController? celebration;
        internal SoundManager? sound;
        internal LevelUpController? levelUp;
        internal NotificationsManager? notifications;
        internal WeeklyDosageManager? weeklyDosage;
        internal DebugManager? debug;
        internal HomeScreenController? home;
        internal Scene.PlayScene.Refs? playSceneRefs;
    }

    /// <summary>The user pool's settings, the signed-in account and its tokens (LoginFlowManager, CredentialManager).</summary>
    internal sealed class SignIn
    {
        internal string jsonAccessToken = "";
        internal string jsonIdToken = "";
        internal bool loginSuccessful;
        internal bool queryingServer;
        internal string startupMessage = "";
        internal HttpClient? httpClient;
        internal string region = "";
        internal string userPoolId = "";
        internal string appClientId = "";
        internal string endpoint = "";
        internal string userid = "";
    }

    /// <summary>SaveData's in-memory state: the participant's progress, the reminder times, the refresh token.</summary>
    internal sealed class Saved
    {
        internal DateTime[] pushNotificationTimes = new DateTime[SerializedSaveData.WeekdayCount];
        internal string? refreshToken;
        internal bool canCheckPrivacyPolicy = true;
        internal Func<DateTime> trustedDateSource = SaveData.DeviceUtcDate;
        internal string participant = "";
        internal Dictionary<string, object>? progress;
        internal bool progressDirty;
        internal Func<bool, SaveData.CountedTurnRecord>? countedTurnRecord;
    }

    /// <summary>What the play pieces share across a scene: the arm, the player's settings, the threshold, the field.</summary>
    internal sealed class Play
    {
        internal ExperimentMode experimentMode = ExperimentMode.GameOnly;
        internal string armParticipant = "";
        internal bool soundOn = true;
        internal bool hapticsOn = true;
        internal float reactionTimeThreshold = SaveData.DefaultMedianReactionTime;
        internal Rect playAreaRect;
        /// <summary>A session ended: the next scene's first frame hands memory back (SessionMemory).</summary>
        internal bool memoryToHandBack;
    }

    /// <summary>The trusted date's request guard and the answer of the current frame (WeeklyDosageManager).</summary>
    internal sealed class TrustedDate
    {
        internal bool locked;
        internal (GameLoop loop, long frame, DateTime deviceDate, DateTime date)? frameAnswer;
    }

    /// <summary>A debug session's participant and arm to return to (DebugSession).</summary>
    internal sealed class Debugging
    {
        internal string? participantBefore;
        internal ExperimentMode armBefore;
    }
}
