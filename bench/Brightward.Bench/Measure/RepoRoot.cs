namespace Brightward.Bench.Measure;

/// <summary>The checkout this benchmark was built from: the nearest folder upwards that holds Brightward.slnx.</summary>
public static class RepoRoot
{
    public static string? Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Brightward.slnx"))) return dir.FullName;
        return null;
    }
}
