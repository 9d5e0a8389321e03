using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Progression;
using Brightward.Game.Shell;

namespace Brightward.Game.Field;

/// <summary>The tap phase's trail: layout along the polar sine curve, in-order drag collection, and the success rule.</summary>
public sealed partial class MedallionPlacementController
{
    /// <summary>Called when the target is placed: lays the trail out from the response location.</summary>
    public void CreateMedallionLine(Vector2 touchPosition) => StartRoutine(MedallionLinePolar(touchPosition));

    /// <summary>The trail's medallion count after the spacing rule, and the spacing it gives for a length.</summary>
    public (int count, float spacing) TrailCount(float lineLength)
    {
        int n = numMedallionsPerTurn;
        float s = lineLength / n;
        while (s < minMedallionSpacing && n > minMedallionsPerTurn)
        {
            n--;
            s = lineLength / n;
        }
        return (n, s);
    }

    public IEnumerator<Wait?> MedallionLinePolar(Vector2 origin)
    {
        coinsCollected = 0;
        int d = Wiring.Need(LevelUpController.Instance, nameof(MedallionPlacementController))?.difficulty ?? 0;
        float lineLength = baseLineDistance + addedSegmentSize * d;
        (numMedallionsThisTurn, float spacing) = TrailCount(lineLength);

        var origin3 = new Vector3(origin.X, origin.Y, 0);
        var positions = LayOutTrail(origin3, spacing, lineLength);

        int k = positions.Length + 1;
        var first = GetMedallionFromPool();
        first.transform.position = origin3;
        if (pointerSprite != null) first.UpdateSprite(pointerSprite);
        first.UpdateSortingOrder(k);
        if (medallionPool.Count > 0) medallionPool[0].TurnOnGuideSparkle();

        foreach (var p in positions)
        {
            k--;
            var m = GetMedallionFromPool();
            m.transform.position = p;
            m.UpdateSortingOrder(k);
            yield return Wait.Seconds(timeBetweenPlacements);
        }
    }

    /// <summary>
    /// Layout attempts at the full length, shortened by one segment after each round of failures. A trail no
    /// longer than its spacing always fits (with no positions), so this ends while the segment size is positive.
    /// </summary>
    Vector3[] LayOutTrail(Vector3 origin, float spacing, float lineLength)
    {
        while (true)
        {
            for (int attempt = 0; attempt < 1 + lineAttempts; attempt++)
                if (SinSquiggleFound(origin, spacing, lineLength, out var found)) return found;
            if (addedSegmentSize <= 0) return Array.Empty<Vector3>(); // a mis-set size would never shorten the trail
            lineLength -= addedSegmentSize;
        }
    }

    /// <summary>One layout attempt; false when the curve leaves the play area.</summary>
    public bool SinSquiggleFound(Vector3 origin, float medallionSpacing, float lineLength, out Vector3[] positions)
    {
        float theta0 = Rng.Range(-MathF.PI, MathF.PI);
        float amplitude = angleRange * Rng.value;
        float sign = Rng.value > 0.5f ? 1f : -1f;
        var list = new List<Vector3>();
        positions = Array.Empty<Vector3>();
        if (lineLength <= medallionSpacing) return true;

        var area = BorderWallController.playAreaRect;
        float r = medallionSpacing;
        var prev = origin;
        while (true)
        {
            float angle = theta0 + sign * amplitude * MathF.Sin(r / (0.15f * r + 1));
            var p = new Vector3(origin.X + r * MathF.Cos(angle), origin.Y + r * MathF.Sin(angle), 0);
            if (!area.Contains(p))
            {
                positions = list.ToArray();
                return false;
            }
            if (Vector3.Distance(prev, p) > fillerMedallionThreshold * medallionSpacing) list.Add((prev + p) / 2f);
            list.Add(p);
            r += medallionSpacing;
            if (r >= lineLength)
            {
                positions = list.ToArray();
                return true;
            }
            prev = p;
        }
    }

    /// <summary>Collects the next medallion in order when the finger is within reach of it; at most one per call.</summary>
    public void CheckDragMedallion(Vector2 touchPosition)
    {
        if (coinsCollected < 0 || coinsCollected >= medallionPool.Count) return;
        var m = medallionPool[coinsCollected];
        if (m.IsDestroyed || !m.sceneObject.activeInHierarchy) return;
        var p = m.transform.position;
        if (Vector2.Distance(new Vector2(p.X, p.Y), touchPosition) >= medallionCollectDistance) return;
        if (SettingsController.hapticsOn) Wiring.Need(SoundManager.Instance, nameof(MedallionPlacementController))?.Vibrate(VibrationType.pickup);
        m.GetCollected();
        coinsCollected++;
        if (coinsCollected < medallionPool.Count) medallionPool[coinsCollected].TurnOnGuideSparkle();
    }

    /// <summary>More than the threshold's share of the trail was collected (the first medallion counts too).</summary>
    public bool EnoughMedallionsCollected() => coinsCollected > (int)MathF.Floor(coinCollectionThreshold * numMedallionsThisTurn);
}
