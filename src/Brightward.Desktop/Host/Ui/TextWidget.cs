/*
 * Lays out and draws a text component afresh on each render, so a changed text, size or rectangle
 * needs no invalidation here. TextLayout breaks the lines and places them in the exact rectangle,
 * using the fractions Align gives for the anchor.
 */
using Brightward.Engine;
using Microsoft.Xna.Framework;
using Myra.Graphics2D;

namespace Brightward.Desktop.Host.Ui;

/// <summary>An engine text: Inter at its size, colour and alignment, wrapped to its rectangle when asked.</summary>
public sealed class TextWidget(UiContext ui, Text text) : MirrorWidget(ui)
{
    public Text text { get; } = text;

    public override void InternalRender(RenderContext context)
    {
        if (string.IsNullOrEmpty(text.text)) return;
        var color = ColorConvert.Premultiplied(text.color);
        if (color.A == 0) return;
        // Sizes are in canvas units; a canvas laid out for another reference size scales them.
        float k = text.GetComponent<UIRect>()?.canvas?.scaleFactor ?? 1f;
        var font = ui.fonts.Get(text.fontSize * k);
        var o = Origin;
        // The same sink as ImageWidget's, so a held button's label moves with its picture.
        if (ui.isPressed(text.sceneObject)) o.Y += UiContext.PressedSink;
        var (ax, ay) = Align(text.alignment);
        var lines = TextLayout.Lines(font, text.text, exact.width, text.wrap);
        // Bold is a second draw shifted right by a thirtieth of the scaled size, but at least one
        // screen pixel: size 60 at k 1 shifts 2 units. Line widths are measured without it.
        float bold = text.bold ? MathF.Max(1f / ui.scale, text.fontSize * k / 30f) : 0f;
        foreach (var (line, at) in TextLayout.Place(font, lines, o.X, o.Y, exact.width, exact.height, ax, ay))
        {
            context.DrawString(font, line, at, color, Vector2.One, 0f);
            if (bold > 0) context.DrawString(font, line, at + new Vector2(bold, 0), color, Vector2.One, 0f);
        }
    }

    /// <summary>
    /// The last arm takes LowerRight and also any undefined value, so this does not throw.
    /// </summary>
    public static (float x, float y) Align(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => (0f, 0f), TextAnchor.UpperCenter => (0.5f, 0f), TextAnchor.UpperRight => (1f, 0f),
        TextAnchor.MiddleLeft => (0f, 0.5f), TextAnchor.MiddleCenter => (0.5f, 0.5f), TextAnchor.MiddleRight => (1f, 0.5f),
        TextAnchor.LowerLeft => (0f, 1f), TextAnchor.LowerCenter => (0.5f, 1f), _ => (1f, 1f),
    };
}
