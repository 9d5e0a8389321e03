using Brightward.Engine;
using Brightward.Game.Accounts;
using Brightward.Game.Sessions;
using Brightward.Game.Telemetry;

namespace Brightward.Desktop.Simulation;

/// <summary>
/// The participant's whole run as one script: sign in (registering first when no account is given), force the arm
/// when asked, then play the sessions from the home screen, a day apart on the device clock, and finally let the
/// queued study events go out. The account steps are in SimulatedParticipant.Accounts.cs, a session in
/// SimulatedParticipant.Session.cs.
/// </summary>
public sealed partial class SimulatedParticipant
{
    /// <summary>Simulated seconds allowed for a screen to come or a sign-in to finish.</summary>
    const double ScreenSeconds = 120;

    /// <summary>Simulated seconds allowed at the end for the queued events to go out.</summary>
    const double DrainSeconds = 600;

    readonly SimulationDriver driver;
    readonly SimulationOptions options;
    readonly TurnRecorder recorder;
    readonly StudyServices services;
    readonly ManualClock deviceClock;
    readonly TurnContext context;
    readonly ITurnBot tapBot = new TapTurnBot(), puckBot = new PuckTurnBot();

    public SimulatedParticipant(SimulationDriver driver, SimulationOptions options, TurnRecorder recorder, StudyServices services,
        ManualClock deviceClock)
    {
        this.driver = driver;
        this.options = options;
        this.recorder = recorder;
        this.services = services;
        this.deviceClock = deviceClock;
        context = new TurnContext(driver, recorder, ReactionModel.From(options), options);
    }

    /// <summary>"registered", "signed in" or "stored sign-in".</summary>
    public string signInPath { get; private set; } = "";
    public string email { get; private set; } = "";
    public string userId { get; private set; } = "";

    /// <summary>The sessions as played: arm, phases, and the device date each began on.</summary>
    public List<SessionPlayed> sessions { get; } = new();

    /// <summary>Days the device clock moved on, in all.</summary>
    public int daysAdvanced { get; private set; }

    /// <summary>Why this build cannot play the puck phase, or null when it can.</summary>
    public string? puckPhaseMissing => PuckPhase.Missing(context.refs.gameManager);

    public bool puckPhaseAvailable => puckPhaseMissing == null;

    /// <summary>The phases played per session: the puck phase only when asked for and in the build.</summary>
    public int phasesPerSession => options.phases >= 2 && puckPhaseAvailable ? 2 : 1;

    public static bool SignedIn =>
        LoginFlowManager.loginSuccessful && CredentialManager.userid.Length > 0 && !LoginFlowManager.queryingServer;

    public IEnumerable<Tick> Run()
    {
        foreach (var t in SignIn()) yield return t;
        if (options.arm != null)
        {
            services.SetArm(userId, options.arm);
            Log.Info($"Simulation: arm of {userId} set to {options.arm}");
        }
        for (int s = 1; s <= options.sessions; s++)
        {
            recorder.session = s;
            if (s > 1) foreach (var t in ComeBackAnotherDay()) yield return t;
            foreach (var t in PlaySession(s)) yield return t;
        }
        foreach (var t in LetEventsGoOut()) yield return t;
    }

    /// <summary>Steps until the event queue is empty and nothing is being sent, or the time allowed has passed.</summary>
    public IEnumerable<Tick> LetEventsGoOut()
    {
        double until = driver.simulatedSeconds + DrainSeconds;
        while ((AnalyticsManager.Instance?.eventQueue.Count ?? 0) > 0 && driver.simulatedSeconds < until)
            yield return Tick.Frame;
        // One more frame lets the last post's answer be read.
        yield return Tick.Frame;
    }

    static bool HomeShown =>
        HomeScreenController.Instance is { homeScreenCanvas: { activeInHierarchy: true } } h
        && (h.playButton?.activeInHierarchy == true
            || h.sessionCompleteText?.sceneObject.activeInHierarchy == true
            || h.weekCompleteText?.sceneObject.activeInHierarchy == true);
}

/// <summary>One session as the simulated participant played it.</summary>
public sealed record SessionPlayed(int number, DateTime deviceDate, string arm, int phases, int turns, int countedTurns);
