using FontStashSharp;

namespace Brightward.Desktop.Host;

/// <summary>
/// Inter (the font Myra ships as a resource) at logical sizes, rasterised at the window's scale so text is
/// crisp at any window size: sizes and metrics stay in logical units, glyphs are drawn at S times that.
/// A new font system is made when the scale changes (its resolution factor is fixed at construction).
/// </summary>
public sealed class FontLibrary : IDisposable
{
    const string InterResource = "Myra.Resources.Inter-Regular.ttf";
    static byte[]? interBytes;

    FontSystem? system;

    public float scale { get; private set; }

    public FontLibrary(float scale) => SetScale(scale);

    public static byte[] InterBytes()
    {
        if (interBytes != null) return interBytes;
        using var s = typeof(Myra.Graphics2D.UI.Desktop).Assembly.GetManifestResourceStream(InterResource)
            ?? throw new InvalidOperationException($"The font resource {InterResource} is missing from Myra.");
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return interBytes = ms.ToArray();
    }

    /// <summary>True when the scale changed and the fonts were rebuilt.</summary>
    public bool SetScale(float newScale)
    {
        newScale = MathF.Max(0.25f, newScale);
        if (system != null && MathF.Abs(newScale - scale) < 0.01f) return false;
        system?.Dispose();
        system = new FontSystem(new FontSystemSettings
        {
            FontResolutionFactor = newScale,
            KernelWidth = 1,
            KernelHeight = 1,
            TextureWidth = 2048,
            TextureHeight = 2048,
        });
        system.AddFont(InterBytes());
        scale = newScale;
        return true;
    }

    /// <summary>The font at a logical size (whole sizes from 4 up, so the glyph cache stays small).</summary>
    public DynamicSpriteFont Get(float logicalSize) =>
        system!.GetFont(MathF.Max(4f, MathF.Round(logicalSize)));

    public void Dispose() => system?.Dispose();
}
