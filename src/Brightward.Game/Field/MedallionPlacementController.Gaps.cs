using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Turn;

namespace Brightward.Game.Field;

/// <summary>
/// Gap medallions of the puck phases: small groups placed in the wall's gaps, each medallion with a random star
/// value; in the gap phase they travel round the wall with the gaps, every physics step.
/// </summary>
public sealed partial class MedallionPlacementController
{
    partial void PlaceGapMedallions(float roundStartDelay) => StartRoutine(MedallionPlacementWithDelay(roundStartDelay));

    /// <summary>After the delay, shares the turn's medallion budget out over the gaps and fills them all at once.</summary>
    public IEnumerator<Wait?> MedallionPlacementWithDelay(float roundStartDelay)
    {
        yield return Wait.Seconds(roundStartDelay);
        activeMedallions.Clear();
        var wall = borderWallController;
        if (wall == null) yield break;
        // A gap that is still opening is spread over the width it opens to: its current sliver would pile the
        // medallions on one spot.
        float w = medallionSpacing, g = wall.isOpening ? MathF.Max(wall.gapSize, wall.baseGapSize) : wall.gapSize;
        int m = numMedallionsPerTurn;
        foreach (float c in wall.GetGapCenterPoints())
        {
            int b = Rng.Range(1, m);
            int n = b < 2 ? 1 : b;
            StartRoutine(PlaceCoinsInGap(n, c, MathF.Min(w, g) / (n + 1)));
            m -= b;
        }
    }

    /// <summary>One gap's medallions, one by one, spread from half a spacing before the gap's centre.</summary>
    public IEnumerator<Wait?> PlaceCoinsInGap(int numMedallions, float startingPosition, float spaceProportion)
    {
        var wall = borderWallController;
        if (wall == null) yield break;
        for (int i = 0; i < numMedallions; i++)
        {
            var medallion = GetMedallionFromPool();
            medallion.UpdateSortingOrder(i);
            float x = startingPosition - medallionSpacing / 2 + spaceProportion * (i + 1);
            var p = wall.LineSpaceToWorld(x, medallionPerimeterOffset);
            medallion.transform.position = new Vector3(p, 0);
            RandomizeMedallionValue(medallion);
            activeMedallions.Add((medallion, x));
            yield return Wait.Seconds(timeBetweenPlacements);
        }
    }

    /// <summary>A star class from the cumulative walk of <see cref="starProbabilities"/>; no class reached leaves it as it was.</summary>
    public void RandomizeMedallionValue(PickUpMedallion medallion) => ApplyStarClass(medallion, StarClass(Rng.value));

    /// <summary>The first class whose running sum of probabilities reaches <paramref name="u"/>, or -1.</summary>
    public int StarClass(float u)
    {
        float sum = 0;
        for (int i = 0; i < starProbabilities.Length; i++)
        {
            sum += starProbabilities[i];
            if (sum >= u) return i;
        }
        return -1;
    }

    void ApplyStarClass(PickUpMedallion medallion, int i)
    {
        if (i < 0 || i >= starSprites.Length || i >= starValues.Length) return;
        medallion.UpdateSprite(starSprites[i]);
        medallion.value = starValues[i];
    }

    /// <summary>In the gap phase gap medallions travel with the gaps, collected or not.</summary>
    protected override void OnPhysicsStep()
    {
        var wall = borderWallController;
        if (wall == null || CurrentMode != GameMode.Phase2 || wall.perimeter <= 0) return;
        float travel = wall.gapSpeed * GameTime.deltaTime % wall.perimeter;
        for (int i = 0; i < activeMedallions.Count; i++)
        {
            var (medallion, x) = activeMedallions[i];
            float moved = x + travel;
            var p = wall.LineSpaceToWorld(moved, medallionPerimeterOffset);
            if (!medallion.IsDestroyed) medallion.transform.position = new Vector3(p, 0);
            activeMedallions[i] = (medallion, moved);
        }
    }
}
