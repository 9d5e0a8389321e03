using Brightward.Game.Scene;

namespace Brightward.Desktop.Simulation;

/// <summary>What a bot strategy needs for a turn: the driver, the scene as it is now, the records and the bot's dice.</summary>
public sealed class TurnContext(SimulationDriver driver, TurnRecorder recorder, ReactionModel model, SimulationOptions options)
{
    public SimulationDriver driver { get; } = driver;
    public TurnRecorder recorder { get; } = recorder;
    public ReactionModel model { get; } = model;
    public SimulationOptions options { get; } = options;

    /// <summary>The scene's references; a reloaded scene has new ones, so this is read afresh each time.</summary>
    public PlayScene.Refs refs => PlayScene.Current ?? throw new SimulationException("The play scene is not built.");
}
