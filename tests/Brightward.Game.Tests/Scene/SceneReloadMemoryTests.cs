using System.Runtime.CompilerServices;
using Brightward.Engine;
using Brightward.Game.Scene;
using Brightward.Game.Sessions;

namespace Brightward.Game.Tests.Scene;

/// <summary>
/// The game builds its scene anew after every session's results (and on a reset): what the old scene held must go
/// with it, or a participant's process grows by a whole scene per session.
/// </summary>
public class SceneReloadMemoryTests
{
    [Fact]
    public void A_play_scene_left_for_a_new_one_is_freed()
    {
        var t = new GameTestLoop();
        GameProcess.Reset();
        t.Loop.RegisterScene(0, PlayScene.Build);
        try
        {
            t.Loop.LoadSceneNow(0);
            t.Step(30);
            var (scene, manager, input) = WeakRefsToCurrentScene(t);
            for (int i = 0; i < 2; i++)
            {
                t.Loop.LoadSceneNow(0);
                t.Step(30);
            }
            for (int i = 0; i < 3; i++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }
            Assert.False(scene.IsAlive, "the first scene is still reachable after two reloads");
            Assert.False(manager.IsAlive, "the first scene's turn manager is still reachable after two reloads");
            // It subscribes to process-wide events and is destroyed with its scene, never unsubscribing.
            Assert.False(input.IsAlive, "the first scene's input manager is still reachable after two reloads");
        }
        finally
        {
            foreach (var root in t.Scene.RootObjects.ToArray()) root.Destroy();
            t.Step();
            GameProcess.Reset();
        }
    }

    // Kept out of the test's own frame, so that no local of the test holds the old scene.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static (WeakReference scene, WeakReference manager, WeakReference input) WeakRefsToCurrentScene(GameTestLoop t) =>
        (new WeakReference(t.Scene), Weak<Brightward.Game.Turn.GameManager>(t), Weak<Brightward.Game.Pieces.InputManager>(t));

    static WeakReference Weak<T>(GameTestLoop t) where T : Component =>
        new(t.Scene.FindComponent<T>(includeInactive: true) ?? throw new InvalidOperationException($"The play scene has no {typeof(T).Name}."));
}
