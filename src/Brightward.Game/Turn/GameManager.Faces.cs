using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Sessions;

namespace Brightward.Game.Turn;

/// <summary>
/// Where the faces go and which face's place the response opens at: the happy face in the training and
/// game-only arms; in the placebo arm a balanced draw without replacement over the phase's turns.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>
    /// Placement tries before giving up on the minimum distance; far more than a sensible play area needs, it
    /// only keeps a mis-set area (too small for the distance) from freezing the turn.
    /// </summary>
    public const int MaxFacePlacementAttempts = 10000;

    /// <summary>The play area the faces are placed in, from the wall's corners at the time of the call.</summary>
    Rect GameArea()
    {
        if (borderWall == null) return Field.BorderWallController.playAreaRect;
        var tl = borderWall.topLeftCorner;
        var br = borderWall.botRightCorner;
        return Rect.MinMax(tl.X, br.Y, br.X, tl.Y);
    }

    public void PlaceFaces()
    {
        if (smileyFace == null || angryFace == null) return;
        var area = GameArea();
        angryFace.position = Flat(GetRandomFacePlacement(area));
        smileyFace.position = Flat(GetRandomFacePlacement(area));
        int attempts = 1;
        while (Vector3.Distance(smileyFace.position, angryFace.position) < minDistanceBetweenFaces)
        {
            if (++attempts > MaxFacePlacementAttempts)
            {
                Log.Warning("The play area is too small for the faces' minimum distance.");
                break;
            }
            smileyFace.position = Flat(GetRandomFacePlacement(area));
            angryFace.position = Flat(GetRandomFacePlacement(area));
        }

        static Vector3 Flat(Vector2 p) => new(p.X, p.Y, 0);
    }

    /// <summary>A uniform point of the area with each side moved towards the centre by the padding fraction.</summary>
    public Vector2 GetRandomFacePlacement(Rect gameArea)
    {
        float p = Math.Clamp(facePlacementPadding, 0f, 1f);
        var c = gameArea.center;
        float xMin = gameArea.xMin + (c.X - gameArea.xMin) * p, xMax = gameArea.xMax + (c.X - gameArea.xMax) * p;
        float yMin = gameArea.yMin + (c.Y - gameArea.yMin) * p, yMax = gameArea.yMax + (c.Y - gameArea.yMax) * p;
        return new Vector2(Rng.Range(xMin, xMax), Rng.Range(yMin, yMax));
    }

    /// <summary>The placebo draw: true means the happy face; an exhausted side is never drawn again.</summary>
    public bool GetRandomPlaceboFace()
    {
        if (numHappyRemaining == 0)
        {
            numSadRemaining--;
            return false;
        }
        if (numSadRemaining == 0)
        {
            numHappyRemaining--;
            return true;
        }
        float r = Rng.value;
        if (r < numHappyRemaining / (float)(numHappyRemaining + numSadRemaining))
        {
            numHappyRemaining--;
            return true;
        }
        numSadRemaining--;
        return false;
    }

    /// <summary>The response position of this turn by study arm.</summary>
    Vector3 ChooseActivityPosition()
    {
        var happy = smileyFace?.position ?? Vector3.Zero;
        if (HomeScreenController.experimentMode != ExperimentMode.PlaceboGroup) return happy;
        isHappy = GetRandomPlaceboFace();
        placeboDrawThisTurn = true;
        return isHappy ? happy : angryFace?.position ?? Vector3.Zero;
    }
}
