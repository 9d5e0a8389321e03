using System.Text.Json;
using Brightward.Engine;
using Brightward.Game.Accounts;
using Brightward.Game.Events;
using Brightward.Game.Sessions;
using Brightward.Game.Telemetry;
using Brightward.Game.Turn;

namespace Brightward.Game.Tests.Faults;

/// <summary>
/// A study document is what the game was when its event was raised: posts lagging behind a failing backend, a
/// kill of the process and a change of participant must change nothing in it, and nothing raised may be lost.
/// </summary>
public sealed class RaiseTimeTests : IDisposable
{
    readonly QueueRig rig = new();
    ManualClock Clock => (ManualClock)Platform.clock;

    public void Dispose()
    {
        rig.Dispose();
        GameProcess.Reset();
    }

    static JsonElement Root(string doc) => JsonDocument.Parse(doc).RootElement.Clone();
    static string Data(string doc, string member) =>
        Root(doc).GetProperty("eventData")[0].TryGetProperty(member, out var m) ? m.GetString()! : "";

    GameManager Game()
    {
        var gm = rig.T.Object("GameManager", active: false).AddComponent<GameManager>();
        gm.numRounds = 100;
        gm.sceneObject.SetActive(true);
        return gm;
    }

    static void SignIn(string user, string token)
    {
        LoginFlowManager.loginSuccessful = true;
        LoginFlowManager.jsonIdToken = token;
        CredentialManager.userid = user;
    }

    [Fact]
    public void Documents_sent_late_keep_the_mood_pause_id_arm_user_and_times_of_the_moment_they_were_raised()
    {
        var gm = Game();
        var a = rig.Start();
        SignIn("user-1", "token-1");
        HomeScreenController.experimentMode = ExperimentMode.PlaceboGroup;
        rig.Answer(attempt => attempt < 40 ? 503 : 201); // the backend refuses for a long while

        // Ten turns, alternating moods, a pause in each, a day between them.
        var raised = new List<(bool happy, string pauseId, DateTime utc)>();
        for (int turn = 0; turn < 10; turn++)
        {
            gm.isHappy = turn % 2 == 0;
            GameManager.Instance!.roundsPlayed = turn + 1;
            TurnEndedEvent.Instance.Raise(false);
            PhasePauseEvent.Instance.Raise();
            raised.Add((gm.isHappy, SaveData.GetPauseID(), Clock.UtcNow));
            Clock.Advance(TimeSpan.FromDays(1));
            rig.T.Step();
        }
        // Everything the documents could have read later has moved on.
        gm.isHappy = true;
        SaveData.SavePauseID("99999999");
        HomeScreenController.experimentMode = ExperimentMode.ExperimentalGroup;

        rig.T.StepUntil(() => rig.Delivered.Count == 21, maxFrames: 20_000);

        var turnEnds = rig.Delivered.Where(d => QueueRig.Subtype(d) == "turnend")
            .OrderBy(d => int.Parse(Data(d, "turnnum"))).ToList();
        var pauses = rig.Delivered.Where(d => QueueRig.Subtype(d) == "gamepaused")
            .OrderBy(d => Root(d).GetProperty("eventTs").GetString(), StringComparer.Ordinal).ToList();
        Assert.Equal(10, turnEnds.Count);
        Assert.Equal(10, pauses.Count);
        for (int i = 0; i < 10; i++)
        {
            var (happy, pauseId, utc) = raised[i];
            Assert.Equal(happy ? "happy" : "sad", Data(turnEnds[i], "mood"));
            Assert.Equal(pauseId, Data(pauses[i], "pauseid"));
            foreach (var doc in new[] { turnEnds[i], pauses[i] })
            {
                Assert.Equal(AnalyticsManager.RoundTrip(utc), Root(doc).GetProperty("eventTs").GetString());
                Assert.Equal(AnalyticsManager.RoundTrip(DateTime.SpecifyKind(utc, DateTimeKind.Local)), Root(doc).GetProperty("localEventTs").GetString());
                Assert.Equal("placebo", Root(doc).GetProperty("playMode").GetString());
                Assert.Equal("user-1", Root(doc).GetProperty("userId").GetString());
            }
        }
    }

    [Fact]
    public void Every_event_is_on_disk_the_moment_it_is_raised_and_a_kill_then_loses_none()
    {
        var a = rig.Start();
        rig.Answer(_ => 0); // the backend is down
        SignIn("user-1", "token-1");
        rig.T.Step(3);

        // Raised in one frame, with no frame stepped after it: the posting loop has not reached any of them.
        TipShowEvent.Instance.Raise();
        TipHideEvent.Instance.Raise();
        PhasePauseEvent.Instance.Raise();
        PhaseUnpauseEvent.Instance.Raise();
        rig.T.Loop.SetAppPaused(true);
        var onDisk = Platform.dataFolder.List("*.json").Select(Platform.dataFolder.ReadText).Select(QueueRig.Subtype).ToList();
        Assert.Equal(new[] { "appclosed", "appstart", "entertipscreen", "exittipscreen", "gamepaused", "gameunpaused" },
            onDisk.Order(StringComparer.Ordinal));

        // The process is killed here; the next one finds and sends them all, each once.
        var folder = Platform.dataFolder;
        var prefs = Platform.preferences;
        var next = new GameTestLoop();
        Platform.dataFolder = folder;
        Platform.preferences = prefs;
        var http = new Telemetry.FakeHttp();
        Platform.http = http;
        Platform.setting = key => key == "Study:EventBaseUrl" ? QueueRig.EventBase : null;
        ((ManualClock)Platform.clock).Advance(TimeSpan.FromMinutes(5));
        // The new process signs the participant in again (with the stored refresh token).
        SignIn("user-1", "token-1");
        next.Add<AnalyticsManager>("analytics after the kill");
        next.StepUntil(() => http.requests.Count == 7, maxFrames: 2_000);
        next.Step(3);
        Assert.Equal(onDisk.Append("appstart").Order(StringComparer.Ordinal), http.Subtypes.Order(StringComparer.Ordinal));
        Assert.Equal(7, http.Bodies.Distinct().Count());
        Assert.Empty(Platform.dataFolder.List("*.json"));
    }

