using Brightward.Engine;
using Brightward.Game.Sessions;
using Brightward.Game.Shell;
using Brightward.Game.Turn;

namespace Brightward.Game.Tests.Shell;

/// <summary>A test loop with a turn loop in a chosen mode, and the shell's process-wide switches as a new process has them.</summary>
internal sealed class ShellRig : IDisposable
{
    public GameTestLoop T { get; } = new();
    public GameManager Game { get; }

    public ShellRig(GameMode mode = GameMode.Phase1, int numRounds = 12, ExperimentMode arm = ExperimentMode.GameOnly)
    {
        SettingsController.soundOn = true;
        SettingsController.hapticsOn = true;
        HomeScreenController.experimentMode = arm;
        var o = T.Object("GameManager", active: false);
        Game = o.AddComponent<GameManager>();
        Game.curGameMode = mode;
        Game.numRounds = numRounds;
        o.SetActive(true);
    }

    /// <summary>A canvas object holding a component, with one text child; the canvas starts hidden.</summary>
    public (TC component, Canvas canvas, Text text) OnCanvas<TC>(string name, Action<TC, Text>? setUp = null) where TC : Component, new()
    {
        var o = T.Object(name, active: false);
        var canvas = o.AddComponent<Canvas>();
        var component = o.AddComponent<TC>();
        var text = T.Object(name + " text", o).AddComponent<Text>();
        setUp?.Invoke(component, text);
        o.SetActive(true);
        ShellPanel.SetShown(canvas, false);
        return (component, canvas, text);
    }

    public void Dispose()
    {
        foreach (var root in T.Scene.RootObjects.ToArray()) root.Destroy();
        T.Step();
        HomeScreenController.experimentMode = ExperimentMode.GameOnly;
        SettingsController.soundOn = true;
        SettingsController.hapticsOn = true;
    }
}
