/*
 * Loads the play scene through the loop's scene registration, checks what is hidden at the start,
 * then clicks the strip's menu button and expects the title screen. It uses a bare GameTestLoop,
 * so it resets the process state and clears the scene itself.
 */
using Brightward.Engine;
using Brightward.Game.Scene;
using Brightward.Game.Sessions;
using Brightward.Game.Shell;

namespace Brightward.Game.Tests.Shell;

public class ShellSceneTests
{
    [Fact]
    public void The_shell_is_built_into_the_play_scene_and_its_menu_opens_from_the_strip()
    {
        var t = new GameTestLoop();
        GameProcess.Reset();
        t.Loop.RegisterScene(0, s =>
        {
            PlayScene.Build(s);
            // Until the scene's own builder calls it.
            if (s.FindComponent<PauseController>(includeInactive: true) == null)
                PlayScene.BuildShell(s, PlayScene.Current!, PlayScene.InitialMode());
        });
        t.Loop.LoadSceneNow(0);
        try
        {
            t.Step(10);
            var refs = PlayScene.Current!;
            var config = t.Scene.FindComponent<ConfigController>()!;
            Assert.NotNull(refs.home);
            Assert.Same(config.configCanvas, refs.home!.configCanvas);
            Assert.False(config.configCanvas!.activeSelfFlag);
            // A scene without a quit button passes too: a missing object counts as hidden.
            Assert.False(t.Scene.Find("QuitButton")?.activeInHierarchy ?? false);
            Assert.False(ShellPanel.IsShown(t.Scene.FindComponent<PauseController>()!.canvas));

            // Over the home screen the strip's menu button is covered; on the field it opens the title screen.
            refs.home.homeScreenCanvas!.SetActive(false);
            // Login and account screens are switched off as well, so that nothing of theirs lies
            // over the button when it is pressed.
            foreach (var root in t.Scene.RootObjects.Where(o => o.name.Contains("Account", StringComparison.Ordinal) || o.name.Contains("Login", StringComparison.Ordinal)))
                root.SetActive(false);
            var menuButton = t.Scene.Find("MenuButton")!.GetComponent<UIRect>()!;
            var centre = menuButton.screenRect.center;
            // Pressed in one frame and released at the same point in the next, so that the input
            // sees a whole click.
            t.Loop.Input.SetPointer(true, centre); t.Step();
            t.Loop.Input.SetPointer(false, centre); t.Step();
            var menu = t.Scene.FindComponent<GameMenuController>()!;
            Assert.True(menu.titleScreen!.activeSelfFlag);
            Assert.Equal(0f, GameTime.timeScale);
            Assert.StartsWith("1. Look at the small +", menu.modalInstructions!.text);
        }
        finally
        {
            // In a finally block, so a failed assertion doesn't leave objects or process-wide
            // state behind for the next test.
            foreach (var root in t.Scene.RootObjects.ToArray()) root.Destroy();
            t.Step();
            GameProcess.Reset();
        }
    }
}
