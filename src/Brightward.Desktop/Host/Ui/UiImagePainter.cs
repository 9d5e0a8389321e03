using Brightward.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Color = Microsoft.Xna.Framework.Color;

namespace Brightward.Desktop.Host.Ui;

/// <summary>
/// Draws a UI image into a logical rectangle: a picture (kept in aspect when asked) or a plain colour (rounded
/// when it has a corner radius), cut to its fill amount: from the left, from the bottom, or a clockwise pie.
/// </summary>
public static class UiImagePainter
{
    public static void Paint(IQuadSink sink, UiContext ui, Image img, float x, float y, float w, float h, float shade)
    {
        var tint = ColorConvert.Premultiplied(shade < 1f ? ColorConvert.Shade(img.color, shade) : img.color);
        if (tint.A == 0 || w <= 0 || h <= 0) return;
        float fill = Math.Clamp(img.fillAmount, 0f, 1f);
        if (fill <= 0f) return;
        float s = ui.scale;

        if (img.sprite != null && ui.pictures.Source(img.sprite) is { } src)
        {
            if (img.preserveAspect)
            {
                float a = src.aspect;
                float fw = MathF.Min(w, h * a), fh = fw / a;
                x += (w - fw) / 2f; y += (h - fh) / 2f; w = fw; h = fh;
            }
            if (img.fillMethod == FillMethod.Radial360 && fill < 1f)
            {
                var pie = ui.pictures.Radial(img, img.sprite, (int)MathF.Ceiling(w * s), (int)MathF.Ceiling(h * s), fill, img.fillClockwise);
                if (pie != null) sink.Draw(pie, new Vector2(x, y), null, tint, new Vector2(w / pie.Width, h / pie.Height));
                return;
            }
            if (fill >= 1f && Steady(img) && Stretched(src.aspect, w, h))
            {
                // A picture stretched out of its aspect (a rounded panel or button laid to its widget's size) is
                // rasterised at exactly the drawn size: the shared texture would be resampled unevenly, without
                // smoothing, and its rounded edges would come out jagged.
                int pw = Math.Max(1, (int)MathF.Round(w * s)), ph = Math.Max(1, (int)MathF.Round(h * s));
                var exact = ui.pictures.Radial(img, img.sprite, pw, ph, 1f, true);
                if (exact != null) sink.Draw(exact, new Vector2(x, y), null, tint, new Vector2(w / exact.Width, h / exact.Height));
                return;
            }
            var tex = ui.pictures.Get(img.sprite, w * s, h * s)!;
            var (sx, sy, sw, sh, dx, dy, dw, dh) = Cut(img.fillMethod, fill, tex.Width, tex.Height, x, y, w, h);
            sink.Draw(tex, new Vector2(dx, dy), new Rectangle(sx, sy, sw, sh), tint, new Vector2(dw / sw, dh / sh));
            return;
        }

        if (img.sprite != null)
        {
            // A missing picture: a soft placeholder in the image's tint.
            tint = ColorConvert.Premultiplied(Engine.Color.Lerp(img.color, new Engine.Color(0.85f, 0.55f, 0.75f), 0.5f));
            ui.shapes.FillRounded(sink, x, y, w, h, MathF.Min(w, h) * 0.18f, tint);
            return;
        }
        PaintPlain(sink, ui, img, tint, fill, x, y, w, h);
    }

    /// <summary>Drawn out of the picture's own aspect by more than 1 %.</summary>
    public static bool Stretched(float aspect, float w, float h) => h > 0 && aspect > 0 && MathF.Abs(w / h / aspect - 1f) > 0.01f;

    /// <summary>
    /// At its own size: not in a scale tween or a pulse. Those change the size every frame, and the exact raster
    /// would be made anew each time; while an image moves its edges are not looked at anyway.
    /// </summary>
    static bool Steady(Image img)
    {
        var scale = img.sceneObject.lossyScale;
        return MathF.Abs(scale.X - 1f) < 1e-3f && MathF.Abs(scale.Y - 1f) < 1e-3f;
    }

    static void PaintPlain(IQuadSink sink, UiContext ui, Image img, Color tint, float fill, float x, float y, float w, float h)
    {
        switch (img.fillMethod)
        {
            case FillMethod.Horizontal: w *= fill; break;
            case FillMethod.Vertical: y += h * (1f - fill); h *= fill; break;
            case FillMethod.Radial360 when fill < 1f:
                float s = ui.scale;
                var pie = ui.pictures.RadialShape(img, (int)MathF.Ceiling(w * s), (int)MathF.Ceiling(h * s), img.cornerRadius * s, fill, img.fillClockwise);
                sink.Draw(pie, new Vector2(x, y), null, tint, new Vector2(w / pie.Width, h / pie.Height));
                return;
        }
        if (img.cornerRadius > 0) ui.shapes.FillRounded(sink, x, y, w, h, img.cornerRadius, tint);
        else ui.shapes.FillRect(sink, x, y, w, h, tint);
    }

    /// <summary>The part of the texture and of the rectangle a horizontal or vertical fill keeps.</summary>
    public static (int sx, int sy, int sw, int sh, float dx, float dy, float dw, float dh) Cut(FillMethod method, float fill,
        int texW, int texH, float x, float y, float w, float h)
    {
        switch (method)
        {
            case FillMethod.Horizontal when fill < 1f:
            {
                int sw = Math.Max(1, (int)MathF.Round(texW * fill));
                return (0, 0, sw, texH, x, y, w * sw / texW, h);
            }
            case FillMethod.Vertical when fill < 1f:
            {
                int sh = Math.Max(1, (int)MathF.Round(texH * fill));
                float dh = h * sh / texH;
                return (0, texH - sh, texW, sh, x, y + h - dh, w, dh);
            }
            default:
                return (0, 0, texW, texH, x, y, w, h);
        }
    }
}
