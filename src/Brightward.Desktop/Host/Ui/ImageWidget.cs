using Brightward.Engine;
using Myra.Graphics2D;

namespace Brightward.Desktop.Host.Ui;

/// <summary>An engine image: picture or plain colour, fill amount, pressed look when it is part of a held button.</summary>
public sealed class ImageWidget(UiContext ui, Image image) : MirrorWidget(ui)
{
    public Image image { get; } = image;

    protected override bool blocksInput => image.raycastTarget;

    public override void InternalRender(RenderContext context)
    {
        var o = Origin;
        bool pressed = ui.isPressed(image.sceneObject);
        float sink = pressed ? UiContext.PressedSink : 0f;
        // Engine angles turn counter-clockwise with y up; the screen's y runs down.
        float turn = -image.sceneObject.rotationZ * MathF.PI / 180f;
        var pivot = new Microsoft.Xna.Framework.Vector2(o.X + exact.width / 2f, o.Y + sink + exact.height / 2f);
        UiImagePainter.Paint(new RenderContextSink(context, ui.scale, turn, pivot), ui, image, o.X, o.Y + sink, exact.width, exact.height,
            pressed ? UiContext.PressedShade : 1f);
    }
}
