using Brightward.Engine;
using Brightward.Game.Scene;
using Brightward.Game.Sessions;
using Brightward.Game.Turn;

namespace Brightward.Game.Tests.Shell;

/// <summary>
/// One documented way to open a mode directly: Play:Direct=true with Play:InitialMode. On the participants' way in
/// the mode setting has no effect (the home screen chooses the mode), so it cannot give a tap-phase session a
/// Ricochet field.
/// </summary>
public sealed class DirectModeTests : IDisposable
{
    readonly GameTestLoop t = new();

    /// <summary>The scene's process-wide pieces (the study events' instance) go with it, as in every scene test.</summary>
    public void Dispose() => t.EndScene();

    GameMode BuiltMode(Dictionary<string, string> settings)
    {
        Platform.setting = key => settings.TryGetValue(key, out var v) ? v : null;
        GameProcess.Reset();
        t.Loop.RegisterScene(0, PlayScene.Build);
        t.Loop.LoadSceneNow(0);
        t.Step();
        return PlayScene.Current!.gameManager.curGameMode;
    }

    [Theory]
    [InlineData("Phase1")]
    [InlineData("Phase2")]
    [InlineData("Ricochet")]
    public void Direct_play_opens_the_mode_it_names(string mode)
    {
        var built = BuiltMode(new() { [PlayScene.DirectPlaySetting] = "true", [PlayScene.InitialModeSetting] = mode });
        Assert.Equal(Enum.Parse<GameMode>(mode), built);
        Assert.Equal(Enum.Parse<GameMode>(mode), PlayScene.InitialMode());
    }

    [Fact]
    public void Without_direct_play_the_mode_setting_builds_the_tap_phase_and_says_it_is_not_used()
    {
        var built = BuiltMode(new() { [PlayScene.InitialModeSetting] = "Ricochet" });

        Assert.Equal(GameMode.Phase1, built);
        Assert.Equal(GameMode.Phase1, PlayScene.InitialMode());
        Assert.Contains(t.Log.Messages, m => m.Contains("Play:InitialMode=Ricochet opens a mode only together with Play:Direct=true",
            StringComparison.Ordinal));
    }
}
