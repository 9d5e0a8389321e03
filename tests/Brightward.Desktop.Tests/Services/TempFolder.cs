namespace Brightward.Desktop.Tests.Services;

/// <summary>A fresh folder under the system temp folder, removed on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(path = Path.Combine(Path.GetTempPath(), "bw-test-" + Guid.NewGuid().ToString("N")));

    public string path { get; }

    public string File(params string[] parts) => Path.Combine([path, .. parts]);

    /// <summary>Every file below the folder.</summary>
    public IEnumerable<string> AllFiles() => Directory.EnumerateFiles(path, "*", SearchOption.AllDirectories);

    public void Dispose()
    {
        try { Directory.Delete(path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
