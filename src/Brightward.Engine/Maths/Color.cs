/*
 * Provides colour values with arithmetic, blending and conversion from hex text and HSV. Channels
 * are not clamped, so sums, differences and unclamped blends can leave 0..1.
 */
using System.Globalization;

namespace Brightward.Engine;

/// <summary>An RGBA colour with float channels in 0..1 (not premultiplied).</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1, 1);
    public static readonly Color black = new(0, 0, 0, 1);
    public static readonly Color clear = new(0, 0, 0, 0);

    public Color WithAlpha(float alpha) => this with { a = alpha };

    public static Color Lerp(Color x, Color y, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return LerpUnclamped(x, y, t);
    }

    /// <summary>
    /// A t outside 0..1 extrapolates: from 0.2 to 0.6, t = 1.5 gives 0.8.
    /// </summary>
    public static Color LerpUnclamped(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static Color operator -(Color x, Color y) => new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a);
    /// <summary>
    /// Alpha is scaled too: white * 0.5 is half transparent. WithAlpha can set it back.
    /// </summary>
    public static Color operator *(Color x, float s) => new(x.r * s, x.g * s, x.b * s, x.a * s);

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        var s = hex.TrimStart('#');
        if (s.Length != 6 && s.Length != 8) throw new FormatException($"Not a colour: {hex}");
        // Reads two hex digits as one channel: "80" is 128, and 128 / 255 is about 0.502.
        float C(int i) => int.Parse(s.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;
        return new Color(C(0), C(2), C(4), s.Length == 8 ? C(6) : 1f);
    }

    /// <summary>HSV (each 0..1) to RGB, alpha 1.</summary>
    public static Color FromHsv(float h, float s, float v)
    {
        if (s <= 0f) return new Color(v, v, v, 1f);
        // Wraps the hue, so 1.25 and 0.25 are the same colour, then scales it to six sectors.
        h = (h - MathF.Floor(h)) * 6f;
        // The remainder catches a tiny negative hue that rounds up to exactly 6.
        int i = (int)MathF.Floor(h) % 6;
        float f = h - MathF.Floor(h);
        // For h = 0.25, s = 1, v = 1: sector 1, f = 0.5, p = 0, q = 0.5, giving (0.5, 1, 0).
        float p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return i switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }
}
