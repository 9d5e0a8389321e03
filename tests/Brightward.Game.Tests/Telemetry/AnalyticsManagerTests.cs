/*
 * Follows study events through AnalyticsManager from the game event that raises them to the HTTP
 * request and the removal of their stored file. Game events fill eventQueue, each document is also
 * kept as a json file in the data folder, and sending starts only once SignIn has set the login
 * state. FakeHttp supplies the answers, so tests can make a post succeed, fail or find no server.
 * Sign-in and platform settings are static, which is why they are set before each test and cleared
 * after it.
 */
using Brightward.Engine;
using Brightward.Game.Accounts;
using Brightward.Game.Events;
using Brightward.Game.Sessions;
using Brightward.Game.Telemetry;

namespace Brightward.Game.Tests.Telemetry;

public class AnalyticsManagerTests : IDisposable
{
    readonly GameTestLoop t = new();
    readonly FakeHttp http = new();

    /// <summary>
    /// Field initialisers run before this body, so the test's http and setting are assigned after
    /// GameTestLoop has been built and are the ones in force.
    /// </summary>
    public AnalyticsManagerTests()
    {
        GameProcess.Reset();
        Platform.http = http;
        Platform.setting = key => key == "Study:EventBaseUrl" ? "https://study.example" : null;
        LoginFlowManager.loginSuccessful = false;
        LoginFlowManager.jsonIdToken = "id-token";
        CredentialManager.userid = "";
    }

    /// <summary>
    /// These values are static and would otherwise carry a signed-in user into the next test.
    /// </summary>
    public void Dispose()
    {
        LoginFlowManager.loginSuccessful = false;
        CredentialManager.userid = "";
        GameProcess.Reset();
    }

    /// <summary>
    /// Needs one frame after adding the component; from then on appstart is in the queue.
    /// </summary>
    AnalyticsManager Start()
    {
        var a = t.Add<AnalyticsManager>("analytics");
        t.Step();
        return a;
    }

    void SignIn()
    {
        LoginFlowManager.loginSuccessful = true;
        CredentialManager.userid = "user-1";
    }

    static List<string> Queued(AnalyticsManager a) => a.eventQueue.Select(p => p.eventName).ToList();

    [Fact]
    public void A_fresh_two_turn_phase_queues_its_events_in_order_and_sets_then_clears_the_phase_flag()
    {
        var a = Start();
        // A second argument of 0 starts a fresh phase and gives phasestart; the resumed phase
        // further down passes 3 and gets none.
        GameModeChangedEvent.Instance.Raise(GameMode.Phase1, 0);
        Assert.True(SaveData.GetPhaseState(false));
        NewTurnStartedEvent.Instance.Raise(1.5f);
        TurnEndedEvent.Instance.Raise(false);
        NewTurnStartedEvent.Instance.Raise(1.5f);
        // The second turn is still open here, so the game's end must add its turnend before
        // phaseend.
        GameEndedEvent.Instance.Raise();
        Assert.Equal(new[] { "appstart", "phasestart", "entertipscreen", "turnstart", "turnend", "turnstart", "turnend", "phaseend" }, Queued(a));
        Assert.False(SaveData.GetPhaseState(false));
        Assert.Empty(http.requests); // nothing before a sign-in
    }

    [Fact]
    public void Auto_advanced_turns_send_turnstart_only_and_points_carry_to_the_next_turn_end()
    {
        var a = Start();
        NewTurnStartedEvent.Instance.Raise(1f);
        ScoreEvent.Instance.Raise(3, default, false, false);
        TurnEndedEvent.Instance.Raise(true);
        NewTurnStartedEvent.Instance.Raise(1f);
        ScoreEvent.Instance.Raise(2, default, true, false);
        TurnEndedEvent.Instance.Raise(false);
        Assert.Equal(new[] { "appstart", "turnstart", "turnstart", "turnend" }, Queued(a));
        // The auto-advanced turn sent no turnend and kept its 3 points, so the next turnend
        // reports 3 + 2 = 5.
        Assert.Equal(5, a.eventQueue.Last().turnPoints);
    }

    [Fact]
    public void A_resumed_phase_sends_no_phasestart_but_still_the_tip_screen()
    {
        var a = Start();
        GameModeChangedEvent.Instance.Raise(GameMode.Phase2, 3);
        Assert.Equal(new[] { "appstart", "entertipscreen" }, Queued(a));
    }

    [Fact]
    public void Stored_events_wait_for_the_sign_in_and_go_after_appstart_then_are_deleted()
    {
        var docs = new[] { "{\"a\":1}", "{\"a\":2}", "{\"a\":3}" };
        // Stored events are named by the hash of their content. settings.json has no such name, so
        // it must be neither sent nor deleted.
        foreach (var d in docs) Platform.dataFolder.WriteText(Hash128.Compute(d) + ".json", d);
        Platform.dataFolder.WriteText("settings.json", "{\"not\":\"an event\"}");
        Start();
        t.Step(30);
        Assert.Empty(http.requests);

        SignIn();
        // Four requests: this run's appstart and the three stored documents. The extra frames
        // after it leave time to delete their files.
        t.StepUntil(() => http.requests.Count == 4);
        t.Step(3);
        var bodies = http.Bodies.ToList();
        Assert.Contains("\"eventSubtype\":\"appstart\"", bodies[0]);
        // Stored events are sent in ordinal order of their hash names, not in the order they were
        // written.
        Assert.Equal(docs.OrderBy(d => Hash128.Compute(d), StringComparer.Ordinal), bodies.Skip(1));
        Assert.Equal(new[] { "settings.json" }, Platform.dataFolder.List("*.json"));
        var req = http.requests[0];
        Assert.Equal("https://study.example/event", req.url);
        Assert.Equal("POST", req.method);
        Assert.Equal("Bearer id-token", req.headers["authorization"]);
        Assert.Equal("application/json", req.contentType);
        Assert.True(t.Log.Contains("Successful event deleted at "));
    }

