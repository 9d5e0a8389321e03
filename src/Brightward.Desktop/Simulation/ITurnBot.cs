namespace Brightward.Desktop.Simulation;

/// <summary>
/// How the bot plays one turn of a mode: waits for the response to open, takes its reaction time, answers through
/// the pointer, and returns when the turn has ended (or at once when the phase is over).
/// </summary>
public interface ITurnBot
{
    IEnumerable<Tick> PlayTurn(TurnContext context);
}
