using System.Numerics;

namespace Brightward.Engine;

/// <summary>
/// A rectangle of the user interface: anchors (0..1 of the parent rectangle), pivot, anchored position
/// and size delta, in canvas units with y up. Its scale is the object's local scale.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchoredPosition { get; set; }
    public Vector2 sizeDelta { get; set; } = new(100, 100);

    public Canvas? canvas
    {
        get
        {
            for (var o = sceneObject; o != null; o = o.parent)
            {
                var c = o.GetComponent<Canvas>();
                if (c != null) return c;
            }
            return null;
        }
    }

    UIRect? ParentRect => sceneObject.parent?.GetComponent<UIRect>();

    /// <summary>This rectangle in the canvas, unscaled by its own scale.</summary>
    public Rect rect
    {
        get
        {
            Rect parent;
            var pr = ParentRect;
            if (pr != null) parent = pr.canvasRect;
            else
            {
                var c = canvas;
                var size = c?.size ?? new Vector2(540, 960);
                parent = new Rect(0, 0, size.X, size.Y);
            }
            float x0 = parent.x + parent.width * anchorMin.X, x1 = parent.x + parent.width * anchorMax.X;
            float y0 = parent.y + parent.height * anchorMin.Y, y1 = parent.y + parent.height * anchorMax.Y;
            float w = x1 - x0 + sizeDelta.X, h = y1 - y0 + sizeDelta.Y;
            // The anchored position places the pivot relative to the anchors' reference point.
            float refX = x0 + (x1 - x0) * pivot.X, refY = y0 + (y1 - y0) * pivot.Y;
            float px = refX + anchoredPosition.X, py = refY + anchoredPosition.Y;
            return new Rect(px - w * pivot.X, py - h * pivot.Y, w, h);
        }
    }

    /// <summary>The rectangle in canvas units with this object's and its parents' scales applied about the pivots.</summary>
    public Rect canvasRect
    {
        get
        {
            var r = rect;
            var s = sceneObject.lossyScale;
            float w = r.width * s.X, h = r.height * s.Y;
            var pivotPoint = new Vector2(r.x + r.width * pivot.X, r.y + r.height * pivot.Y);
            return new Rect(pivotPoint.X - w * pivot.X, pivotPoint.Y - h * pivot.Y, w, h);
        }
    }

    /// <summary>The rectangle in screen pixels (y down).</summary>
    public Rect screenRect
    {
        get
        {
            var c = canvas;
            var r = canvasRect;
            if (c == null) return r;
            var a = c.CanvasToScreen(new Vector2(r.xMin, r.yMax));
            var b = c.CanvasToScreen(new Vector2(r.xMax, r.yMin));
            return Rect.MinMax(a.X, a.Y, b.X, b.Y);
        }
    }

    public bool ContainsScreenPoint(Vector2 screen) => screenRect.Contains(screen);

    /// <summary>A screen point as a point of this rectangle's local space (origin at the pivot, canvas units).</summary>
    public Vector2 ScreenPointToLocalPoint(Vector2 screen)
    {
        var c = canvas;
        var p = c?.ScreenToCanvas(screen) ?? screen;
        var r = canvasRect;
        var pivotPoint = new Vector2(r.x + r.width * pivot.X, r.y + r.height * pivot.Y);
        var s = sceneObject.lossyScale;
        return new Vector2((p.X - pivotPoint.X) / (s.X == 0 ? 1 : s.X), (p.Y - pivotPoint.Y) / (s.Y == 0 ? 1 : s.Y));
    }

    /// <summary>Stretches to fill the parent.</summary>
    public UIRect Fill()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
        return this;
    }
}
