/*
 * Packs finished PNG images into icon files in memory: ICO puts a directory of sizes and offsets
 * before all the images, ICNS a short header before each one.
 */
using System.Buffers.Binary;

namespace IconMaker;

/// <summary>Icon containers whose entries are PNG images (ICO since Windows Vista, ICNS since macOS 10.7).</summary>
static class IconFiles
{
    public static byte[] Ico(IEnumerable<(int size, byte[] png)> images)
    {
        // Listed once: the count is written first, and a lazy sequence would render its images
        // again on each pass.
        var list = images.ToList();
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write((ushort)0);           // reserved
        w.Write((ushort)1);           // type: icon
        w.Write((ushort)list.Count);
        // Image data follows the 6-byte header and the 16-byte entries, so seven images start at
        // 118.
        var offset = 6 + 16 * list.Count;
        foreach (var (size, png) in list)
        {
            w.Write((byte)(size >= 256 ? 0 : size));  // 0 means 256
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0);         // no palette
            w.Write((byte)0);
            w.Write((ushort)1);       // colour planes
            w.Write((ushort)32);      // bits per pixel
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }
        // Must keep the entries' order, which their offsets assume.
        foreach (var (_, png) in list) w.Write(png);
        return ms.ToArray();
    }

    public static byte[] Icns(IEnumerable<(string type, byte[] png)> images)
    {
        var list = images.ToList();
        var total = 8 + list.Sum(e => 8 + e.png.Length);
        var result = new byte[total];
        "icns"u8.CopyTo(result);
        BinaryPrimitives.WriteInt32BigEndian(result.AsSpan(4), total);
        var at = 8;
        foreach (var (type, png) in list)
        {
            // Needs four ASCII characters; the length overwrites a fifth.
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(result, at);
            // The length includes this 8-byte header: 100 PNG bytes give 108.
            BinaryPrimitives.WriteInt32BigEndian(result.AsSpan(at + 4), 8 + png.Length);
            png.CopyTo(result, at + 8);
            at += 8 + png.Length;
        }
        return result;
    }
}
