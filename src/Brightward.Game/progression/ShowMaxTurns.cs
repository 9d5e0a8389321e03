using System.Globalization;
using Brightward.Engine;
using Brightward.Game.Turn;

namespace Brightward.Game.Progression;

/// <summary>Writes the number of turns of a phase into the text of its own scene object.</summary>
public sealed class ShowMaxTurns : Component
{
    protected override void OnFirstRun()
    {
        if (GetComponent<Text>() is { } text && GameManager.Instance is { } turns)
            text.text = turns.numRounds.ToString(CultureInfo.InvariantCulture);
    }
}
