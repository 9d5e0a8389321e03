using Brightward.Engine;
using Myra.Graphics2D.UI;

namespace Brightward.Desktop.Host.Ui;

/// <summary>
/// Base of the widgets that draw an engine component. Myra places widgets on whole logical pixels; the exact
/// (fractional) rectangle is kept here and drawn as is.
/// </summary>
public abstract class MirrorWidget : Widget
{
    protected MirrorWidget(UiContext ui) { this.ui = ui; }

    protected readonly UiContext ui;

    /// <summary>The component's rectangle in logical pixels (y down).</summary>
    public Rect exact { get; private set; }

    public void Place(Rect r)
    {
        exact = r;
        UiPlacement.Apply(this, r);
    }

    /// <summary>Where the exact rectangle's top-left lies in this widget's drawing coordinates.</summary>
    protected Microsoft.Xna.Framework.Vector2 Origin =>
        new(ActualBounds.X + (exact.x - Left), ActualBounds.Y + (exact.y - Top));

    /// <summary>Pictures and texts let clicks through to what lies under them, unless they block on purpose.</summary>
    public override bool InputFallsThrough(Microsoft.Xna.Framework.Point localPos) => !blocksInput;

    protected virtual bool blocksInput => false;
}

public static class UiPlacement
{
    /// <summary>Sets a widget's whole-pixel bounds to cover a fractional rectangle.</summary>
    public static void Apply(Widget w, Rect r)
    {
        int left = (int)MathF.Floor(r.x), top = (int)MathF.Floor(r.y);
        int width = Math.Max(0, (int)MathF.Ceiling(r.xMax) - left), height = Math.Max(0, (int)MathF.Ceiling(r.yMax) - top);
        if (w.Left != left) w.Left = left;
        if (w.Top != top) w.Top = top;
        if (w.Width != width) w.Width = width;
        if (w.Height != height) w.Height = height;
    }
}
