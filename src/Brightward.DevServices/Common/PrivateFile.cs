namespace Brightward.DevServices.Common;

/// <summary>Files holding secrets (signing key, admin key): created readable and writable by the user only.</summary>
public static class PrivateFile
{
    /// <summary>Writes the whole file through a temporary file so a crash never leaves half a key behind.</summary>
    public static void WriteAllText(string path, string text, bool overwrite = false)
    {
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var stream = new FileStream(temp, options))
            using (var writer = new StreamWriter(stream))
                writer.Write(text);
            File.Move(temp, path, overwrite);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>Creates an empty user-only file unless it exists, so whatever later writes to it (SQLite, appends) keeps that mode.</summary>
    public static void EnsureExists(string path)
    {
        if (File.Exists(path)) return;
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.Write, Share = FileShare.ReadWrite };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var _ = new FileStream(path, options);
    }

    /// <summary>Reads the file, or returns null when it does not exist. Tightens loose permissions left by older runs.</summary>
    public static string? TryReadAllText(string path)
    {
        if (!File.Exists(path)) return null;
        if (!OperatingSystem.IsWindows())
        {
            var mode = File.GetUnixFileMode(path);
            var loose = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite;
            if ((mode & loose) != 0) File.SetUnixFileMode(path, mode & ~loose);
        }
        return File.ReadAllText(path);
    }

    /// <summary>Returns the file's text, creating it with <paramref name="create"/> the first time. When two starts race, the first writer wins.</summary>
    public static string ReadOrCreate(string path, Func<string> create, out bool created)
    {
        var existing = TryReadAllText(path);
        if (existing is not null) { created = false; return existing; }
        var text = create();
        try
        {
            WriteAllText(path, text);
            created = true;
            return text;
        }
        catch (IOException) when (File.Exists(path))
        {
            created = false;
            return File.ReadAllText(path);
        }
    }
}
