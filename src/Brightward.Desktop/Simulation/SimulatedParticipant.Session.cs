using Brightward.Engine;
using Brightward.Game;
using Brightward.Game.Sessions;

namespace Brightward.Desktop.Simulation;

/// <summary>A session from the home screen's play button to its results, and the next day's return.</summary>
public sealed partial class SimulatedParticipant
{
    /// <summary>Days tried, one at a time, for the weekly plan to offer the next session.</summary>
    const int MaxDaysToWait = 8;

    /// <summary>Game seconds the bot looks at the results before pressing on.</summary>
    const double ResultsLookSeconds = 1.5;

    IEnumerable<Tick> PlaySession(int number)
    {
        var home = HomeScreenController.Instance ?? throw new SimulationException("The scene has no home screen.");
        foreach (var t in driver.WaitUntil(() => home.playButton?.activeInHierarchy == true, 10,
                     $"the home screen to offer session {number} ({HomeText(home)})")) yield return t;

        int turnsBefore = recorder.Turns.Count;
        var date = deviceClock.UtcNow.Date;
        foreach (var t in driver.Click(home.playButton!.GetComponent<Button>(), "home screen's play button")) yield return t;
        foreach (var t in driver.WaitUntil(StartPanelShown, ScreenSeconds, "the start panel of the first phase")) yield return t;
        var arm = TurnRecorder.ArmWord(HomeScreenController.experimentMode);
        if (HomeScreenController.experimentMode == ExperimentMode.GameOnly && !puckPhaseAvailable)
            throw new SimulationException($"The gameplay arm plays the puck phase only, which this build cannot play: {puckPhaseMissing}.");

        int phases = 0;
        while (true)
        {
            var refs = context.refs;
            var mode = refs.gameManager.curGameMode;
            foreach (var t in driver.Click(refs.startPanel.button, $"start button of {mode}")) yield return t;
            int phaseEndsBefore = recorder.phaseEnds;
            var bot = mode == GameMode.Phase1 ? tapBot : puckBot;
            while (recorder.phaseEnds == phaseEndsBefore)
                foreach (var t in bot.PlayTurn(context)) yield return t;
            phases++;

            var results = refs.resultModal ?? throw new SimulationException("The scene has no results modal.");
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
        sessions.Add(new SessionPlayed(number, date, arm, phases, played.Count, played.Count(p => p.counted)));
    }

    bool StartPanelShown() =>
        context.refs.startPanel.panel?.activeInHierarchy == true
        && HomeScreenController.Instance?.homeScreenCanvas?.activeInHierarchy != true;

    /// <summary>
    /// The participant leaves (the app goes to the background), the device clock moves on, and the app comes back:
    /// to the home screen after a whole session, or restarted when the session ended after the tap phase. Further
    /// days follow until the weekly plan offers a session again.
    /// </summary>
    IEnumerable<Tick> ComeBackAnotherDay()
    {
        bool restart = !HomeShown;
        for (int day = 0; day < MaxDaysToWait; day++)
        {
            driver.loop.SetAppPaused(true);
            yield return Tick.Frame;
            int days = day == 0 ? options.daysBetweenSessions : 1;
            deviceClock.Advance(TimeSpan.FromDays(days));
            daysAdvanced += days;
            if (restart)
            {
                driver.loop.LoadScene(0);
                restart = false;
            }
            // The app comes back in a frame of its own: the game keeps one trusted date per frame, and the last
            // frame's is yesterday's.
            yield return Tick.Frame;
            driver.loop.SetAppPaused(false);
            foreach (var t in driver.WaitUntil(() => SignedIn && HomeShown, ScreenSeconds, "the home screen on the next day")) yield return t;
            if (HomeScreenController.Instance?.playButton?.activeInHierarchy == true) yield break;
            Log.Info($"Simulation: no session offered on {deviceClock.UtcNow:yyyy-MM-dd} ({HomeText(HomeScreenController.Instance!)})");
        }
        throw new SimulationException($"The home screen offered no session in {MaxDaysToWait} days.");
    }

    static string HomeText(HomeScreenController home) =>
        home.weekCompleteText?.sceneObject.activeInHierarchy == true ? "the week's sessions are done"
        : home.sessionCompleteText?.sceneObject.activeInHierarchy == true ? "today's session is done"
        : "no play button";
}
