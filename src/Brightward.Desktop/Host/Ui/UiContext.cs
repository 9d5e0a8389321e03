namespace Brightward.Desktop.Host.Ui;

/// <summary>What the bridge's widgets share: pictures, shapes, fonts, the window scale, the pressed look.</summary>
public sealed class UiContext(PictureCache pictures, ShapeAtlas shapes, FontLibrary fonts)
{
    public PictureCache pictures { get; } = pictures;
    public ShapeAtlas shapes { get; } = shapes;
    public FontLibrary fonts { get; } = fonts;
    public float scale => fonts.scale;

    /// <summary>True when the object sits on (or under) a button that is held down.</summary>
    public Func<Engine.SceneObject, bool> isPressed { get; set; } = _ => false;

    /// <summary>How far a pressed button's content sinks, in logical pixels.</summary>
    public const float PressedSink = 2f;
    public const float PressedShade = 0.86f;
}
