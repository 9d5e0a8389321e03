using Brightward.Engine;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;

namespace Brightward.Desktop.Host.Ui;

/// <summary>
/// A Myra text box standing for an engine text input. Draws a field of its own (white, rounded, an accent line
/// when focused) only when the engine object brings no image as its background.
/// </summary>
public sealed class FieldTextBox : TextBox
{
    static readonly Color FieldFill = Color.FromHex("#FFFFFF");
    static readonly Color FieldEdge = Color.FromHex("#C9D1DE");
    static readonly Color FocusEdge = Color.FromHex("#3FA7D6");
    static readonly Color PlaceholderInk = Color.FromHex("#98A0B0");

    /// <summary>Logical pixels between the field's edge and its text, on either side.</summary>
    public const int SideMargin = 14;

    readonly UiContext ui;

    public TextInput target { get; }
    /// <summary>The engine text as last copied either way; a difference means the game changed it.</summary>
    public string lastText { get; set; } = "";
    public bool drawsField { get; set; }

    public FieldTextBox(UiContext ui, TextInput target)
    {
        this.ui = ui;
        this.target = target;
        Background = null; FocusedBackground = null; DisabledBackground = null; OverBackground = null;
        Border = null; FocusedBorder = null; OverBorder = null; DisabledBorder = null;
        Padding = new Thickness(0, 0, 0, 0);
        // The field is drawn round the box, in its side margins; the text is clipped to the box itself.
        ClipToBounds = false;
        TextVerticalAlignment = VerticalAlignment.Top;
        Multiline = false;
        Wrap = false;
        AcceptsKeyboardFocus = true;
    }

    /// <summary>A masked field gives nothing to the clipboard: copy and cut do nothing there.</summary>
    public override void OnKeyDown(Microsoft.Xna.Framework.Input.Keys k)
    {
        if (PasswordField && k is Microsoft.Xna.Framework.Input.Keys.C or Microsoft.Xna.Framework.Input.Keys.X
            && Desktop?.DownKeys is { } down
            && (down[(int)Microsoft.Xna.Framework.Input.Keys.LeftControl] || down[(int)Microsoft.Xna.Framework.Input.Keys.RightControl])) return;
        base.OnKeyDown(k);
    }

    public override void InternalRender(RenderContext context)
    {
        var a = ActualBounds;
        if (drawsField)
        {
            var b = new Microsoft.Xna.Framework.Rectangle(a.X - SideMargin, a.Y - Padding.Top, a.Width + 2 * SideMargin, a.Height + Padding.Top + Padding.Bottom);
            var sink = new RenderContextSink(context, ui.scale);
            float r = MathF.Min(12f, b.Height / 2f);
            var edge = IsKeyboardFocused ? FocusEdge : FieldEdge;
            float t = IsKeyboardFocused ? 2f : 1.25f;
            ui.shapes.FillRounded(sink, b.X, b.Y, b.Width, b.Height, r, ColorConvert.Premultiplied(edge));
            ui.shapes.FillRounded(sink, b.X + t, b.Y + t, b.Width - 2 * t, b.Height - 2 * t, MathF.Max(0, r - t), ColorConvert.Premultiplied(FieldFill));
        }
        // A text longer than the box scrolls inside it and never runs into the margins.
        var oldScissor = context.Scissor;
        var textArea = context.Transform.Apply(new Microsoft.Xna.Framework.Rectangle(a.X, a.Y - Padding.Top, a.Width, a.Height + Padding.Top + Padding.Bottom));
        context.Scissor = Microsoft.Xna.Framework.Rectangle.Intersect(oldScissor, textArea);
        try { base.InternalRender(context); }
        finally { context.Scissor = oldScissor; }
        if (string.IsNullOrEmpty(Text) && !string.IsNullOrEmpty(target.placeholder) && Font != null)
        {
            // Our own placeholder, in the field's font and a soft ink, where the text will start.
            var size = Font.MeasureString(target.placeholder);
            var at = new Microsoft.Xna.Framework.Vector2(a.X + (IsKeyboardFocused ? 3f : 0f), a.Y);
            context.DrawString(Font, target.placeholder, at, ColorConvert.Premultiplied(PlaceholderInk), Microsoft.Xna.Framework.Vector2.One, 0f);
        }
    }
}
