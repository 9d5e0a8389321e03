using Brightward.Engine;
using Brightward.Game.Pieces;

namespace Brightward.Game.Turn;

/// <summary>The turn loop's calls into the puck, the wall and the ricochet field.</summary>
public sealed partial class GameManager
{
    PuckController? PuckPiece => puck?.GetComponent<PuckController>();

    partial void ChangePuckSprite(float delay) => PuckPiece?.ChangeSprite(delay);

    partial void StopPuck(bool didAutoAdvance) => PuckPiece?.StopPuck(didAutoAdvance);

    partial void UpdateWallParams(int multiplier, float medianReactionTime) => borderWall?.UpdateParams(multiplier, medianReactionTime);

    partial void SetPuckPlayArea(Rect playArea)
    {
        var p = PuckPiece;
        if (p != null) p.playAreaRect = playArea;
    }

    /// <summary>Adds ricochet points; the field shows them.</summary>
    /// <remarks>Optional: only the ricochet mode has the field; points scored in another mode have nowhere to show.</remarks>
    public void ScorePoints(float pointsScored) => RicochetFieldController.Instance?.ScorePoints(pointsScored);
}
