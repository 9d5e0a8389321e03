using Brightward.Engine;
using Brightward.Game;
using Brightward.Game.Sessions;

namespace Brightward.Desktop.Simulation;

/// <summary>A session from the home screen's play button to its results, a quit in the middle, and the next day's return.</summary>
public sealed partial class SimulatedParticipant
{
    /// <summary>Days tried, one at a time, for the weekly plan to offer the next session.</summary>
    const int MaxDaysToWait = 8;

    /// <summary>Game seconds the bot looks at the results before pressing on.</summary>
    const double ResultsLookSeconds = 1.5;

    /// <summary>Minutes the app stays closed after a quit mid-phase.</summary>
    const int MinutesAwayAfterQuit = 4;

    IEnumerable<Tick> PlaySession(int number, SimulatedPerson person)
    {
        var home = HomeScreenController.Instance ?? throw new SimulationException("The scene has no home screen.");
        foreach (var t in driver.WaitUntil(() => home.playButton?.activeInHierarchy == true, 10,
                     $"the home screen to offer session {number} ({HomeText(home)})")) yield return t;

        int turnsBefore = recorder.Turns.Count;
        var date = deviceClock.UtcNow.Date;
        foreach (var t in StartFromHome()) yield return t;
        var arm = TurnRecorder.ArmWord(HomeScreenController.experimentMode);
        if (HomeScreenController.experimentMode == ExperimentMode.GameOnly && !puckPhaseAvailable)
            throw new SimulationException($"The gameplay arm plays the puck phase only, which this build cannot play: {puckPhaseMissing}.");

        // The quit: after a seeded number of counted turns of a seeded phase, the participant closes the app.
        int numRounds = context.refs.gameManager.numRounds;
        int phaseCount = HomeScreenController.experimentMode == ExperimentMode.GameOnly ? 1 : phasesPerSession;
        int quitPhase = options.quitMidPhase ? dice.Next(phaseCount) : -1;
        int quitAfter = options.quitMidPhase ? dice.Next(1, Math.Max(2, numRounds)) : -1;

        int phases = 0;
        while (true)
        {
            var mode = context.refs.gameManager.curGameMode;
            foreach (var t in driver.Click(context.refs.startPanel.button, $"start button of {mode}")) yield return t;
            int phaseEndsBefore = recorder.phaseEnds;
            while (recorder.phaseEnds == phaseEndsBefore)
            {
                if (phases == quitPhase && context.refs.gameManager.roundsPlayed >= quitAfter)
                {
                    quitPhase = -1;
                    foreach (var t in QuitAndResume(person)) yield return t;
                    mode = context.refs.gameManager.curGameMode;
                    foreach (var t in driver.Click(context.refs.startPanel.button, $"start button of {mode} after the resume")) yield return t;
                    phaseEndsBefore = recorder.phaseEnds;
                }
                var bot = context.refs.gameManager.curGameMode == GameMode.Phase1 ? tapBot : puckBot;
                foreach (var t in bot.PlayTurn(context)) yield return t;
            }
            phases++;

            var results = context.refs.resultModal ?? throw new SimulationException("The scene has no results modal.");
            foreach (var t in driver.WaitUntil(() => results.resultsShown, 10, $"the results of {mode}")) yield return t;
            foreach (var t in driver.WaitSeconds(ResultsLookSeconds)) yield return t;

            bool lastPhase = mode != GameMode.Phase1 || phasesPerSession < 2;
            if (lastPhase && mode == GameMode.Phase1) break; // leaves with the tap phase's results on screen

            var next = results.panel == null ? null : Find(results.panel, "ContinueButton")?.GetComponent<Button>();
            foreach (var t in driver.Click(next, "continue button of the results")) yield return t;
            if (lastPhase)
            {
                // After the puck phase the button reloads the scene: home again, through the stored sign-in.
                foreach (var t in driver.WaitUntil(() => SignedIn && HomeShown, ScreenSeconds, "the home screen after the session")) yield return t;
                break;
            }
            foreach (var t in driver.WaitUntil(() => StartPanelShown() && context.refs.gameManager.curGameMode != GameMode.Phase1,
                         ScreenSeconds, "the start panel of the puck phase")) yield return t;
        }

        var played = recorder.Turns.Skip(turnsBefore).ToList();
        sessions.Add(new SessionPlayed(number, date, arm, phases, played.Count, played.Count(p => p.counted), person.userId));
    }

