using System.Diagnostics;
using System.Xml.Linq;

namespace Brightward.Desktop.Tests.Release;

/// <summary>
/// The four release archives, made once for all release tests: publishing four runtimes takes a minute and a
/// half. test.sh runs the release command itself and hands its output folder over in BRIGHTWARD_RELEASE_DIR;
/// without it the first test that needs the bundles runs `bash scripts/release.sh` into a temporary folder.
/// </summary>
public sealed class ReleaseBundles : IDisposable
{
    public const string DirVariable = "BRIGHTWARD_RELEASE_DIR";
    public static readonly string[] Rids = ["win-x64", "osx-arm64", "osx-x64", "linux-x64"];

    readonly Lazy<string> archives;
    readonly List<string> cleanup = new();

    public ReleaseBundles() => archives = new(Make, LazyThreadSafetyMode.ExecutionAndPublication);

    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Brightward.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The version of Directory.Build.props, the one place it is set.</summary>
    public static string Version() =>
        XDocument.Load(Path.Combine(RepoRoot(), "Directory.Build.props")).Descendants("Version").Single().Value.Trim();

    public static string StudySettings() => Path.Combine(RepoRoot(), "scripts", "study-settings.json");

    /// <summary>The folder with the archives and SHA256SUMS.</summary>
    public string Archives => archives.Value;

    public string Archive(string rid) =>
        Path.Combine(Archives, $"Brightward-{Version()}-{rid}" + (rid.StartsWith("linux", StringComparison.Ordinal) ? ".tar.gz" : ".zip"));

    readonly Dictionary<string, string> unpacked = new();

    /// <summary>
    /// The archive of <paramref name="rid"/> unpacked with the operating system's own tools (they keep file modes),
    /// once for all tests: they only read the bundle and run it, and the game writes only into its data folder.
    /// </summary>
    public string Unpack(string rid)
    {
        lock (unpacked)
        {
            if (!unpacked.TryGetValue(rid, out var folder)) unpacked[rid] = folder = UnpackNew(rid);
            return folder;
        }
    }

    string UnpackNew(string rid)
    {
        var to = Directory.CreateTempSubdirectory("bw-bundle-" + rid + "-").FullName;
        lock (cleanup) cleanup.Add(to);
        var archive = Archive(rid);
        var (code, output) = archive.EndsWith(".tar.gz", StringComparison.Ordinal)
            ? Run("tar", ["-xzf", archive, "-C", to], TimeSpan.FromMinutes(2))
            : Run("unzip", ["-q", archive, "-d", to], TimeSpan.FromMinutes(2));
        Assert.True(code == 0, $"unpacking {archive} failed ({code}): {output}");
        return to;
    }

    string Make()
    {
        var given = Environment.GetEnvironmentVariable(DirVariable);
        if (!string.IsNullOrWhiteSpace(given))
        {
            Assert.True(File.Exists(Path.Combine(given, "SHA256SUMS")), $"{DirVariable}={given} holds no SHA256SUMS");
            return given;
        }
        var tmp = Directory.CreateTempSubdirectory("bw-release-").FullName;
        lock (cleanup) cleanup.Add(tmp);
        var outDir = Path.Combine(tmp, "release");
        var (code, output) = Run("bash", [Path.Combine(RepoRoot(), "scripts", "release.sh"), "--out", outDir], TimeSpan.FromMinutes(15));
        Assert.True(code == 0, $"release.sh failed ({code}):\n{output}");
        return outDir;
    }

    public static (int code, string output) Run(string file, IEnumerable<string> args, TimeSpan timeout, string? workingDirectory = null)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (workingDirectory != null) psi.WorkingDirectory = workingDirectory;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit((int)timeout.TotalMilliseconds))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            throw new Xunit.Sdk.XunitException($"{file} did not finish within {timeout.TotalMinutes:0} min");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    public void Dispose()
    {
        lock (cleanup)
            foreach (var d in cleanup)
                try { Directory.Delete(d, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

[CollectionDefinition(Name)]
public sealed class ReleaseCollection : ICollectionFixture<ReleaseBundles>
{
    public const string Name = "Release bundles";
}

/// <summary>A release test: needs bash, tar and unzip of a Linux machine, where the release command runs.</summary>
public sealed class ReleaseFactAttribute : FactAttribute
{
    public ReleaseFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "the release command runs on Linux";
    }
}

public sealed class ReleaseTheoryAttribute : TheoryAttribute
{
    public ReleaseTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "the release command runs on Linux";
    }
}
