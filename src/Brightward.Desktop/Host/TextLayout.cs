using FontStashSharp;
using Microsoft.Xna.Framework;

namespace Brightward.Desktop.Host;

/// <summary>Breaks text into lines that fit a width (at spaces; a long word stays whole) and measures them.</summary>
public static class TextLayout
{
    public static List<string> Lines(SpriteFontBase font, string text, float maxWidth, bool wrap)
    {
        var result = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || maxWidth <= 0 || font.MeasureString(paragraph).X <= maxWidth) { result.Add(paragraph); continue; }
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var attempt = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && font.MeasureString(attempt).X > maxWidth)
                {
                    result.Add(line);
                    line = word;
                }
                else line = attempt;
            }
            result.Add(line);
        }
        return result;
    }

    /// <summary>Top-left of each line for a block aligned inside a box (0 = left/top, 0.5 = centre, 1 = right/bottom).</summary>
    public static IEnumerable<(string line, Vector2 at)> Place(SpriteFontBase font, IReadOnlyList<string> lines,
        float boxX, float boxY, float boxW, float boxH, float alignX, float alignY)
    {
        float lineH = font.LineHeight;
        float blockH = lineH * lines.Count;
        float y = boxY + (boxH - blockH) * alignY;
        foreach (var l in lines)
        {
            float w = font.MeasureString(l).X;
            yield return (l, new Vector2(boxX + (boxW - w) * alignX, y));
            y += lineH;
        }
    }
}
