using Brightward.Engine;
using Brightward.Game.Sessions;

namespace Brightward.Game.Tests.Faults;

/// <summary>
/// A data folder that refuses writes with "No space left on device": the event that cannot be stored is given up
/// with a log line, the posting loop goes on, and nothing throws into the game loop (which would fail the test).
/// </summary>
public sealed class FullDataFolderTests : IDisposable
{
    readonly FailingDataFolder folder = new();
    readonly QueueRig rig;

    public FullDataFolderTests() => rig = new QueueRig(folder);

    public void Dispose() => rig.Dispose();

    [Fact]
    public void An_event_that_cannot_be_stored_is_given_up_with_a_log_line_and_the_loop_goes_on()
    {
        // A document stored before the disk filled up needs no write to go out.
        const string earlier = "{\"eventSubtype\":\"earlier\"}";
        folder.WriteText(Hash128.Compute(earlier) + ".json", earlier);
        var a = rig.Start();
        folder.full = true;
        a.SendEvent("entertipscreen", false);
        a.SendEvent("exittipscreen", false);
        QueueRig.SignIn();

        rig.T.StepUntil(() => rig.QueueLength == 0 && rig.Http.requests.Count == 1, maxFrames: 600);
        rig.T.Step(5);
        Assert.Equal([earlier], rig.Http.Bodies);
        Assert.Equal(3, folder.refusedWrites);
        foreach (var name in new[] { "appstart", "entertipscreen", "exittipscreen" })
            Assert.Contains((LogLevel.Error, $"Could not store event {name}, giving it up: {FailingDataFolder.NoSpace}"), rig.T.Log.Lines);
        Assert.Empty(folder.List("*.json"));

        // Space again: the next event is stored, sent and deleted as usual.
        folder.full = false;
        a.SendEvent("gamepaused", false);
        rig.T.StepUntil(() => rig.Http.requests.Count == 2);
        rig.T.Step(3);
        Assert.Equal("gamepaused", QueueRig.Subtype(rig.Http.Bodies.Last()));
        Assert.Empty(folder.List("*.json"));
    }

    [Fact]
    public void A_file_that_cannot_be_deleted_after_its_post_is_logged_and_sent_again_at_the_next_start()
    {
        folder.deletesFail = true;
        rig.Start();
        QueueRig.SignIn();
        rig.T.StepUntil(() => rig.Http.requests.Count == 1);
        rig.T.Step(3);
        var stored = Assert.Single(folder.List("*.json"));
        Assert.Contains(rig.T.Log.Messages, m => m.StartsWith("Could not delete ", StringComparison.Ordinal) && m.Contains(stored));

        // The next start finds it again: delivered twice in all, which the backend takes as one (same document).
        folder.deletesFail = false;
        rig.Analytics!.sceneObject.Destroy();
        rig.T.Step();
        ((ManualClock)Platform.clock).Advance(TimeSpan.FromMinutes(1));
        GameProcess.Reset();
        // The new process signs the participant in again (with the stored refresh token).
        QueueRig.SignIn();
        var again = rig.T.Add<Brightward.Game.Telemetry.AnalyticsManager>("analytics after restart");
        rig.T.StepUntil(() => rig.Http.requests.Count == 3);
        rig.T.Step(3);
        Assert.Equal(2, rig.Http.Bodies.Count(b => b == rig.Http.Bodies.First()));
        Assert.Empty(folder.List("*.json"));
        Assert.False(again.IsDestroyed);
    }

    [Fact]
    public void The_save_file_on_a_full_disk_is_logged_and_the_token_still_reaches_protected_storage()
    {
        folder.full = true;
        SaveData.SaveRefreshToken("refresh-token-value");
        SaveData.SavePushNotificationTimes();

        Assert.Equal("refresh-token-value", Platform.protectedStorage.Read());
        Assert.Equal(2, rig.T.Log.Lines.Count(l => l.level == LogLevel.Error && l.message.StartsWith("Could not save the game at ", StringComparison.Ordinal)));
        Assert.DoesNotContain(rig.T.Log.Messages, m => m.Contains("refresh-token-value"));
        Assert.False(folder.Exists(SaveData.fileName));
    }

    [Fact]
    public void An_event_file_that_cannot_be_read_at_start_is_skipped_with_a_warning_and_kept()
    {
        const string good = "{\"a\":1}", unreadable = "{\"a\":2}";
        folder.WriteText(Hash128.Compute(good) + ".json", good);
        var badName = Hash128.Compute(unreadable) + ".json";
        folder.WriteText(badName, unreadable);
        folder.readFails = n => n == badName;

        rig.Start();
        QueueRig.SignIn();
        rig.T.StepUntil(() => rig.Http.requests.Count == 2);
        rig.T.Step(3);

        Assert.Equal(good, rig.Http.Bodies.Last());
        Assert.Contains((LogLevel.Warning, $"Could not read {badName}: Input/output error"), rig.T.Log.Lines);
        Assert.Equal([badName], folder.List("*.json"));
    }
}
