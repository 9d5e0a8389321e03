using System.Globalization;
using Brightward.Engine;
using Brightward.Game.Accounts;
using Brightward.Game.Sessions;
using Brightward.Game.Telemetry;

namespace Brightward.Desktop.Simulation;

/// <summary>
/// What happens on one device as one script: the participants sign in (registering first when no account is
/// given; with a change of participant, two of them take turns by session, logging out between), the arm is
/// forced when asked, the sessions are played from the home screen a day apart on the device clock, with the
/// backend's outages, the app's quits and restarts as asked, and finally the queued study events go out. The
/// account steps are in SimulatedParticipant.Accounts.cs, a session in SimulatedParticipant.Session.cs.
/// </summary>
public sealed partial class SimulatedParticipant
{
    /// <summary>Simulated seconds allowed for a screen to come or a sign-in to finish.</summary>
    const double ScreenSeconds = 120;

    /// <summary>Simulated seconds allowed at the end for the queued events to go out.</summary>
    const double DrainSeconds = 600;

    /// <summary>Frames in a row with nothing queued, stored or in flight before the events count as gone out.</summary>
    const int QuietFrames = 10;

    readonly SimulationDriver driver;
    readonly SimulationOptions options;
    readonly TurnRecorder recorder;
    readonly StudyServices services;
    readonly ManualClock deviceClock;
    readonly DeviceHost device;
    readonly TrackingHttp http;
    readonly TurnContext context;
    readonly Random dice;
    readonly ITurnBot tapBot = new TapTurnBot(), puckBot = new PuckTurnBot();

    public SimulatedParticipant(SimulationDriver driver, SimulationOptions options, TurnRecorder recorder, StudyServices services,
        ManualClock deviceClock, DeviceHost device, TrackingHttp http, IReadOnlyList<SimulatedPerson> people)
    {
        this.driver = driver;
        this.options = options;
        this.recorder = recorder;
        this.services = services;
        this.deviceClock = deviceClock;
        this.device = device;
        this.http = http;
        this.people = people;
        context = new TurnContext(driver, recorder, ReactionModel.From(options with { seed = device.seed }), options);
        dice = new Random(Seeds.Of(device.seed, "script"));
    }

    /// <summary>The participants of this device, in the order they take their sessions.</summary>
    public IReadOnlyList<SimulatedPerson> people { get; }

    /// <summary>The sessions as played: arm, phases, and the device date each began on.</summary>
    public List<SessionPlayed> sessions { get; } = new();

    /// <summary>Days the device clock moved on, in all.</summary>
    public int daysAdvanced { get; private set; }

    /// <summary>Times the app was closed mid-phase and started again.</summary>
    public int quits { get; private set; }

    /// <summary>Why this build cannot play the puck phase, or null when it can.</summary>
    public string? puckPhaseMissing => PuckPhase.Missing(context.refs.gameManager);

    public bool puckPhaseAvailable => puckPhaseMissing == null;

    /// <summary>The phases played per session: the puck phase only when asked for and in the build.</summary>
    public int phasesPerSession => options.phases >= 2 && puckPhaseAvailable ? 2 : 1;

    public static bool SignedIn =>
        LoginFlowManager.loginSuccessful && CredentialManager.userid.Length > 0 && !LoginFlowManager.queryingServer;

    public IEnumerable<Tick> Run()
    {
        if (options.continueOnly)
        {
            foreach (var t in ContinueToday()) yield return t;
            yield break;
        }
        for (int s = 1; s <= options.sessions; s++)
        {
            recorder.session = s;
            var person = people[(s - 1) % people.Count];
            bool offline = options.backendDown || options.offlineSessions.Contains(s);
            if (s > 1)
            {
                // An offline day begins with the app starting while the backend cannot be reached.
                if (offline) http.backendDown = true;
                foreach (var t in ComeBackAnotherDay(restart: offline)) yield return t;
            }
            foreach (var t in SignIn(person)) yield return t;
            if (s == 1 && offline)
            {
                // The first day: the game learns the participant's arm once, then the backend goes away and the app
                // starts again without it.
                foreach (var t in RestartApp()) yield return t;
                foreach (var t in SignIn(person)) yield return t;
                http.backendDown = true;
                foreach (var t in RestartApp()) yield return t;
                foreach (var t in SignIn(person)) yield return t;
            }
            if (options.memoryReadings)
                foreach (var t in ReadMemory(string.Create(CultureInfo.InvariantCulture, $"before session {s}"))) yield return t;
            foreach (var t in PlaySession(s, person)) yield return t;
            if (options.memoryReadings)
                foreach (var t in ReadMemory(string.Create(CultureInfo.InvariantCulture, $"after session {s}"))) yield return t;
            http.backendDown = options.backendDown;
        }
        foreach (var t in HandBack()) yield return t;
        foreach (var t in LetEventsGoOut()) yield return t;
    }