    /// <summary>The play button, and the start panel of the phase it leads to (a new session's first, or the one in progress).</summary>
    IEnumerable<Tick> StartFromHome()
    {
        var home = HomeScreenController.Instance ?? throw new SimulationException("The scene has no home screen.");
        foreach (var t in driver.Click(home.playButton!.GetComponent<Button>(), "home screen's play button")) yield return t;
        foreach (var t in driver.WaitUntil(StartPanelShown, ScreenSeconds, "the start panel after the play button")) yield return t;
    }

    /// <summary>
    /// The participant closes the app in the middle of the phase (the turn in progress is left unfinished), comes
    /// back a few minutes later, and presses play: the phase goes on with the turns already counted.
    /// </summary>
    IEnumerable<Tick> QuitAndResume(SimulatedPerson person)
    {
        quits++;
        Log.Info($"Simulation: the participant closes the app after {context.refs.gameManager.roundsPlayed} turns of {context.refs.gameManager.curGameMode}");
        foreach (var t in driver.WaitSeconds(dice.NextDouble())) yield return t;
        foreach (var t in RestartApp()) yield return t;
        deviceClock.Advance(TimeSpan.FromMinutes(MinutesAwayAfterQuit));
        foreach (var t in SignIn(person)) yield return t;
        var home = HomeScreenController.Instance!;
        foreach (var t in driver.WaitUntil(() => home.playButton?.activeInHierarchy == true, 10,
                     $"the home screen to offer the session again ({HomeText(home)})")) yield return t;
        foreach (var t in StartFromHome()) yield return t;
    }

    // The simulator watches the game from outside, as a participant looks at the screen: a piece that is not there
    // (no home screen in this scene, or not yet) is simply not shown, never a wiring fault of the game.
    bool StartPanelShown() =>
        context.refs.startPanel.panel?.activeInHierarchy == true
        && HomeScreenController.Instance?.homeScreenCanvas?.activeInHierarchy != true;

    /// <summary>
    /// The participant leaves (the app goes to the background), the device clock moves on, and the app comes back:
    /// to the home screen after a whole session, or started anew when the session ended after the tap phase or when
    /// asked (<paramref name="restart"/>: the phone ended the app overnight). Further days follow until the weekly
    /// plan offers a session again.
    /// </summary>
    IEnumerable<Tick> ComeBackAnotherDay(bool restart)
    {
        bool reload = !HomeShown;
        for (int day = 0; day < MaxDaysToWait; day++)
        {
            driver.loop.SetAppPaused(true);
            yield return Tick.Frame;
            int days = day == 0 ? options.daysBetweenSessions : 1;
            deviceClock.Advance(TimeSpan.FromDays(days));
            daysAdvanced += days;
            if (restart)
            {
                device.Restart();
                restart = reload = false;
            }
            else if (reload)
            {
                driver.loop.LoadScene(0);
                reload = false;
            }
            // The app comes back in a frame of its own: the game keeps one trusted date per frame, and the last
            // frame's is yesterday's.
            yield return Tick.Frame;
            driver.loop.SetAppPaused(false);
            foreach (var t in driver.WaitUntil(() => AccountScreensSettled() && (!SignedIn || HomeShown), ScreenSeconds, "the app on the next day"))
                yield return t;
            // Someone else's sign-in is left for the sign-in step; the next session must be offered to whoever plays.
            if (!SignedIn || HomeScreenController.Instance?.playButton?.activeInHierarchy == true) yield break;
            Log.Info($"Simulation: no session offered on {deviceClock.UtcNow:yyyy-MM-dd} ({HomeText(HomeScreenController.Instance!)})");
        }
        throw new SimulationException($"The home screen offered no session in {MaxDaysToWait} days.");
    }

    static string HomeText(HomeScreenController home) =>
        home.weekCompleteText?.sceneObject.activeInHierarchy == true ? "the week's sessions are done"
        : home.sessionCompleteText?.sceneObject.activeInHierarchy == true ? "today's session is done"
        : "no play button";
}
