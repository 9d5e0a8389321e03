namespace Brightward.Desktop.Services;

/// <summary>
/// Writes a file so that a reader (or a restart after a kill) sees the old content or the new, never a part:
/// the data goes to a temporary file beside the target, is flushed to disk and then renamed over the target.
/// </summary>
public static class AtomicFile
{
    public const string TempSuffix = ".tmp";

    /// <param name="backupPath">When given and the target exists, the old target is kept there.</param>
    /// <param name="onStage">Called at each stage; tests throw from it to stop a write midway.</param>
    /// <param name="ownerOnly">Create the file readable and writable by the user alone (Unix).</param>
    public static void Write(string path, ReadOnlySpan<byte> data, string? backupPath = null,
        Action<AtomicWriteStage>? onStage = null, bool ownerOnly = false)
    {
        var tmp = path + TempSuffix;
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (ownerOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(tmp, options))
        {
            var half = data.Length / 2;
            fs.Write(data[..half]);
            onStage?.Invoke(AtomicWriteStage.TempPartlyWritten);
            fs.Write(data[half..]);
            onStage?.Invoke(AtomicWriteStage.TempWritten);
            fs.Flush(flushToDisk: true);
        }
        // FileMode.Create keeps the mode of a leftover temporary file; make sure it is private.
        if (ownerOnly && !OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        onStage?.Invoke(AtomicWriteStage.TempFlushed);
        if (backupPath != null && File.Exists(path))
            File.Replace(tmp, path, backupPath, ignoreMetadataErrors: true);
        else
            File.Move(tmp, path, overwrite: true);
        onStage?.Invoke(AtomicWriteStage.Replaced);
    }

    /// <summary>Removes a temporary file a killed write left behind.</summary>
    public static void DeleteLeftover(string path)
    {
        try { File.Delete(path + TempSuffix); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
