using System.Globalization;
using System.Numerics;
using Brightward.Engine;

namespace Brightward.Game.Field;

public sealed partial class BorderWallController
{
    /// <summary>Where unused wall segments wait, out of sight.</summary>
    public static readonly Vector3 ParkedPosition = new(-1000, -1000, 1);

    /// <summary>
    /// Shows the wall for a puck phase: the segment pool, the gap parameters at their resting values, and the
    /// closed wall. The pool is kept across calls: segments made by an earlier call are reused, so a mode change
    /// never leaves orphaned copies behind.
    /// </summary>
    public void Init()
    {
        if (wallBackground != null) wallBackground.enabled = true;
        if (innerBackground != null) innerBackground.enabled = true;
        ShowCorners(true);
        BuildPool();
        BuildColliders();

        numGaps = 0;
        gapSize = 0;
        gapCollapseSpeed = baseGapSize / maxGapCollapseTime;
        gapSpeed = moveClockwise ? minGapSpeed : -minGapSpeed;
        isOpening = false;
        isClosing = false;
        SetupForRound();
        DrawLines();
        numGaps = maxNumGaps;
    }

    void BuildPool()
    {
        if (wallTemplate == null) return;
        int count = Math.Max(0, wallCount);
        if (walls.Length == count) return;
        var pool = new SceneObject[count];
        int kept = 0;
        for (; kept < Math.Min(count, walls.Length); kept++) pool[kept] = walls[kept];
        for (int i = walls.Length - 1; i >= count; i--) walls[i].SetActive(false);
        for (int i = kept; i < count; i++)
        {
            var copy = Template.Copy(wallTemplate, sceneObject, ParkedPosition);
            copy.name = "WallSegment " + i.ToString(CultureInfo.InvariantCulture);
            copy.localScale = wallTemplate.localScale;
            copy.SetActive(true);
            pool[i] = copy;
        }
        walls = pool;
    }

    void ShowCorners(bool shown)
    {
        Show(topLeftObject); Show(topRightObject); Show(botRightObject); Show(botLeftObject);

        void Show(SceneObject? piece)
        {
            var sr = piece?.GetComponent<SpriteRenderer>();
            if (sr != null) sr.enabled = shown;
        }
    }

    /// <summary>
    /// One drawing pass: walks the border points in line-space order and lays a segment over every stretch
    /// where the wall is present, animating the corner pieces where a gap reaches into their region.
    /// </summary>
    public void DrawLines()
    {
        currentWallIndex = 0;
        SortPoints(allPoints);
        bool drawing = IsInitiallyDrawing();
        for (int i = 0; i + 1 < allPoints.Count; i++)
        {
            var a = allPoints[i];
            var b = allPoints[i + 1];
            if (a.type == PointType.CornerStart)
            {
                float d = b.position - a.position;
                if (b.type == PointType.GapStart)
                {
                    AdditiveAnimateCorner(a.corner!, d);
                    drawing = false;
                }
                else if (b.type == PointType.GapEnd)
                {
                    SubtractiveAnimateCorner(a.corner!, d);
                    drawing = true;
                }
                else if (drawing) AdditiveAnimateCorner(a.corner!, d);
                else SubtractiveAnimateCorner(a.corner!, d);
            }
            else if (b.type != PointType.CornerEnd)
            {
                if (drawing) DrawLineSegment(LineSpaceToWorld(a.position, 0), LineSpaceToWorld(b.position, 0));
                if (b.type == PointType.GapStart) drawing = false;
                else if (b.type == PointType.GapEnd) drawing = true;
            }
        }
        if (drawing && allPoints.Count > 0)
            DrawLineSegment(LineSpaceToWorld(allPoints[^1].position, 0), LineSpaceToWorld(allPoints[0].position, 0));
        for (int i = currentWallIndex; i < walls.Length; i++) walls[i].position = ParkedPosition;
        ParkColliders(currentWallIndex);
    }

    /// <summary>Lays the next wall segment from <paramref name="start"/> to <paramref name="end"/>, outside the play area.</summary>
    public void DrawLineSegment(Vector2 start, Vector2 end)
    {
        // The pool holds 4 + maxNumGaps segments, the most one pass can need; a smaller pool draws what it has.
        if (currentWallIndex >= walls.Length) return;
        var segment = walls[currentWallIndex];
        float t = Thickness;
        var d = end - start;
        var mid = start + d / 2;
        float degrees;
        Vector2 outward;
        if (MathF.Abs(d.X) > MathF.Abs(d.Y))
        {
            if (d.X > 0) { degrees = 0; outward = new Vector2(0, t / 2); }
            else { degrees = 180; outward = new Vector2(0, -t / 2); }
        }
        else if (d.Y > 0) { degrees = 90; outward = new Vector2(-t / 2, 0); }
        else { degrees = 270; outward = new Vector2(t / 2, 0); }
        float length = d.Length();
        var centre = mid + outward;
        segment.position = new Vector3(centre, 0);
        segment.localScale = new Vector3(length, t, 1);
        segment.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        PlaceColliders(currentWallIndex, centre, d, length, degrees);
        currentWallIndex++;
    }

    /// <summary>Draws the corner piece over the first <paramref name="length"/> of its region.</summary>
    public void AdditiveAnimateCorner(Corner corner, float length)
    {
        float a = cornerAnimationLength;
        var piece = corner.cornerObject;
        var s = TemplateScale;
        if (Approximately(a, 0))
        {
            piece.localScale = s;
            piece.position = corner.originPosition;
            return;
        }
        CornerAngles(piece, out float theta, out float m, out float thetaPrime);
        float k = length / a;
        piece.position = corner.originPosition + Rot(m, new Vector3(0, -(1 - k) * s.Y / 2, 0));
        piece.localScale = Rot(thetaPrime, new Vector3(1, k, 1)) * s;
    }

    /// <summary>Draws the corner piece over its region after the first <paramref name="length"/>.</summary>
    public void SubtractiveAnimateCorner(Corner corner, float length)
    {
        float a = cornerAnimationLength;
        var piece = corner.cornerObject;
        var s = TemplateScale;
        if (Approximately(a, 0))
        {
            piece.localScale = Vector3.Zero;
            return;
        }
        CornerAngles(piece, out float theta, out float m, out float thetaPrime);
        float f = (a - length) / a;
        piece.position = corner.originPosition + Rot(m, new Vector3((1 - f) * s.X / 2, 0, 0));
        piece.localScale = Rot(thetaPrime, new Vector3(f, 1, 1)) * s;
    }

    /// <summary>The piece's turn θ (0 to 360), and the turns m and θ' of its animation; upright pieces stand at 90 or 270.</summary>
    static void CornerAngles(SceneObject piece, out float theta, out float m, out float thetaPrime)
    {
        theta = piece.eulerAngles.Z;
        bool upright = Approximately(theta, 90) || Approximately(theta, 270);
        m = upright ? -theta : theta;
        thetaPrime = upright ? theta + 90 : theta;
    }

    /// <summary>A turn by <paramref name="degrees"/> about the view axis.</summary>
    static Vector3 Rot(float degrees, Vector3 v)
    {
        float r = degrees * MathF.PI / 180f;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector3(v.X * c - v.Y * s, v.X * s + v.Y * c, v.Z);
    }
}
