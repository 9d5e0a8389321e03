/*
 * Subscribes two handlers to the turn events, attaches a TurnRecorder after them, then raises one
 * turn start and one turn end. Each handler writes down the recorder's count at the moment it
 * runs, so the list shows who heard the event first. GameProcess.Reset runs before and after.
 */
using Brightward.Game;
using Brightward.Desktop.Simulation;
using Brightward.Desktop.Tests.Window;
using Brightward.Game.Events;

namespace Brightward.Desktop.Tests.Simulation;

/// <summary>The turn record hears each turn ahead of the game's handlers, even those that subscribed first.</summary>
[Collection(WindowCollection.Name)]
public sealed class TurnRecorderOrderTests
{
    [Fact]
    public void The_recorder_hears_a_turn_before_game_handlers_that_subscribed_ahead_of_it()
    {
        GameProcess.Reset();
        try
        {
            var recorder = new TurnRecorder();
            var seen = new List<string>();
            object game = new();
            NewTurnStartedEvent.Instance.Subscribe(game, _ => seen.Add($"start: {recorder.Turns.Count} recorded"));
            TurnEndedEvent.Instance.Subscribe(game, _ => seen.Add($"end: {recorder.turnEnds} ended"));
            recorder.Attach();

            NewTurnStartedEvent.Instance.Raise(0.5f);
            TurnEndedEvent.Instance.Raise(false);

            // Were the recorder called in subscription order, both lines would read 0.
            Assert.Equal(["start: 1 recorded", "end: 1 ended"], seen);
        }
        finally { GameProcess.Reset(); }
    }
}
