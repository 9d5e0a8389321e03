using System.Globalization;
using System.Security.Cryptography;
using Brightward.Engine;

namespace Brightward.Desktop.Host;

/// <summary>
/// Rasterised pictures kept on disk between starts, so the first screens show without rasterising their SVGs
/// again. An entry is named by the SHA-256 of the picture file's bytes and the pixel size: a changed file (a study
/// team's own picture) or a new size misses and is rasterised anew; nothing stale can be shown. A damaged or
/// unreadable entry is a miss. Entries are written beside and moved into place, so a reader never sees half.
/// Each window size and each changed picture adds entries, so the folder is kept to a size (<see cref="Prune"/>):
/// an entry found is marked as used, and the ones used longest ago go first.
/// </summary>
public sealed class PictureDiskCache(string folder)
{
    readonly Dictionary<string, string> hashes = new(StringComparer.Ordinal);

    public string Folder => folder;

    /// <summary>The cached premultiplied RGBA of the picture file at w × h, or null.</summary>
    public byte[]? TryRead(string sourcePath, int w, int h)
    {
        var entry = EntryPath(sourcePath, w, h);
        if (entry == null) return null;
        try
        {
            if (!File.Exists(entry)) return null;
            var bytes = File.ReadAllBytes(entry);
            if (bytes.Length != w * h * 4) return null;
            MarkUsed(entry);
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void Write(string sourcePath, int w, int h, byte[] rgba)
    {
        var entry = EntryPath(sourcePath, w, h);
        if (entry == null || rgba.Length != w * h * 4) return;
        WriteAtomically(entry, rgba);
    }

    /// <summary>The natural size of a vector picture, as noted when it was first parsed, or null.</summary>
    public (float w, float h)? TryReadSize(string sourcePath)
    {
        var hash = Hash(sourcePath);
        if (hash == null) return null;
        try
        {
            var entry = Path.Combine(folder, hash + ".size");
            if (!File.Exists(entry)) return null;
            var parts = File.ReadAllText(entry).Split(' ');
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            if (parts.Length == 2 && float.TryParse(parts[0], inv, out var w) && float.TryParse(parts[1], inv, out var h) && w > 0 && h > 0)
            {
                MarkUsed(entry);
                return (w, h);
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void WriteSize(string sourcePath, float w, float h)
    {
        var hash = Hash(sourcePath);
        if (hash == null) return;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        WriteAtomically(Path.Combine(folder, hash + ".size"), System.Text.Encoding.ASCII.GetBytes($"{w.ToString("R", inv)} {h.ToString("R", inv)}"));
    }

    /// <summary>
    /// Keeps the folder within <paramref name="maxBytes"/>: the entries used longest ago are deleted until the rest
    /// fit, and a half-written entry left by a process that ended mid-write (older than an hour) goes too.
    /// Returns the bytes freed. Run when the window closes, after this start has marked what it used.
    /// </summary>
    public long Prune(long maxBytes)
    {
        long freed = 0;
        try
        {
            if (!Directory.Exists(folder)) return 0;
            var files = new DirectoryInfo(folder).GetFiles();
            var entries = new List<FileInfo>();
            foreach (var f in files)
            {
                if (f.Name.EndsWith(".part", StringComparison.Ordinal))
                {
                    if (DateTime.UtcNow - f.LastWriteTimeUtc > TimeSpan.FromHours(1)) freed += Delete(f);
                }
                else if (f.Name.EndsWith(".rgba", StringComparison.Ordinal) || f.Name.EndsWith(".size", StringComparison.Ordinal))
                {
                    entries.Add(f);
                }
            }
            long kept = 0;
            foreach (var f in entries.OrderByDescending(f => f.LastWriteTimeUtc).ThenBy(f => f.Name, StringComparer.Ordinal))
            {
                if (kept + f.Length <= maxBytes) kept += f.Length;
                else freed += Delete(f);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Picture cache: could not tidy {folder} ({e.Message})");
        }
        if (freed > 0) Log.Info(string.Create(CultureInfo.InvariantCulture, $"Picture cache: {freed / 1024} KiB of pictures not used lately removed"));
        return freed;
    }

    static long Delete(FileInfo f)
    {
        try
        {
            long length = f.Length;
            f.Delete();
            return length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    static void MarkUsed(string entry)
    {
        try { File.SetLastWriteTimeUtc(entry, DateTime.UtcNow); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* kept as it was; pruned earlier at worst */ }
    }

    void WriteAtomically(string entry, byte[] bytes)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var temp = entry + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".part";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, entry, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Picture cache: could not keep {Path.GetFileName(entry)} ({e.Message}); it is made again next time.");
        }
    }

    string? EntryPath(string sourcePath, int w, int h)
    {
        var hash = Hash(sourcePath);
        return hash == null ? null : Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"{hash}-{w}x{h}.rgba"));
    }

    string? Hash(string sourcePath)
    {
        if (hashes.TryGetValue(sourcePath, out var h)) return h;
        try
        {
            h = Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(sourcePath))).ToLowerInvariant();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            h = null;
        }
        hashes[sourcePath] = h!;
        return h;
    }
}
