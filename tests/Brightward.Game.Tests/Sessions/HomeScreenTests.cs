/*
 * Checks the home screen: when it offers play, in which phase a session starts or resumes, and
 * which experiment arm the participant gets. A test usually stores progress in the preferences
 * first, then calls Open, which builds the screen and steps through its first check. It goes on by
 * raising the login event, clicking play, running StartGame or resuming the app, while a fake HTTP
 * client gives the backend's replies. Results are read from the screen, the recorded mode changes,
 * the saved data and the log. The arm and the credentials are static, so they outlive a single
 * screen.
 */
using Brightward.Engine;
using Brightward.Game.Accounts;
using Brightward.Game.Events;
using Brightward.Game.Progression;
using Brightward.Game.Scene;
using Brightward.Game.Sessions;
using Brightward.Game.Turn;
using Brightward.TestSupport;

namespace Brightward.Game.Tests.Sessions;

public sealed class HomeScreenTests : IDisposable
{
    // Wednesday 4 March 2026.
    static readonly DateTime Today = new(2026, 3, 4, 0, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// The address holds the user id that the constructor sets. With another id a request would
    /// miss the prepared route, and the fake client would fail it as offline.
    /// </summary>
    const string ModeUrl = SessionsFixture.StudyBase + "/consumers/user-42/mode";
    const string IdToken = "eyJraWQiOi.id-token.sig";

    readonly SessionsFixture fx = new();
    /// <summary>
    /// Filled by the constructor's subscription. Comparing the whole list, not just its last entry,
    /// also shows that a start raises the event only once.
    /// </summary>
    readonly List<(GameMode mode, int turns)> modeChanges = [];
    GameManager game = null!;
    LevelUpController level = null!;

    public HomeScreenTests()
    {
        fx.SetNow(Today.AddHours(17));
        CredentialManager.userid = "user-42";
        LoginFlowManager.jsonIdToken = IdToken;
        // Subscribed before a test opens the screen, so that the first mode change is not missed.
        var listener = fx.Game.Add<GameTestLoop.Host>("listener");
        GameModeChangedEvent.Instance.Subscribe(listener, (mode, turns) => modeChanges.Add((mode, turns)));
    }

    public void Dispose()
    {
        // The participant and the credentials are static and would otherwise carry over into the
        // next test of the process.
        SaveData.UseParticipant("");
        CredentialManager.userid = "";
        LoginFlowManager.jsonIdToken = "";
        fx.Dispose();
    }

    /// <summary>
    /// Progress that the first check depends on must be stored before this call, since the check
    /// has already run when it returns. The level component is made before the screen, which takes
    /// it as an argument. numRounds is the length of one phase, so the default of 10 gives a study
    /// session of 20 turns.
    /// </summary>
    HomeScreenController Open(int numRounds = 10)
    {
        game = fx.Game.Add<GameManager>("GameManager");
        game.numRounds = numRounds;
        level = fx.Game.Add<LevelUpController>("LevelUpController");
        var home = PlayScene.BuildHome(fx.Game.Scene, level, null);
        // The screen's first check runs in its second frame.
        fx.Game.Step();
        fx.Game.Step();
        return home;
    }

    /// <summary>A week opened today, a first date a while ago, and this week's counts.</summary>
    void Played(int sessions, int turns, DateTime? lastSessionStart)
    {
        fx.StoreDate("dateoflastweekstart", Today);
        fx.StoreDate("firstdate", Today.AddDays(-2));
        Platform.preferences.SetInt("numsessionsthisweek", sessions);
        Platform.preferences.SetInt("turnsinsession", turns);
        // With null no start date is stored, as for a participant who has never begun a session.
        if (lastSessionStart is { } start) fx.StoreDate("dateoflastsessionstart", start);
    }

    /// <summary>
    /// activeInHierarchy takes the parents into account, so a button that is switched on inside a
    /// hidden screen does not count as shown.
    /// </summary>
    static bool Shown(Component? c) => c != null && c.sceneObject.activeInHierarchy;

    static bool Shown(SceneObject? o) => o != null && o.activeInHierarchy;

    /// <summary>
    /// FakeHttp puts the newest route first, so calling this again overrides the earlier answer.
    /// Tests rely on that to change the backend's reply midway.
    /// </summary>
    void StudyAnswers(int status, string body) => fx.Http.On(ModeUrl, _ => FakeHttp.Answer(status, body));

    [Fact]
    public void The_first_check_asks_for_the_date_a_frame_after_the_screen_first_runs_so_the_first_picture_does_not_wait()
    {
        game = fx.Game.Add<GameManager>("GameManager");
        level = fx.Game.Add<LevelUpController>("LevelUpController");
        var home = PlayScene.BuildHome(fx.Game.Scene, level, null);
        // Requests sent while the scene was being built are skipped in both checks below, so that
        // only those of the two frames count.
        int before = fx.Http.Requests.Count;

        fx.Game.Step();
        Assert.DoesNotContain(fx.Http.Requests.Skip(before), r => r.url.StartsWith(SessionsFixture.DateSite, StringComparison.Ordinal));
        // DateTime.MaxValue.Date is what loading gives while no first date is stored, so this
        // shows that the check has not run yet.
        Assert.Equal(DateTime.MaxValue.Date, SaveData.LoadFirstDate());

        fx.Game.Step();
        Assert.Contains(fx.Http.Requests.Skip(before), r => r.url.StartsWith(SessionsFixture.DateSite, StringComparison.Ordinal));
        Assert.Equal(Today, SaveData.LoadFirstDate());
        Assert.True(Shown(home.playButton));
    }

    [Fact]
    public void FirstRunAfterInstall_OffersPlay_StoresTheFirstDate_ShowsWeekOne()
    {
        Platform.preferences.SetInt("playermedallions", 57);
        Platform.preferences.SetInt("playerhighscore", 21);

        var home = Open();

        Assert.True(Shown(home.playButton));
        Assert.False(Shown(home.sessionCompleteText));
        Assert.False(Shown(home.weekCompleteText));
        Assert.True(home.resetTurnsOnStart);
        Assert.Equal(Today, SaveData.LoadFirstDate());
        Assert.Equal("Week 1 Sessions", home.weekSessionText!.text);
        Assert.Equal("21", home.highScoreText!.text);
        Assert.Equal("57", home.totalMedalText!.text);
        Assert.Equal("Level " + level.GetAndCalculateCurrentLevel(), home.levelText!.text);
        // The meter shows the place within the current level's band, not a share of the whole
        // total. The limits are asked from the level component, so the expected value follows its
        // table instead of repeating it here.
        var (lower, upper) = level.GetLevelThresholds(57);
        Assert.Equal((57f - lower) / (upper - lower), home.levelMeter!.GetComponent<Image>()!.fillAmount, 4);
        Assert.All(home.dosageCheckmarks, mark => Assert.False(mark.enabled));
    }

    /// <summary>
    /// Two phases of 10 turns make a full session of 20, and 4 sessions fill a week. 13 turns from
    /// yesterday lead to a fresh start, the same 13 from today are resumed, and 20 from today close
    /// the day. A full week outranks the day: with 4 sessions play stays closed even if the last
    /// one was yesterday and no turns are stored.
    /// </summary>
    [Theory]
    // sessions done, turns, last session start (days ago; -1 never), play, session-complete, week-complete, fresh start
    [InlineData(0, 0, -1, true, false, false, true)]
    [InlineData(2, 13, 1, true, false, false, true)]
    [InlineData(2, 13, 0, true, false, false, false)]
    [InlineData(2, 20, 0, false, true, false, false)]
    [InlineData(4, 20, 0, false, false, true, false)]
    [InlineData(4, 0, 1, false, false, true, false)]
    public void DosageCheck_OffersPlayOnlyForAnOpenDayInAnOpenWeek(
        int sessions, int turns, int daysAgo, bool play, bool sessionComplete, bool weekComplete, bool freshStart)
    {
        Played(sessions, turns, daysAgo < 0 ? null : Today.AddDays(-daysAgo));

        var home = Open();

        Assert.Equal(play, Shown(home.playButton));
        Assert.Equal(sessionComplete, Shown(home.sessionCompleteText));
        Assert.Equal(weekComplete, Shown(home.weekCompleteText));
        Assert.Equal(freshStart, home.resetTurnsOnStart);
        // The marks are switched on in list order: 2 sessions give on, on, off, off.
        Assert.Equal(Enumerable.Range(0, 4).Select(i => i < sessions), home.dosageCheckmarks.Select(m => m.enabled));
    }

    [Fact]
    public void SessionFinishedToday_ResumingTheNextDay_OffersPlayAgain()
    {
        Played(1, 20, Today);
        var home = Open();
        Assert.False(Shown(home.playButton));

        // The clock moves on while the same screen stays open. Resuming has to run the check
        // itself, as no frame is stepped before the asserts.
        fx.SetNow(Today.AddDays(1).AddHours(8));
        fx.Game.Loop.SetAppPaused(false);

        Assert.True(Shown(home.playButton));
        Assert.False(Shown(home.sessionCompleteText));
    }

    [Fact]
    public void WeekComplete_ResumingOnTheNextMonday_OpensANewWeek()
    {
        Played(4, 20, Today);
        var home = Open();
        Assert.True(Shown(home.weekCompleteText));

        // 9 March is a Monday, only five days after the stored week start, so the new week follows
        // the calendar and not seven elapsed days. Going into pause must leave the display as it
        // is; the resume is what opens the week and sets the session count back to 0.
        fx.SetNow(new DateTime(2026, 3, 9, 7, 0, 0, DateTimeKind.Utc));
        fx.Game.Loop.SetAppPaused(true);
        Assert.True(Shown(home.weekCompleteText));
        fx.Game.Loop.SetAppPaused(false);

        Assert.True(Shown(home.playButton));
        Assert.False(Shown(home.weekCompleteText));
        Assert.Equal(0, SaveData.LoadNumSessionsThisWeek());
        Assert.All(home.dosageCheckmarks, mark => Assert.False(mark.enabled));
    }

    [Fact]
    public void FirstDateTenDaysAgo_IsWeekTwo()
    {
        Played(0, 0, null);
        // Must come after Played, which writes a first date of its own. Ten days hold one full
        // week of seven, so the second is running.
        fx.StoreDate("firstdate", Today.AddDays(-10));

        Assert.Equal("Week 2 Sessions", Open().weekSessionText!.text);
    }

    /// <summary>
    /// In the two study arms the stored turns are split over phases of 10: 7 is turn 7 of Phase1,
    /// 13 is turn 13 - 10 = 3 of Phase2, and exactly 10 already belongs to Phase2, at 0. The
    /// game-only arm has a single phase of 20, so its 13 is passed on unchanged and numRounds is
    /// doubled.
    /// </summary>
    [Theory]
    [InlineData(ExperimentMode.ExperimentalGroup, 7, GameMode.Phase1, 7, 10)]
    [InlineData(ExperimentMode.ExperimentalGroup, 13, GameMode.Phase2, 3, 10)]
    [InlineData(ExperimentMode.PlaceboGroup, 10, GameMode.Phase2, 0, 10)]
    [InlineData(ExperimentMode.GameOnly, 13, GameMode.Phase2, 13, 20)]
    public void SessionInterruptedToday_ResumesWhereItStopped(ExperimentMode arm, int stored, GameMode mode, int turns, int numRounds)
    {
        Played(1, stored, Today);
        var home = Open();
        home.SetExperimentMode(arm);

        var run = fx.Game.Run(home.StartGame(false, false));
        fx.Game.StepUntil(() => !run.IsRunning);

        Assert.Equal([(mode, turns)], modeChanges);
        Assert.Equal(numRounds, game.numRounds);
        // The stored count covers the whole session and must survive the start: 13 stays 13
        // although Phase2 is told 3. Storing the phase's own count would send the next resume back
        // to Phase1.
        Assert.Equal(stored, SaveData.LoadTurnsInSession());
        Assert.False(Shown(home));
        Assert.Contains("new experiment mode is " + arm, fx.Log.Messages);
        Assert.Contains(arm == ExperimentMode.GameOnly ? "User is in Game-Only Mode" : "User is in Experimental or Placebo Mode", fx.Log.Messages);
    }

    [Fact]
    public void PlayOnANewDay_RechecksTheArm_AndStartsTheSessionAfresh()
    {
        // The same 13 turns from today would resume Phase2 at turn 3. Being from yesterday they
        // are dropped, and the phase state, set to true on the next line so that its clearing can
        // be seen, goes with them.
        Played(1, 13, Today.AddDays(-1));
        SaveData.SetPhaseState(false, true);
        StudyAnswers(200, "{\"data\":\"placebo\"}");
        var home = Open();

        home.playButton!.GetComponent<Button>()!.Click();
        fx.Game.StepUntil(() => modeChanges.Count > 0);

        Assert.Equal([(GameMode.Phase1, 0)], modeChanges);
        Assert.Equal(ExperimentMode.PlaceboGroup, HomeScreenController.experimentMode);
        Assert.Equal(0, SaveData.LoadTurnsInSession());
        Assert.False(SaveData.GetPhaseState(false));
        Assert.Equal(Today, SaveData.LoadDateOfLastSessionStart());
    }

    [Theory]
    // turns of yesterday's session: a session left after its first phase, and one whose second phase ended
    // without its end being stored (a kill)
    [InlineData(10)]
    [InlineData(20)]
    public void PlayOnANewDay_StartsANewStudySession_NotYesterdaysId(int turnsYesterday)
    {
        // The turn count alone would mislead here: 10 looks like a session waiting for its second
        // phase, and 20 like a finished one. The date of the last start has to decide, and it
        // calls for a new session under a new id.
        Played(1, turnsYesterday, Today.AddDays(-1));
        SaveData.SaveSessionID("11112222");
        var home = Open();
        home.SetExperimentMode(ExperimentMode.PlaceboGroup);

        var run = fx.Game.Run(home.StartGame(false, false));
        fx.Game.StepUntil(() => !run.IsRunning);

        Assert.Equal([(GameMode.Phase1, 0)], modeChanges);
        Assert.NotEqual("11112222", SaveData.GetSessionID());
        // Checked as well because an id that was merely cleared would also differ from the old
        // one.
        Assert.NotEqual("", SaveData.GetSessionID());
        Assert.Equal(Today, SaveData.LoadDateOfLastSessionStart());
    }

    [Fact]
    public void SessionInterruptedToday_KeepsItsSessionId()
    {
        Played(1, 7, Today);
        // The 7 turns already played were recorded under this id, and the rest of the session has
        // to carry the same one.
        SaveData.SaveSessionID("11112222");
        var home = Open();
        home.SetExperimentMode(ExperimentMode.PlaceboGroup);

        var run = fx.Game.Run(home.StartGame(false, false));
        fx.Game.StepUntil(() => !run.IsRunning);

        Assert.Equal("11112222", SaveData.GetSessionID());
    }

    [Fact]
    public void GameOnly_StartedTwiceInOneScene_DoublesTheTurnsOnce()
    {
        // The participant's arm was received before (the game-only arm is the initial one).
        HomeScreenController.armParticipant = "user-42";
        Played(0, 0, Today);
        var home = Open();

        // Both starts act on the same GameManager, whose numRounds is 10. The first makes it 20; a
        // second doubling would make it 40 and the session twice as long.
        fx.Game.Run(home.StartGame(true, false));
        fx.Game.Run(home.StartGame(true, false));

        Assert.Equal(20, game.numRounds);
    }

    /// <summary>
    /// The word must match exactly: "Placebo" with a capital is not "placebo" and, like a missing
    /// or null value, gives the experimental arm. An error status, JSON that is not an object, and
    /// text that is not JSON count as no answer, so the arm kept for the participant stays. The 404
    /// row carries a valid body to show that the status is looked at first.
    /// </summary>
    [Theory]
    // status, body, the arm the backend gave this participant last, arm after, whether the answer was taken
    [InlineData(200, "{\"data\":\"Placebo\"}", ExperimentMode.GameOnly, ExperimentMode.ExperimentalGroup, true)]
    [InlineData(200, "{\"data\":\"placebo\"}", ExperimentMode.GameOnly, ExperimentMode.PlaceboGroup, true)]
    [InlineData(200, "{\"data\":\"gameplay\",\"other\":1}", ExperimentMode.PlaceboGroup, ExperimentMode.GameOnly, true)]
    [InlineData(200, "{\"data\":\"experimental\"}", ExperimentMode.GameOnly, ExperimentMode.ExperimentalGroup, true)]
    [InlineData(200, "{}", ExperimentMode.GameOnly, ExperimentMode.ExperimentalGroup, true)]
    [InlineData(200, "{\"data\":null}", ExperimentMode.PlaceboGroup, ExperimentMode.ExperimentalGroup, true)]
    [InlineData(404, "{\"data\":\"gameplay\"}", ExperimentMode.PlaceboGroup, ExperimentMode.PlaceboGroup, false)]
    [InlineData(200, "[\"placebo\"]", ExperimentMode.GameOnly, ExperimentMode.GameOnly, false)]
    [InlineData(200, "not json", ExperimentMode.PlaceboGroup, ExperimentMode.PlaceboGroup, false)]
    public void LoginSuccess_FetchesTheArm(int status, string body, ExperimentMode before, ExperimentMode after, bool taken)
    {
        fx.Settings["Study:TimeoutSeconds"] = "7";
        StudyAnswers(status, body);
        Open();
        // Kept under the id that signs in. The rows without a usable answer must end up with this
        // arm, while in the others the reply has to win over it.
        SaveData.SaveKeptArm("user-42", before);

        LoginSuccessEvent.Instance.Raise();
        fx.Game.Step(2);

        Assert.Equal(after, HomeScreenController.experimentMode);
        var request = Assert.Single(fx.Http.Requests, r => r.url == ModeUrl);
        Assert.Equal("GET", request.method);
        Assert.Equal("Bearer " + IdToken, request.headers["authorization"]);
        Assert.Equal("application/json", request.headers["Content-Type"]);
        Assert.Equal(7f, request.timeoutSeconds);
        Assert.Equal(taken, fx.Log.Messages.Contains("Experiment mode set to: " + after));
        // The bare address is logged only when the answer was not taken, which is why other tests
        // wait for this message as the sign of a failed fetch.
        Assert.Equal(!taken, fx.Log.Messages.Contains(ModeUrl));
        if (status == 404) Assert.Contains(fx.Log.Messages, m => m.Contains("404", StringComparison.Ordinal));
        // The request carries the token in a header, but it must not turn up in a log message, not
        // even as part of one.
        Assert.DoesNotContain(fx.Log.Messages, m => m.Contains(IdToken, StringComparison.Ordinal));
        Assert.False(SaveData.canCheckPrivacyPolicy);
    }

    [Theory]
    [InlineData("Cannot connect to destination host")]
    [InlineData(null)] // the client never answers: the fetch gives up after its time-out
    public void FetchWithoutAnAnswer_LogsAddressAndError_KeepsTheArm(string? transportError)
    {
        // Short enough for the unanswered request to run out within the 200 frames allowed below.
        // A null from the route becomes an operation that never completes, so only the time-out
        // can end it.
        fx.Settings["Study:TimeoutSeconds"] = "1";
        fx.Http.On(ModeUrl, _ => transportError == null ? null : FakeHttp.Failed(transportError));
        Open();
        SaveData.SaveKeptArm("user-42", ExperimentMode.PlaceboGroup);

        LoginSuccessEvent.Instance.Raise();
        fx.Game.StepUntil(() => fx.Log.Messages.Contains(ModeUrl), maxFrames: 200);
        fx.Game.Step();

        Assert.Equal(ExperimentMode.PlaceboGroup, HomeScreenController.experimentMode);
        Assert.Contains(transportError ?? "Request timed out", fx.Log.Messages);
    }

    [Theory]
    [InlineData(ExperimentMode.PlaceboGroup)]
    [InlineData(ExperimentMode.ExperimentalGroup)]
    public void An_offline_start_plays_the_arm_the_backend_gave_last_and_a_later_answer_still_wins(ExperimentMode given)
    {
        // A session online: the backend's answer is kept for this participant.
        StudyAnswers(200, "{\"data\":\"" + AnswerOf(given) + "\"}");
        var home = Open();
        LoginSuccessEvent.Instance.Raise();
        fx.Game.Step(2);
        Assert.Equal(given, HomeScreenController.experimentMode);

        // A new process, offline: the play button's fetch fails and the session is played in the same arm.
        HomeScreenController.experimentMode = ExperimentMode.GameOnly;
        // Clearing the static fields plays the part of a restart. The saved data is left alone, so
        // the arm can come back only from the copy kept there.
        HomeScreenController.armParticipant = "";
        fx.Http.On(ModeUrl, _ => FakeHttp.Failed("Cannot connect to destination host"));
        LoginSuccessEvent.Instance.Raise();
        fx.Game.Step(2);
        fx.Game.Run(home.StartGame(false, true));
        fx.Game.Step(2);
        Assert.Equal(given, HomeScreenController.experimentMode);
        Assert.Equal(GameMode.Phase1, modeChanges.Last().mode); // never the game-only arm's single puck phase

        // The study team moves the participant: once the backend answers, its word wins.
        StudyAnswers(200, "{\"data\":\"gameplay\"}");
        fx.Game.Run(home.StartGame(true, true));
        fx.Game.Step(2);
        Assert.Equal(ExperimentMode.GameOnly, HomeScreenController.experimentMode);
        // The new answer must replace the kept copy too, or the next offline start would go back
        // to the old arm.
        Assert.True(SaveData.TryLoadKeptArm("user-42", out var kept));
        Assert.Equal(ExperimentMode.GameOnly, kept);
    }

    [Fact]
    public void A_participant_the_backend_never_answered_for_does_not_take_the_arm_of_the_one_before()
    {
        // Two leftovers of user-7 are in place: this kept arm and, further down, the static mode.
        // Neither may pass to user-42, for whom the arm has to count as unknown after the failed
        // fetch.
        SaveData.SaveKeptArm("user-7", ExperimentMode.PlaceboGroup);
        fx.Http.On(ModeUrl, _ => FakeHttp.Failed("Cannot connect to destination host"));
        Open();
        HomeScreenController.experimentMode = ExperimentMode.PlaceboGroup; // left by user-7's session

        LoginSuccessEvent.Instance.Raise();
        fx.Game.StepUntil(() => fx.Log.Messages.Contains(ModeUrl), maxFrames: 200);

        Assert.NotEqual(ExperimentMode.PlaceboGroup, HomeScreenController.experimentMode);
        Assert.False(HomeScreenController.ArmKnownFor("user-42"));
    }

    [Fact]
    public void A_first_start_offline_plays_no_session_says_a_connection_is_needed_and_tries_again()
    {
        Played(0, 0, null);
        fx.Http.On(ModeUrl, _ => FakeHttp.Failed("Cannot connect to destination host"));
        var home = Open();
        LoginSuccessEvent.Instance.Raise();
        fx.Game.StepUntil(() => fx.Log.Messages.Contains(ModeUrl), maxFrames: 200);
        fx.Game.Step(2);
        Assert.True(Shown(home.connectionNeededText));

        // The play button: the fetch fails again and no session starts, in any arm.
        home.playButton!.GetComponent<Button>()!.Click();
        // A fixed number of frames, because the point is that nothing happens: there is no event
        // to wait for, and the list must still be empty after the fetch has had time to fail.
        fx.Game.Step(30);
        Assert.Empty(modeChanges);
        Assert.True(Shown(home));
        Assert.True(Shown(home.connectionNeededText));
        Assert.Equal(PlayScene.ConnectionNeededMessage, home.connectionNeededText!.text);

        // The connection comes back: the next try gets the arm, the message goes, and play starts its session.
        StudyAnswers(200, "{\"data\":\"placebo\"}");
        // Nothing is clicked here, so the screen has to try again by itself. 2000 frames of 0.05 s
        // give it up to 100 s of game time for that.
        fx.Game.StepUntil(() => HomeScreenController.ArmKnownFor("user-42"), maxFrames: 2000, dt: 0.05f);
        fx.Game.Step(2);
        Assert.False(Shown(home.connectionNeededText));
        Assert.Equal(ExperimentMode.PlaceboGroup, HomeScreenController.experimentMode);
        // With the arm known, the same button that did nothing before now starts the session, in
        // Phase1 at turn 0.
        home.playButton.GetComponent<Button>()!.Click();
        fx.Game.StepUntil(() => modeChanges.Count > 0);
        Assert.Equal([(GameMode.Phase1, 0)], modeChanges);
    }

    [Fact]
    public void After_a_change_of_participant_the_screen_and_the_level_show_and_count_the_new_participants_progress()
    {
        // user-7 played on this device; the scene is set up from what the preferences hold of them.
        SaveData.UseParticipant("user-7");
        SaveData.SavePlayerMedallions(500);
        SaveData.SaveNumSessionsThisWeek(2);
        SaveData.UseParticipant("");
        StudyAnswers(200, "{\"data\":\"placebo\"}");
        var home = Open();
        // Shows that the old total really is on the screen before the sign-in; without this the 0
        // below would prove nothing.
        Assert.Equal("500", home.totalMedalText!.text);

        // user-42 signs in.
        SaveData.UseParticipant("user-42");
        LoginSuccessEvent.Instance.Raise();
        fx.Game.Step();

        Assert.Equal("0", home.totalMedalText.text);
        // Assert.All passes on an empty list, so the marks must be shown to exist first.
        Assert.NotEmpty(home.dosageCheckmarks);
        Assert.All(home.dosageCheckmarks, c => Assert.False(c.enabled));
        // The level component was set up with 500. If it held on to them, the next win would store
        // 503 for user-42 instead of 3.
        Assert.Equal(0, level.medallionsAcquired);
        ScoreEvent.Instance.Raise(3, default, false, false);
        Assert.Equal(3, SaveData.LoadPlayerMedallions());
        // Switching back shows that the two totals are stored apart: user-42's win has not touched
        // the 500.
        SaveData.UseParticipant("user-7");
        Assert.Equal(500, SaveData.LoadPlayerMedallions());
    }

    /// <summary>
    /// Gives the word with which the backend names an arm, the reverse of the mapping the screen
    /// applies to a reply.
    /// </summary>
    static string AnswerOf(ExperimentMode arm) => arm switch
    {
        ExperimentMode.PlaceboGroup => "placebo",
        ExperimentMode.GameOnly => "gameplay",
        _ => "experimental",
    };

    [Theory]
    [InlineData("ann@study.example", true)]
    [InlineData("ANN@STUDY.EXAMPLE", false)]
    [InlineData("bob@else.example", false)]
    [InlineData("", false)]
    public void ConfigButton_ShowsForWhitelistedAddressesOnly(string email, bool debugUser)
    {
        fx.Settings["Debug:Whitelist:0"] = "@study.example";
        // An empty entry must match nobody. As a plain text comparison it would fit any address,
        // since every string ends with the empty one, and the last two rows would then show the
        // button.
        fx.Settings["Debug:Whitelist:1"] = "";
        SaveData.SaveEmail(email);
        StudyAnswers(200, "{}");
        var home = Open();

        // No frame is stepped afterwards, so the debug check and the button have to be up to date
        // when Raise returns.
        LoginSuccessEvent.Instance.Raise();

        Assert.Equal(debugUser, DebugManager.Instance!.IsDebugUser());
        Assert.Equal(debugUser, Shown(home.configButton));
    }

    [Fact]
    public void LogOut_EmptiesTheStoredToken_AndReloadsTheStartScene()
    {
        Platform.protectedStorage.Write("refresh-token");
        int builds = 0;
        // Puts a counter in place of the start scene's builder, so that the reload can be seen
        // without building a real scene.
        fx.Game.Loop.RegisterScene(0, _ => builds++);
        var home = Open();

        home.LogOutUser();
        fx.Game.Step();

        Assert.Equal("", Platform.protectedStorage.Read());
        Assert.Equal(1, builds);
        // The reload must also take the old screen away, not just build a second scene beside it.
        Assert.True(home.IsDestroyed);
    }
}
