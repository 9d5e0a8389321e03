using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Sessions;

namespace Brightward.Game.Tests.Faults;

/// <summary>
/// The study backend down for a while and back: every event is kept in its file while it fails, delivered once when
/// the backend answers again, and a failed event goes behind the ones queued meanwhile.
/// </summary>
public sealed class BackendOutageTests : IDisposable
{
    static readonly string[] Raised = ["entertipscreen", "exittipscreen", "gamepaused", "gameunpaused", "appresume"];

    readonly QueueRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>The queue rules on their own: one attempt at a time from the front, a failure goes to the back.</summary>
    static List<string> ExpectedDeliveries(IEnumerable<string> queued, int failures)
    {
        var queue = new Queue<string>(queued);
        var delivered = new List<string>();
        for (int attempt = 0; queue.Count > 0; attempt++)
        {
            var e = queue.Dequeue();
            if (attempt < failures) queue.Enqueue(e);
            else delivered.Add(e);
        }
        return delivered;
    }

    [Theory]
    [InlineData(0, 503)]
    [InlineData(2, 0)]     // connection refused
    [InlineData(3, 503)]
    [InlineData(6, 500)]   // every event fails once
    [InlineData(8, 401)]   // an expired token is refused like any failure
    [InlineData(15, 0)]    // more than two rounds of the whole queue
    public void Nothing_is_lost_and_failed_events_go_behind_those_queued_meanwhile(int failures, int status)
    {
        var a = rig.Start();
        foreach (var name in Raised) a.SendEvent(name, false);
        rig.Answer(attempt => attempt < failures ? status : 201);
        QueueRig.SignIn();

        rig.T.StepUntil(() => rig.Delivered.Count == Raised.Length + 1, maxFrames: 20_000);
        rig.T.Step(3);

        Assert.Equal(ExpectedDeliveries(["appstart", .. Raised], failures), rig.Delivered.Select(QueueRig.Subtype));
        // Each document went out once with success, exactly as it was stored, and its file is gone.
        Assert.Equal(rig.Delivered.Count, rig.Delivered.Distinct().Count());
        var failed = rig.Http.Requests.Zip(rig.Answers).Where(p => p.Second == status && failures > 0)
            .Select(p => System.Text.Encoding.UTF8.GetString(p.First.body!)).ToList();
        Assert.All(failed, body => Assert.Contains(body, rig.Delivered));
        Assert.Equal(Raised.Length + 1 + failures, rig.Http.Requests.Count);
        Assert.Empty(Platform.dataFolder.List("*.json"));
        Assert.Equal(0, rig.QueueLength);
    }

    [Fact]
    public void While_the_backend_is_down_every_raised_event_stays_in_its_file_and_retries_wait_in_real_time()
    {
        var a = rig.Start(waitTimeUponFailure: 2f);
        foreach (var name in Raised) a.SendEvent(name, false);
        bool down = true;
        var attemptTimes = new List<double>();
        rig.Answer(_ =>
        {
            attemptTimes.Add(rig.T.Loop.Clock.realTime);
            return down ? 0 : 201;
        });
        QueueRig.SignIn();

        // Every event raised is on disk from the moment it was raised, tried or not, and kept while posts fail.
        rig.T.StepUntil(() => rig.Http.Requests.Count == 4, maxFrames: 2_000);
        Assert.Equal(Raised.Length + 1, Platform.dataFolder.List("*.json").Count);
        Assert.All(attemptTimes.Zip(attemptTimes.Skip(1)), p => Assert.True(p.Second - p.First >= 2f - 1e-3, $"retried after {p.Second - p.First} s"));
        Assert.Empty(rig.Delivered);

        down = false;
        rig.T.StepUntil(() => rig.Delivered.Count == Raised.Length + 1, maxFrames: 5_000);
        rig.T.Step(3);
        Assert.Empty(Platform.dataFolder.List("*.json"));
        Assert.Equal(Raised.Length + 1, rig.Delivered.Distinct().Count());
        Assert.Contains((LogLevel.Warning, "Cannot connect to destination host"), rig.T.Log.Lines);
    }

    [Fact]
    public void Events_of_a_session_keep_its_id_when_they_go_out_after_the_session_has_ended()
    {
        var gm = rig.T.Object("GameManager", active: false).AddComponent<Brightward.Game.Turn.GameManager>();
        gm.curGameMode = GameMode.Phase2;
        gm.numRounds = 1;
        gm.sceneObject.SetActive(true);
        var a = rig.Start();
        var session = a.sessionId;
        rig.Answer(attempt => attempt < 3 ? 503 : 201);
        QueueRig.SignIn();

        NewTurnStartedEvent.Instance.Raise(1f);
        GameEndedEvent.Instance.Raise();
        rig.T.StepUntil(() => rig.Delivered.Count == 4, maxFrames: 5_000);

        Assert.NotEqual(session, SaveData.GetSessionID());
        var ofThePhase = rig.Delivered.Where(d => QueueRig.Subtype(d) is "turnstart" or "turnend" or "phaseend").ToList();
        Assert.Equal(3, ofThePhase.Count);
        Assert.All(ofThePhase, d => Assert.Equal(session, QueueRig.SessionOf(d)));
    }
}
