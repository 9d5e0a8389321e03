using System.Globalization;
using Brightward.Engine;
using Brightward.Game.Events;
using Brightward.Game.Turn;

namespace Brightward.Game.Progression;

/// <summary>
/// Writes the number of turns of a phase into the text of its own scene object. Written again whenever a phase
/// begins or a turn starts: the home screen may set the count (for instance doubling it for the game-only arm)
/// after this first ran.
/// </summary>
public sealed class ShowMaxTurns : Component
{
    protected override void OnEnabled()
    {
        GameModeChangedEvent.Instance.Subscribe(this, OnModeChanged);
        NewTurnStartedEvent.Instance.Subscribe(this, OnTurnStarted);
    }

    protected override void OnDisabled()
    {
        GameModeChangedEvent.Instance.Unsubscribe(this, OnModeChanged);
        NewTurnStartedEvent.Instance.Unsubscribe(this, OnTurnStarted);
    }

    protected override void OnFirstRun() => Show();

    void OnModeChanged(GameMode mode, int turns) => Show();

    void OnTurnStarted(float delay) => Show();

    public void Show()
    {
        if (GetComponent<Text>() is { } text && GameManager.Instance is { } turns)
            text.text = turns.numRounds.ToString(CultureInfo.InvariantCulture);
    }
}