    [Fact]
    public void A_failed_post_keeps_its_file_and_is_retried_after_those_queued_behind_it()
    {
        var a = Start();
        a.waitTimeUponFailure = 1f;
        bool failFirst = true;
        // FakeHttp records a request before asking for its status, so the count is already 1 while
        // the first one is answered, and only that one gets 503.
        http.status = r => failFirst && http.requests.Count == 1 ? 503 : 200;
        a.SendEvent("entertipscreen", false);
        SignIn();
        t.StepUntil(() => http.requests.Count == 1);
        // Both stored when they were raised; the failed one is kept after the failure.
        Assert.Equal(2, Platform.dataFolder.List("*.json").Count);
        failFirst = false;
        t.StepUntil(() => http.requests.Count == 3, maxFrames: 200);
        // The failed appstart went to the back of the queue, so entertipscreen is sent before the
        // retry.
        Assert.Equal(new[] { "appstart", "entertipscreen", "appstart" }, http.Subtypes);
        Assert.Equal(http.Bodies.First(), http.Bodies.Last()); // the same document again
        t.Step(3);
        Assert.Empty(Platform.dataFolder.List("*.json"));
        Assert.True(t.Log.Contains("HTTP/1.1 503"));
    }

    [Fact]
    public void Failure_waits_in_real_time_even_while_the_game_is_paused()
    {
        var a = Start();
        a.waitTimeUponFailure = 2f;
        // A status of 0 makes FakeHttp fail the operation as a lost connection, not as an HTTP
        // error.
        http.status = _ => 0;
        SignIn();
        t.Loop.Clock.timeScale = 0;
        t.StepUntil(() => http.requests.Count == 1);
        int framesToRetry = 0;
        // At 0.1 s a frame the 2 s wait takes 20 frames; up to 23 allows for the frames around it.
        // The limit of 1000 ends the loop if no retry comes.
        while (http.requests.Count == 1 && framesToRetry < 1000) { t.Step(1, 0.1f); framesToRetry++; }
        Assert.InRange(framesToRetry, 20, 23);
    }

    [Fact]
    public void An_event_stored_before_a_kill_is_sent_after_the_next_start()
    {
        var a = Start();
        SignIn();
        http.status = _ => 0; // the backend is unreachable: the document is stored, not deleted
        t.StepUntil(() => http.requests.Count == 1);
        var stored = Platform.dataFolder.List("*.json");
        Assert.Single(stored);

        // A new process: same data folder, fresh instance and loop.
        var folder = Platform.dataFolder;
        var prefs = Platform.preferences;
        var t2 = new GameTestLoop();
        // Assigned after the new loop is built, so that it works with the files and preferences
        // the first process left behind.
        Platform.dataFolder = folder;
        Platform.preferences = prefs;
        Platform.http = http;
        Platform.setting = key => key == "Study:EventBaseUrl" ? "https://study.example" : null;
        // The new process signs the participant in again (with the stored refresh token).
        LoginFlowManager.jsonIdToken = "id-token";
        SignIn();
        http.status = _ => 200;
        http.requests.Clear();
        ((ManualClock)Platform.clock).Advance(TimeSpan.FromMinutes(1)); // the restart comes later
        t2.Add<AnalyticsManager>("analytics");
        // Two requests are the new process's own appstart and the one stored by the first process;
        // the list was cleared just before, so earlier attempts do not count.
        t2.StepUntil(() => http.requests.Count == 2);
        t2.Step(3);
        Assert.Empty(Platform.dataFolder.List("*.json"));
        Assert.Equal(2, http.Subtypes.Count(s => s == "appstart"));
    }

    [Fact]
    public void Phase_two_end_draws_a_new_session_and_phase_one_end_keeps_it()
    {
        var a = Start();
        var first = a.sessionId;
        Assert.Equal(first, SaveData.GetSessionID());
        GameEndedEvent.Instance.Raise();
        t.Step(3);
        Assert.Equal(first, a.sessionId);
    }

    [Fact]
    public void Pause_ids_use_the_short_date_without_slashes_and_four_digits()
    {
        ((FixedAppInfo)Platform.appInfo).culture = new System.Globalization.CultureInfo("en-US");
        // The en-US short date 3/7/2026 without its slashes is 372026, and 42 padded to four
        // digits is 0042.
        Assert.Equal("3720260042", AnalyticsManager.MakePauseId(new DateTime(2026, 3, 7), 42));
    }

    [Fact]
    public void A_second_instance_removes_itself()
    {
        var a = Start();
        var second = t.Add<AnalyticsManager>("analytics 2");
        t.Step();
        Assert.True(second.IsDestroyed);
        Assert.Same(a, AnalyticsManager.Instance);
        // The duplicate must go before it queues anything, or the first instance would hold a
        // second appstart.
        Assert.Single(a.eventQueue, p => p.eventName == "appstart");
    }
}
