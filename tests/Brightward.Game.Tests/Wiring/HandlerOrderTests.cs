using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Scene;
using Brightward.Game.Sessions;
using Brightward.Game.Turn;

namespace Brightward.Game.Tests.Wiring;

/// <summary>
/// The handlers of a mode change read the mode and the turns the turn loop sets when it hears the same change, so
/// the turn loop's handler runs first, even behind a handler that subscribed before the scene was built (as the
/// study events' surviving instance has when a scene is reloaded).
/// </summary>
public sealed class HandlerOrderTests : IDisposable
{
    readonly GameTestLoop t = new();

    public void Dispose() => t.EndScene();

    [Fact]
    public void A_handler_older_than_the_turn_loop_reads_the_mode_change_it_is_hearing()
    {
        var heard = new List<(GameMode mode, int played)>();
        object earlier = new();
        GameModeChangedEvent.Instance.Subscribe(earlier, (_, _) =>
            heard.Add((GameManager.Instance!.curGameMode, GameManager.Instance.roundsPlayed)));
        Platform.setting = k => k == PlayScene.DirectPlaySetting ? "true" : null;
        t.Loop.RegisterScene(0, PlayScene.Build);
        t.Loop.LoadSceneNow(0);
        t.Step();
        heard.Clear();

        // As the home screen raises it when a session resumes in the puck phase.
        GameModeChangedEvent.Instance.Raise(GameMode.Phase2, 3);

        Assert.Equal([(GameMode.Phase2, 3)], heard);
    }
}