    [Fact]
    public void Events_raised_before_any_sign_in_are_on_disk_at_once_and_go_out_as_the_participant_who_signs_in()
    {
        rig.Start();
        rig.Answer(_ => 201);
        rig.T.Loop.SetAppPaused(true);
        rig.T.Loop.SetAppPaused(false);
        // Nobody is signed in: kept whole, waiting only for the participant and their arm.
        Assert.Equal(3, Platform.dataFolder.List("*" + AnalyticsManager.WaitingSuffix).Count);

        // The participant who signs in has a session under way (the one before them left another in the preferences).
        SaveData.UseParticipant("user-1");
        SaveData.SaveSessionID("555");
        SaveData.UseParticipant("");
        SaveData.SaveSessionID("111");
        HomeScreenController.experimentMode = ExperimentMode.PlaceboGroup;
        SignIn("user-1", "token-1");
        SaveData.UseParticipant("user-1");
        rig.T.StepUntil(() => rig.Delivered.Count == 3, maxFrames: 600);
        rig.T.Step(3);

        Assert.Equal(new[] { "appstart", "appclosed", "appresume" }, rig.Delivered.Select(QueueRig.Subtype));
        Assert.All(rig.Delivered, d => Assert.Equal("555", QueueRig.SessionOf(d)));
        Assert.All(rig.Delivered, d => Assert.Equal("user-1", Root(d).GetProperty("userId").GetString()));
        Assert.All(rig.Delivered, d => Assert.Equal("placebo", Root(d).GetProperty("playMode").GetString()));
        Assert.All(rig.Delivered, d => Assert.Equal("placebo", Data(d, "playMode")));
        Assert.Equal(new[] { SaveData.ProgressFileName("user-1") }, Platform.dataFolder.List("*"));
    }

    [Fact]
    public void After_a_change_of_participant_each_stored_event_goes_out_only_with_the_token_of_the_one_who_raised_it()
    {
        var a = rig.Start();
        bool down = true;
        rig.Answer(_ => down ? 0 : 201);
        HomeScreenController.experimentMode = ExperimentMode.PlaceboGroup;
        SignIn("user-A", "token-A");
        rig.T.Step(3);
        TipShowEvent.Instance.Raise();
        TipHideEvent.Instance.Raise();
        rig.T.Step(30);

        // A logs out while the backend is down; B signs in (in B's arm) and the backend comes back.
        LoginFlowManager.SignOut();
        HomeScreenController.experimentMode = ExperimentMode.ExperimentalGroup;
        down = false;
        SignIn("user-B", "token-B");
        PhasePauseEvent.Instance.Raise();
        rig.T.StepUntil(() => rig.Delivered.Count == 1, maxFrames: 2_000);
        rig.T.Step(200);

        var byToken = rig.Http.requests.Zip(rig.Answers).Where(p => p.Second == 201)
            .Select(p => (token: p.First.headers["authorization"], doc: System.Text.Encoding.UTF8.GetString(p.First.body!))).ToList();
        var (tokenOfB, docOfB) = Assert.Single(byToken);
        Assert.Equal("Bearer token-B", tokenOfB);
        Assert.Equal("user-B", Root(docOfB).GetProperty("userId").GetString());
        Assert.Equal("experimental", Root(docOfB).GetProperty("playMode").GetString());
        // A's events are kept for A, never tried with B's token.
        Assert.All(rig.Http.requests.Where(r => r.headers["authorization"] == "Bearer token-B"),
            r => Assert.Equal("user-B", Root(System.Text.Encoding.UTF8.GetString(r.body!)).GetProperty("userId").GetString()));
        Assert.Equal(3, Platform.dataFolder.List("*.json").Count);

        // A signs in again: A's events go out with A's token, as A's, in A's arm.
        LoginFlowManager.SignOut();
        HomeScreenController.experimentMode = ExperimentMode.PlaceboGroup;
        SignIn("user-A", "token-A2");
        rig.T.StepUntil(() => rig.Delivered.Count == 4, maxFrames: 2_000);
        var ofA = rig.Http.requests.Zip(rig.Answers).Where(p => p.Second == 201).Skip(1).Select(p => p.First).ToList();
        Assert.All(ofA, r => Assert.Equal("Bearer token-A2", r.headers["authorization"]));
        var docsOfA = ofA.Select(r => System.Text.Encoding.UTF8.GetString(r.body!)).ToList();
        Assert.Equal(new[] { "appstart", "entertipscreen", "exittipscreen" }, docsOfA.Select(QueueRig.Subtype).Order(StringComparer.Ordinal));
        Assert.All(docsOfA, d => Assert.Equal("user-A", Root(d).GetProperty("userId").GetString()));
        Assert.All(docsOfA, d => Assert.Equal("placebo", Root(d).GetProperty("playMode").GetString()));
    }

    [Fact]
    public void New_tokens_count_for_nobody_until_their_user_is_looked_up()
    {
        SignIn("user-A", "token-A");
        LoginFlowManager.GetTokens(new Brightward.UserPool.Model.AuthenticationResultType { IdToken = "token-B", AccessToken = "access-B" });
        Assert.Equal("", CredentialManager.userid);
    }
}
