using System.Numerics;
using Brightward.Engine;
using Brightward.Game.Progression;

namespace Brightward.Game.Field;

public sealed partial class BorderWallController
{
    public List<BorderPoint> startPoints = new();
    public List<BorderPoint> endPoints = new();
    public List<BorderPoint> allPoints = new();

    /// <summary>
    /// Places the gaps and corner points for a new turn. The gaps fall at random along the whole wall, each
    /// between 40 % and 60 % of the way from the previous one to the end of the lap, with room held back for
    /// the gaps still to come (counted with <see cref="maxNumGaps"/>).
    /// </summary>
    public void SetupForRound()
    {
        var level = LevelUpController.Instance;
        if (level != null) successesAtMinGapCollapseTime = level.maxComboMultiplier;

        ComputeGeometry();
        float h = Thickness / 2;
        PlaceCorner(topLeftObject, topLeftBackground, new Vector3(topLeftCorner.X - h, topLeftCorner.Y + h, 0));
        PlaceCorner(topRightObject, topRightBackground, new Vector3(topRightCorner.X + h, topRightCorner.Y + h, 0));
        PlaceCorner(botRightObject, botRightBackground, new Vector3(botRightCorner.X + h, botRightCorner.Y - h, 0));
        PlaceCorner(botLeftObject, botLeftBackground, new Vector3(botLeftCorner.X - h, botLeftCorner.Y - h, 0));
        currentWallIndex = 0;

        startPoints = new List<BorderPoint>(maxNumGaps);
        endPoints = new List<BorderPoint>(maxNumGaps);
        allPoints = new List<BorderPoint>(8 + 2 * maxNumGaps);

        float p = perimeter;
        float v = Rng.value * p;
        float prev = v;
        for (int i = 0; i < numGaps; i++)
        {
            float r = Rng.value;
            float s = prev + (0.4f + 0.2f * r) * (p + v - prev - baseGapSize * (maxNumGaps - 1 - i));
            prev = s;
            var start = new BorderPoint(WrapLinePosition(s), PointType.GapStart);
            var end = new BorderPoint(WrapLinePosition(start.position + baseGapSize), PointType.GapEnd);
            startPoints.Add(start);
            endPoints.Add(end);
            allPoints.Add(start);
            allPoints.Add(end);
        }

        float g = cornerAnimationLength;
        AddCornerPoints(PointType.CornerStart, 0);
        AddCornerPoints(PointType.CornerEnd, g);
        isCurrentlyDrawing = false;
    }

    void PlaceCorner(SceneObject? piece, SceneObject? background, Vector3 at)
    {
        if (piece != null) piece.position = at;
        if (background != null) background.position = at;
    }

    void AddCornerPoints(PointType type, float shift)
    {
        AddCornerPoint(topLeftObject, topLeftCornerOnLine + shift, type);
        AddCornerPoint(topRightObject, topRightCornerOnLine + shift, type);
        AddCornerPoint(botRightObject, botRightCornerOnLine + shift, type);
        AddCornerPoint(botLeftObject, botLeftCornerOnLine + shift, type);
    }

    void AddCornerPoint(SceneObject? piece, float position, PointType type)
    {
        // A wall without corner pieces still has its corner regions; a stand-in keeps the drawing pass uniform.
        var o = piece;
        if (o == null)
        {
            cornerStandIn ??= sceneObject.scene!.CreateObject("CornerStandIn", sceneObject, active: false);
            o = cornerStandIn;
        }
        allPoints.Add(new BorderPoint(position, type, new Corner(o, o.position)));
    }

    SceneObject? cornerStandIn;

    /// <summary>The line position of each gap's centre, in the current order of <see cref="startPoints"/>.</summary>
    public float[] GetGapCenterPoints()
    {
        var centres = new float[startPoints.Count];
        for (int i = 0; i < centres.Length; i++) centres[i] = WrapLinePosition(startPoints[i].position + gapSize / 2);
        return centres;
    }

    /// <summary>The world point (z = 0) of the centre of the gap that starts lowest in line space; zero with no gap.</summary>
    public Vector3 GetAimingLinePosition()
    {
        if (startPoints == null || endPoints == null || allPoints == null || startPoints.Count == 0) return Vector3.Zero;
        var first = startPoints[0];
        foreach (var s in startPoints) if (s.position < first.position) first = s;
        var p = LineSpaceToWorld(first.position + gapSize / 2, 0);
        return new Vector3(p.X, p.Y, 0);
    }

    /// <summary>Whether the wall is present at line position 0: false only when a gap wraps over it.</summary>
    public bool IsInitiallyDrawing()
    {
        if (startPoints.Count == 0) return true;
        SortPoints(startPoints);
        SortPoints(endPoints);
        return startPoints[0].position < endPoints[0].position;
    }

    /// <summary>The nearest gap end strictly above a gap start, else the lowest gap end.</summary>
    public float GetCorrespondingEndPoint(float startPosition)
    {
        SortPoints(endPoints);
        foreach (var e in endPoints) if (e.position > startPosition) return e.position;
        return endPoints.Count > 0 ? endPoints[0].position : startPosition;
    }

    /// <summary>
    /// Ascending by position. An insertion sort: the lists hold at most 8 + 2 × the gap count and are nearly
    /// sorted from the frame before, and it runs every frame without allocating.
    /// </summary>
    static void SortPoints(List<BorderPoint> points)
    {
        for (int i = 1; i < points.Count; i++)
        {
            var p = points[i];
            int j = i - 1;
            while (j >= 0 && points[j].CompareTo(p) > 0)
            {
                points[j + 1] = points[j];
                j--;
            }
            points[j + 1] = p;
        }
    }
}
