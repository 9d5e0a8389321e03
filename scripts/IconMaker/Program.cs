using IconMaker;
using SkiaSharp;

// Usage: IconMaker <svg> <output folder>
// Writes icon.png (512 px, the Linux icon), Brightward.ico (Windows) and Brightward.icns (macOS).
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: IconMaker <svg> <output folder>");
    return 2;
}
var svgText = File.ReadAllText(args[0]);
var outDir = Directory.CreateDirectory(args[1]).FullName;

File.WriteAllBytes(Path.Combine(outDir, "icon.png"), Render(svgText, 512));
File.WriteAllBytes(Path.Combine(outDir, "Brightward.ico"), IconFiles.Ico(new[] { 16, 24, 32, 48, 64, 128, 256 }.Select(s => (s, Render(svgText, s)))));
// icns entry types by pixel size: PNG payloads, as macOS has read them since 10.7.
var icns = new (string type, int size)[] { ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024) };
File.WriteAllBytes(Path.Combine(outDir, "Brightward.icns"), IconFiles.Icns(icns.Select(e => (e.type, Render(svgText, e.size)))));
Console.WriteLine($"icons written to {outDir}");
return 0;

static byte[] Render(string svgText, int size)
{
    using var svg = new Svg.Skia.SKSvg();
    var picture = svg.FromSvg(svgText) ?? throw new InvalidDataException("the SVG did not parse");
    var cull = picture.CullRect;
    using var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
    using (var canvas = new SKCanvas(bitmap))
    {
        canvas.Clear(SKColors.Transparent);
        // Keep the art's proportions and centre it in the square.
        var scale = Math.Min(size / cull.Width, size / cull.Height);
        canvas.Translate((size - cull.Width * scale) / 2, (size - cull.Height * scale) / 2);
        canvas.Scale(scale);
        canvas.DrawPicture(picture);
    }
    using var image = SKImage.FromBitmap(bitmap);
    using var data = image.Encode(SKEncodedImageFormat.Png, 100);
    return data.ToArray();
}
