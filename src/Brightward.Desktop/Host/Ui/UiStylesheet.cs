using Microsoft.Xna.Framework.Graphics;
using Myra.Graphics2D.TextureAtlases;
using Myra.Graphics2D.UI.Styles;
using XColor = Microsoft.Xna.Framework.Color;

namespace Brightward.Desktop.Host.Ui;

/// <summary>
/// The look Myra gives the two kinds of widget the interface makes itself, text boxes and buttons. Everything
/// else they show comes from the game (its fonts, colours, pictures), so Myra's own default look, whose texture
/// atlas and style sheet take 60–70 ms to load on the main thread at start, is never loaded. The values are the
/// ones that default look gives: a caret and a selection of one colour each, grey text when disabled.
/// </summary>
public static class UiStylesheet
{
    /// <summary>The caret's colour, as Myra's default look stores it (premultiplied).</summary>
    public static readonly XColor Caret = new(191, 191, 187, 253);
    /// <summary>The selected text's background, as Myra's default look has it.</summary>
    public static readonly XColor SelectionFill = new(42, 95, 121, 255);
    public static readonly XColor DisabledText = new(128, 128, 128, 255);

    /// <summary>A style sheet with a text box and a button style; its two-pixel texture is released with the device.</summary>
    public static Stylesheet Make(GraphicsDevice device, FontLibrary fonts)
    {
#pragma warning disable CA2000 // Lives as long as the style sheet, which lives as long as the window.
        var pixels = new Texture2D(device, 2, 1);
#pragma warning restore CA2000
        pixels.SetData([Caret, SelectionFill]);
        var sheet = new Stylesheet
        {
            TextBoxStyle = new TextBoxStyle
            {
                TextColor = XColor.White,
                DisabledTextColor = DisabledText,
                Font = fonts.Get(20),
                Cursor = new TextureRegion(pixels, new Microsoft.Xna.Framework.Rectangle(0, 0, 1, 1)),
                Selection = new TextureRegion(pixels, new Microsoft.Xna.Framework.Rectangle(1, 0, 1, 1)),
            },
            ButtonStyle = new ButtonStyle(),
        };
        return sheet;
    }
}
