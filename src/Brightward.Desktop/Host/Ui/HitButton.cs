using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using EButton = Brightward.Engine.Button;

namespace Brightward.Desktop.Host.Ui;

/// <summary>
/// The clickable area of an engine button or switch: draws nothing itself (the engine's images and texts are the
/// look) except the default look of a switch that has no picture of its own.
/// </summary>
public sealed class HitButton : Button
{
    public Engine.Selectable target { get; }

    public HitButton(Engine.Selectable target)
    {
        this.target = target;
        Background = null; OverBackground = null; PressedBackground = null; FocusedBackground = null; DisabledBackground = null;
        Border = null; OverBorder = null; FocusedBorder = null; DisabledBorder = null;
        Padding = new Thickness(0);
        AcceptsKeyboardFocus = false;
        Content = null;
    }

    public bool isButton => target is EButton;
}
