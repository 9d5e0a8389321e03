using Brightward.Engine;
using Brightward.Game.Scene;
using Brightward.Game.Sessions;
using Brightward.Game.Shell;
using Brightward.Game.Telemetry;
using Brightward.Game.Turn;

namespace Brightward.Game.Tests.Shell;

/// <summary>A session started from the debug configuration never counts as, or mixes with, the participant's study session.</summary>
public sealed class DebugSessionTests : IDisposable
{
    readonly GameTestLoop t = new();

    public DebugSessionTests()
    {
        Platform.setting = _ => null;
        GameProcess.Reset();
        t.Loop.RegisterScene(0, PlayScene.Build);
        t.Loop.LoadSceneNow(0);
        t.Step();
    }

    public void Dispose()
    {
        foreach (var o in t.Scene.RootObjects.ToArray()) o.Destroy();
        t.Step();
        SaveData.UseParticipant("");
        GameProcess.Reset();
        HomeScreenController.experimentMode = ExperimentMode.GameOnly;
    }

    [Fact]
    public void A_debug_session_plays_on_a_copy_and_the_participants_session_comes_back_untouched()
    {
        // Arrange: a participant in the training arm, seven turns into today's session, one session this week
        SaveData.UseParticipant("participant-1");
        SaveData.SaveTurnsInSession(7);
        SaveData.SaveNumSessionsThisWeek(1);
        SaveData.SaveSessionID("1234");
        AnalyticsManager.Instance!.sessionId = "1234";
        HomeScreenController.experimentMode = ExperimentMode.ExperimentalGroup;
        var config = t.Scene.FindComponent<ConfigController>(includeInactive: true)!;

        // Act: a tester starts a game-only session with a turn per phase, and plays it to its end
        config.ChangeNumTurns("1");
        config.StartGame(ExperimentMode.GameOnly);
        t.StepUntil(() => GameManager.Instance!.curGameMode == GameMode.Phase2, 60);
        Assert.True(DebugSession.active);
        Assert.Equal(DebugSession.ScratchFor("participant-1"), SaveData.participant);
        Assert.NotEqual("1234", AnalyticsManager.Instance.sessionId);
        SaveData.SaveCountedTurn(endsSession: true, probesLeft: null);
        t.Loop.LoadScene(0);
        t.Step(2);

        // Assert: the participant's progress, session id and arm are as they were
        Assert.False(DebugSession.active);
        Assert.Equal("participant-1", SaveData.participant);
        Assert.Equal(7, SaveData.LoadTurnsInSession());
        Assert.Equal(1, SaveData.LoadNumSessionsThisWeek());
        Assert.Equal("1234", SaveData.GetSessionID());
        Assert.Equal("1234", AnalyticsManager.Instance!.sessionId);
        Assert.Equal(ExperimentMode.ExperimentalGroup, HomeScreenController.experimentMode);
    }

    [Fact]
    public void A_log_out_during_a_debug_session_returns_to_no_participant()
    {
        SaveData.UseParticipant("participant-2");
        var config = t.Scene.FindComponent<ConfigController>(includeInactive: true)!;
        config.StartGame(ExperimentMode.PlaceboGroup);
        t.Step();

        config.LogOutUser();
        t.Step(2);

        Assert.False(DebugSession.active);
        Assert.Equal("", SaveData.participant);
    }
}
