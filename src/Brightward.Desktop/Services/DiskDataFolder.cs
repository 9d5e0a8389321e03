using System.Text;
using Brightward.Engine;

namespace Brightward.Desktop.Services;

/// <summary>
/// The app's data folder on disk. Names are plain file names inside the folder (anything that could reach
/// outside it is refused); writes are atomic.
/// </summary>
public sealed class DiskDataFolder : IDataFolder
{
    readonly string root;
    // Writes of one name share its temporary file; one at a time.
    readonly object writeGate = new();

    public DiskDataFolder(string folder)
    {
        root = Path.GetFullPath(folder);
        Directory.CreateDirectory(root);
    }

    public string path => root;

    /// <summary>Files whose names match a simple pattern ("*", "*.json", "event?.json"), sorted by name.</summary>
    public IReadOnlyList<string> List(string pattern = "*")
    {
        ValidatePattern(pattern);
        var options = new EnumerationOptions
        {
            MatchType = MatchType.Simple,
            MatchCasing = MatchCasing.CaseSensitive,
            RecurseSubdirectories = false,
            IgnoreInaccessible = true,
            AttributesToSkip = FileAttributes.None,
        };
        return Directory.EnumerateFiles(root, pattern, options)
            .Select(Path.GetFileName)
            .Select(n => n!)
            // Temporary files of writes in progress (or killed) are not content.
            .Where(n => !n.EndsWith(AtomicFile.TempSuffix, StringComparison.Ordinal))
            .OrderBy(n => n, StringComparer.Ordinal)
            .ToList();
    }

    public bool Exists(string name) => File.Exists(Full(name));

    public byte[] ReadBytes(string name) => File.ReadAllBytes(Full(name));

    public string ReadText(string name) => Encoding.UTF8.GetString(ReadBytes(name));

    public void WriteBytes(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var full = Full(name);
        lock (writeGate) AtomicFile.Write(full, data);
    }

    public void WriteText(string name, string text) => WriteBytes(name, Encoding.UTF8.GetBytes(text ?? ""));

    /// <summary>
    /// Adds the text at the end, leaving what is there untouched (a file of records grows a line at a time; writing
    /// it anew each time cost its whole size per record). A last line cut short by a crash is ended first, so it
    /// stays one damaged line and does not run into the next record.
    /// </summary>
    public void AppendText(string name, string text)
    {
        var full = Full(name);
        var bytes = Encoding.UTF8.GetBytes(text ?? "");
        lock (writeGate)
        {
            using var file = new FileStream(full, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
            if (file.Length > 0)
            {
                file.Seek(-1, SeekOrigin.End);
                if (file.ReadByte() != '\n') file.WriteByte((byte)'\n');
            }
            file.Seek(0, SeekOrigin.End);
            file.Write(bytes);
        }
    }

    public void Delete(string name)
    {
        var full = Full(name);
        if (File.Exists(full)) File.Delete(full);
    }

    /// <summary>The full path of a name, after checking that the name stays inside the folder.</summary>
    public string Full(string name)
    {
        ValidateName(name);
        var full = Path.GetFullPath(Path.Combine(root, name));
        // Belt and braces: whatever the checks above missed must still resolve directly inside the folder.
        if (!string.Equals(Path.GetDirectoryName(full), root, StringComparison.Ordinal))
            throw new ArgumentException($"The file name \"{name}\" is not inside the data folder.", nameof(name));
        return full;
    }

    public static void ValidateName(string name)
    {
        if (string.IsNullOrWhiteSpace(name))
            throw new ArgumentException("A file name must not be empty.", nameof(name));
        if (name is "." or ".." || name.Contains("..", StringComparison.Ordinal)
            || name.IndexOfAny(['/', '\\', ':']) >= 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0
            || Path.IsPathRooted(name) || name.EndsWith(AtomicFile.TempSuffix, StringComparison.Ordinal))
            throw new ArgumentException($"The file name \"{name}\" is not a plain name inside the data folder.", nameof(name));
    }

    static void ValidatePattern(string pattern)
    {
        if (string.IsNullOrEmpty(pattern) || pattern.Contains("..", StringComparison.Ordinal)
            || pattern.IndexOfAny(['/', '\\', ':']) >= 0 || Path.IsPathRooted(pattern))
            throw new ArgumentException($"The pattern \"{pattern}\" is not a simple file-name pattern.", nameof(pattern));
    }
}
