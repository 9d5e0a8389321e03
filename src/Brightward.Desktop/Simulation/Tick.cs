namespace Brightward.Desktop.Simulation;

/// <summary>
/// What a step of the participant's script yields: the driver runs one frame of the game for each. Scripts are
/// iterators, so a wait is a loop of ticks and a sub-step is a nested iterator.
/// </summary>
public enum Tick { Frame }
