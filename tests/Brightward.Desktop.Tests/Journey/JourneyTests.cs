using System.Numerics;
using Brightward.Desktop.Tests.Window;

namespace Brightward.Desktop.Tests.Journey;

/// <summary>
/// The participant's journey in the real window with its embedded user pool and study backend, driven by real
/// mouse and keyboard: first start and registration through a played tap phase, a restart that signs in by
/// itself, and a wrong password. The screens are recognised in screenshots, the events read from the backend.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class JourneyTests : IClassFixture<RegisteredParticipant>, IDisposable
{
    /// <summary>A two-turn tap phase with quick cues; the response window and the drag time leave room for screenshots.</summary>
    static readonly string[] ShortTapPhase =
    [
        "--Tuning:numRounds=2", "--Tuning:newRoundDelay=0.1", "--Tuning:gameStartDelay=0.2", "--Tuning:minReactionTestTime=0.05",
        "--Tuning:faceAnimationTime=0.1", "--Tuning:autoAdvanceTime=4", "--Tuning:medallionCollectionTime=2",
        // Without the speed bonus a turn's points are exactly the medallions the drag collected.
        "--Tuning:reactionBonus=0",
    ];

    const string TurnStartLine = "New turn started event triggered.";

    readonly RegisteredParticipant participant;
    readonly string dir = Directory.CreateTempSubdirectory("bw-journey-").FullName;

    public JourneyTests(RegisteredParticipant participant) => this.participant = participant;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    static void SkipWithoutWindow()
    {
        var missing = HostExecutable.MissingForWindow(needXdotool: true);
        Skip.If(missing != null, missing);
    }

    [SkippableFact]
    public void Journey_first_start_to_a_played_tap_phase()
    {
        SkipWithoutWindow();
        using var app = LiveApp.Start(Path.Combine(dir, "data"), Path.Combine(dir, "work"), ShortTapPhase);
        using var services = StudyServices.Of(app);

        var user = ParticipantSteps.Register(app, services, "first.start@example.com", keepShots: true);
        var home = app.WaitForScreen(s => JourneyScreens.Home(s) && JourneyScreens.SpinnerGone(s), ParticipantSteps.ScreenWait,
            "the home screen after the sign-in, its account call done");
        ParticipantSteps.Keep(home, "screen-home.png");

        // The tap phase belongs to the training and placebo arms; the backend drew an arm at random.
        services.SetArm(user, "experimental");
        int mark = app.Mark();
        app.ClickUntilLog(JourneyScreens.PlayButton.center, "User is in Experimental or Placebo Mode", mark);
        app.WaitForScreen(JourneyScreens.StartPanel, ParticipantSteps.ScreenWait, "the start panel");

        mark = app.Mark();
        app.ClickUntilLog(JourneyScreens.StartButton.center, TurnStartLine, mark);
        for (int turn = 1; turn <= 2; turn++) PlayTurn(app, turn, mark);

        app.WaitForScreen(JourneyScreens.Results, ParticipantSteps.ScreenWait, "the results panel");
        // It grows in, then counts the phase's medallions up: the count stands still once it is done.
        var results = app.WaitForSteady(JourneyScreens.PhaseMedallions, quiet: TimeSpan.FromSeconds(1.5),
            timeout: TimeSpan.FromSeconds(10), what: "the medallion count at rest");
        ParticipantSteps.Keep(results, "screen-results.png");
        // The panel holds its message in dark ink and the phase's medallion picture.
        var panel = JourneyScreens.ResultsPanel;
        var top = new Brightward.Engine.Rect(panel.x, panel.y, panel.width, panel.height * 0.35f);
        Assert.True(results.Count(top, Shot.Ink) > 300, "no message on the results panel");
        Assert.True(results.Count(panel, Shot.Gold) > 500, "no medallion on the results panel");

        var events = services.WaitForEvents(app, user,
            e => e.Count(x => x.name == "turnend") >= 2 && e.Any(x => x.name == "phaseend"), ParticipantSteps.ScreenWait,
            "the phase's events at the study backend");
        var names = events.Select(e => e.name).ToList();
        AssertInOrder(names, "appstart", "phasestart", "entertipscreen", "turnstart", "turnend", "turnstart", "turnend", "phaseend");
        Assert.Equal(2, names.Count(n => n == "turnstart")); // no turn ran out and was replayed
        // Each turn's points reached the backend: at least the medallion under the target the press collected.
        var points = events.Where(e => e.name == "turnend").Select(e => e.turnPoints ?? -1).ToList();
        Assert.All(points, p => Assert.True(p >= 1, "turn points: " + string.Join(", ", points)));
    }

    [SkippableFact]
    public void Journey_restart_signs_in_silently()
    {
        SkipWithoutWindow();
        var data = participant.CopyAll(Path.Combine(dir, "data"));
        int appStartsBefore = participant.appStarts;

        using var app = LiveApp.Start(data, Path.Combine(dir, "work"), ShortTapPhase);
        using var services = StudyServices.Of(app);
        var accountScreens = new List<string>();
        var home = app.WaitForScreen(JourneyScreens.Home, ParticipantSteps.ScreenWait, "the home screen",
            seen: s => { if (JourneyScreens.Account(s)) accountScreens.Add(JourneyScreens.Name(s)); });
        Assert.Empty(accountScreens);
        ParticipantSteps.Keep(home, "screen-home-restart.png");
        var signedIn = app.WaitForLog("Signed in as user ", 0, ParticipantSteps.ScreenWait);
        Assert.Equal(participant.userId, ParticipantSteps.UserId(signedIn));

        // Events reach the backend in the order they happened: once the tip screen of the next start is stored,
        // every appstart of this run is stored too.
        int tipsBefore = services.Events(participant.userId).Count(e => e.name == "entertipscreen");
        app.ClickUntilLog(JourneyScreens.PlayButton.center, "new experiment mode is", 0);
        var events = services.WaitForEvents(app, participant.userId, e => e.Count(x => x.name == "entertipscreen") > tipsBefore,
            ParticipantSteps.ScreenWait, "the tip screen event after Play");
        Assert.Equal(appStartsBefore + 1, events.Count(e => e.name == "appstart"));
        Assert.DoesNotContain("Stored sign-in failed", app.Log());
    }

    [SkippableFact]
    public void Focus_loss_minimise_and_close_reach_the_study_as_the_apps_pause_and_resume()
    {
        SkipWithoutWindow();
        var data = participant.CopyAll(Path.Combine(dir, "data"));
        string user = participant.userId;
        int closedBefore, appStarts;

        using (var app = LiveApp.Start(data, Path.Combine(dir, "work"), []))
        using (var services = StudyServices.Of(app))
        {
            app.WaitForScreen(JourneyScreens.Home, ParticipantSteps.ScreenWait, "the home screen");
            var before = services.WaitForEvents(app, user, e => e.Count(x => x.name == "appstart") > participant.appStarts,
                ParticipantSteps.ScreenWait, "this start's appstart");
            closedBefore = before.Count(e => e.name == "appclosed");
            appStarts = before.Count(e => e.name == "appstart");

            // Another program takes the focus, then the participant comes back.
            int mark = app.Mark();
            app.FocusAway();
            app.WaitForLog("Window lost the focus: the game is paused", mark, TimeSpan.FromSeconds(10));
            app.FocusBack();
            app.WaitForLog("Window back: the game resumes", mark, TimeSpan.FromSeconds(10));

            // Minimised and restored: one pause, however many window changes it takes.
            mark = app.Mark();
            app.Minimise();
            app.WaitForLog(": the game is paused", mark, TimeSpan.FromSeconds(10));
            app.Restore();
            app.WaitForLog("Window back: the game resumes", mark, TimeSpan.FromSeconds(10));
            Assert.Equal(1, app.Count("the game is paused", mark));

            var events = services.WaitForEvents(app, user, e => e.Count(x => x.name == "appresume") >= 2, ParticipantSteps.ScreenWait,
                "two resumes at the study backend");
            var life = events.Select(e => e.name).Where(n => n is "appclosed" or "appresume").Skip(closedBefore).ToList();
            Assert.Equal(["appclosed", "appresume", "appclosed", "appresume"], life);

            // Closed from the window manager: the last pause goes out before the process ends.
            Assert.Equal(0, app.CloseWindow(TimeSpan.FromSeconds(30)));
        }

        // The next start's services hold what the closing game stored.
        using var again = LiveApp.Start(data, Path.Combine(dir, "work2"), []);
        using var stored = StudyServices.Of(again);
        var all = stored.WaitForEvents(again, user, e => e.Count(x => x.name == "appstart") > appStarts, ParticipantSteps.ScreenWait,
            "the next start's appstart");
        Assert.Equal(closedBefore + 3, all.Count(e => e.name == "appclosed"));
    }

    [SkippableFact]
    public void Journey_wrong_password_shows_the_services_message_on_the_sign_in_screen()
    {
        SkipWithoutWindow();
        var data = participant.CopyServicesOnly(Path.Combine(dir, "data"));

        using var app = LiveApp.Start(data, Path.Combine(dir, "work"), []);
        app.WaitForScreen(JourneyScreens.Registration, ParticipantSteps.ScreenWait, "the registration screen");
        var before = app.ClickUntil(JourneyScreens.ToSignInLink.center, JourneyScreens.Login, "the sign-in screen");
        Assert.True(before.Count(JourneyScreens.LoginError, Shot.ErrorRed) == 0, "an error shows before any sign-in");

        app.TypeInto(JourneyScreens.LoginEmailField, RegisteredParticipant.Email);
        app.Key("Tab");
        app.Type("Wrong-Pass9");
        int mark = app.Mark();
        var line = app.ClickUntilLog(JourneyScreens.SignInButton.center, "Sign-in failed: ", mark);
        Assert.Contains("Incorrect username or password.", line);
        var shot = app.WaitForScreen(s => JourneyScreens.Login(s) && s.Count(JourneyScreens.LoginError, Shot.ErrorRed) > 100,
            ParticipantSteps.ScreenWait, "the message on the sign-in screen");
        ParticipantSteps.Keep(shot, "screen-wrong-password.png");
        Assert.DoesNotContain("Signed in as user ", app.Log()[mark..]);
    }

    [SkippableFact]
    public void Dragging_from_the_target_along_the_trail_collects_it()
    {
        SkipWithoutWindow();
        // Straight to the field: this is about the drag, not the accounts.
        using var app = LiveApp.Start(Path.Combine(dir, "data"), Path.Combine(dir, "work"),
            ["--Play:Direct=true", "--Tuning:numRounds=1", "--Tuning:autoAdvanceTime=6", "--Tuning:medallionCollectionTime=5"]);
        app.WaitForScreen(JourneyScreens.StartPanel, ParticipantSteps.ScreenWait, "the start panel");
        app.ClickUntilLog(JourneyScreens.StartButton.center, TurnStartLine, 0);
        var (trail, path) = SeeTrail(app, 1);
        int before = FieldReader.GoldNear(trail, path);

        app.Drag(path, stepSeconds: 0.03f);

        // A collected medallion rises and goes within half a second; the others stay until the turn ends.
        int left = before;
        try
        {
            app.Until(() => (left = FieldReader.GoldNear(app.Screenshot(), path)) < before / 5, TimeSpan.FromSeconds(2),
                "the trail collected by the drag");
        }
        catch (Xunit.Sdk.XunitException e)
        {
            throw new Xunit.Sdk.XunitException($"Gold along the drag path: {before} pixels before the drag, {left} after it.\n{e.Message}", e);
        }
    }

    [SkippableFact]
    public void Closing_the_window_in_the_middle_of_a_turn_keeps_every_event_raised_so_far()
    {
        SkipWithoutWindow();
        var data = Path.Combine(dir, "data");
        using var app = LiveApp.Start(data, Path.Combine(dir, "work"), ["--Play:Direct=true", "--Tuning:numRounds=3", "--Tuning:autoAdvanceTime=20"]);
        app.WaitForScreen(JourneyScreens.StartPanel, ParticipantSteps.ScreenWait, "the start panel");
        app.ClickUntilLog(JourneyScreens.StartButton.center, TurnStartLine, 0);
        app.WaitForScreen(s => FieldReader.Target(s) != null, ParticipantSteps.ScreenWait, "the turn's target");

        Assert.Equal(0, app.CloseWindow(TimeSpan.FromSeconds(30)));

        // Nobody signed in, so nothing was sent: every event of the run is in the data folder, the close's last.
        var stored = Directory.GetFiles(data).Where(f => !Path.GetFileName(f).StartsWith('.'))
            .Select(File.ReadAllText).Where(t => t.Contains("\"eventSubtype\"", StringComparison.Ordinal))
            .Select(t => System.Text.Json.JsonDocument.Parse(t).RootElement.GetProperty("eventSubtype").GetString())
            .ToList();
        foreach (var name in new[] { "appstart", "turnstart", "appclosed" }) Assert.Contains(name, stored);
        Assert.Single(stored, n => n == "appclosed");
        Assert.DoesNotContain("turnend", stored); // the turn had not ended
    }

    // ---- steps ----

    /// <summary>Waits for the turn's target, taps it and drags along the trail it sees in the screenshot.</summary>
    static void PlayTurn(LiveApp app, int turn, int since)
    {
        app.Until(() => app.Count(TurnStartLine, since) >= turn, ParticipantSteps.ScreenWait, $"turn {turn} to start");
        var (trail, path) = SeeTrail(app, turn);
        if (turn == 1) ParticipantSteps.Keep(trail, "screen-turn.png");
        app.Drag(path, stepSeconds: 0.03f);
    }

    /// <summary>The turn's target and its whole trail in one screenshot, and the drag path along it.</summary>
    static (Shot trail, List<Vector2> path) SeeTrail(LiveApp app, int turn)
    {
        var shot = app.WaitForScreen(s => FieldReader.Target(s) != null, ParticipantSteps.ScreenWait, $"the target of turn {turn}");
        var target = FieldReader.Target(shot)!.Value;
        // The trail unrolls medallion by medallion from the target: it is complete when two screenshots agree.
        int previous = -1;
        var trail = app.WaitForScreen(s =>
        {
            int gold = FieldReader.GoldCount(s);
            bool steady = gold > 400 && Math.Abs(gold - previous) <= gold / 50;
            previous = gold;
            return steady && FieldReader.Target(s) is { } t && Vector2.Distance(t, target) < 4;
        }, TimeSpan.FromSeconds(3), $"the whole trail of turn {turn}");
        var path = FieldReader.TrailPath(trail, target, maxStep: 12);
        Assert.True(path.Count >= 6, $"turn {turn}: no trail seen beside the target at {target}");
        return (trail, path);
    }

    /// <summary>Asserts that <paramref name="expected"/> occurs in <paramref name="actual"/> in this order (others may lie between).</summary>
    static void AssertInOrder(List<string> actual, params string[] expected)
    {
        int i = 0;
        foreach (var name in actual)
            if (i < expected.Length && name == expected[i]) i++;
        Assert.True(i == expected.Length,
            $"expected in order: {string.Join(", ", expected)}\nstored: {string.Join(", ", actual)}");
    }
}
