namespace Brightward.Desktop.Simulation;

/// <summary>The simulated participant could not go on: a screen did not come, a service refused, a wait ran out.</summary>
public sealed class SimulationException(string message) : Exception(message);