    /// <summary>Simulated seconds at the home screen before a memory reading.</summary>
    const double ReadingSettleSeconds = 1;

    /// <summary>
    /// A memory reading at the home screen as a participant sees it: after a second there, so that a screen built
    /// in the last frame has run its first frames (the session's end is seen in the frame that rebuilds the scene,
    /// before anything of the new scene ran).
    /// </summary>
    IEnumerable<Tick> ReadMemory(string moment)
    {
        double until = driver.simulatedSeconds + ReadingSettleSeconds;
        while (driver.simulatedSeconds < until) yield return Tick.Frame;
        MemoryReading.Log(moment);
    }

    /// <summary>Simulated seconds a participant keeps the phone at the end for the events they left stored.</summary>
    const double HandBackSeconds = 60;

    /// <summary>
    /// A shared phone goes back to each participant once more at the end: the game sends a participant's stored
    /// events only with that participant's token, so what one left stored goes out when they sign in again.
    /// </summary>
    IEnumerable<Tick> HandBack()
    {
        if (people.Count < 2 || options.backendDown) yield break;
        for (int round = 0; round < 2 && EventFiles(device.folder) > 0; round++)
            foreach (var p in people.Where(p => p.userId.Length > 0 && p.userId != CredentialManager.userid).ToList()
                         .Append(people.FirstOrDefault(p => p.userId == CredentialManager.userid)))
            {
                if (p == null || EventFiles(device.folder) == 0) continue;
                foreach (var t in SignIn(p)) yield return t;
                foreach (var t in LetEventsGoOut(HandBackSeconds)) yield return t;
            }
    }

    /// <summary>A restarted run of a killed series: today's session if the home screen offers it, else only the sending.</summary>
    IEnumerable<Tick> ContinueToday()
    {
        var person = people[0];
        recorder.session = 1;
        http.backendDown = options.backendDown;
        foreach (var t in SignIn(person)) yield return t;
        // Watched from outside, as the participant sees it: no home screen means no play button to press.
        if (HomeScreenController.Instance?.playButton?.activeInHierarchy == true)
            foreach (var t in PlaySession(1, person)) yield return t;
        else
            Log.Info($"Simulation: no session to play today ({HomeText(HomeScreenController.Instance!)})");
        foreach (var t in LetEventsGoOut()) yield return t;
    }

    /// <summary>The app closes and its process ends; a new process starts on the same device.</summary>
    IEnumerable<Tick> RestartApp()
    {
        driver.loop.SetAppPaused(true);
        yield return Tick.Frame;
        device.Restart();
        yield return Tick.Frame;
    }

    /// <summary>
    /// Steps until nothing is queued, stored or being sent for a few frames in a row (a fresh event is briefly in
    /// none of these while it is built), or the time allowed has passed.
    /// </summary>
    public IEnumerable<Tick> LetEventsGoOut(double seconds = DrainSeconds)
    {
        if (http.backendDown)
        {
            yield return Tick.Frame;
            yield break;
        }
        double until = driver.simulatedSeconds + seconds;
        int quiet = 0;
        while (quiet < QuietFrames && driver.simulatedSeconds < until)
        {
            // Between starts of the game there is no analytics instance: nothing queued in memory.
            bool idle = (AnalyticsManager.Instance?.eventQueue.Count ?? 0) == 0 && !http.busy && EventFiles(device.folder) == 0;
            quiet = idle ? quiet + 1 : 0;
            yield return Tick.Frame;
        }
    }

    /// <summary>Event files in a data folder: top-level files ending in ".json" (the game names them by the hash of their text).</summary>
    public static int EventFiles(string folder) =>
        Directory.Exists(folder) ? Directory.EnumerateFiles(folder, "*.json").Count() : 0;

    static bool HomeShown =>
        HomeScreenController.Instance is { homeScreenCanvas: { activeInHierarchy: true } } h
        && (h.playButton?.activeInHierarchy == true
            || h.sessionCompleteText?.sceneObject.activeInHierarchy == true
            || h.weekCompleteText?.sceneObject.activeInHierarchy == true);
}

/// <summary>One session as the simulated participant played it.</summary>
public sealed record SessionPlayed(int number, DateTime deviceDate, string arm, int phases, int turns, int countedTurns, string userId = "");
