namespace Brightward.Desktop.Tests.Release;

/// <summary>Where each bundle keeps the game once unpacked, and what its executable and native libraries are.</summary>
public sealed record BundleLayout(string rid, string format, string machine, string executable, string[] nativeLibraries)
{
    public static BundleLayout Of(string rid) => rid switch
    {
        "win-x64" => new(rid, "PE", "x64", "Brightward.exe", ["SDL2.dll", "openal.dll", "libSkiaSharp.dll", "e_sqlite3.dll"]),
        "osx-arm64" => new(rid, "Mach-O", "arm64", "Brightward", MacLibraries),
        "osx-x64" => new(rid, "Mach-O", "x64", "Brightward", MacLibraries),
        "linux-x64" => new(rid, "ELF", "x64", "Brightward", ["libSDL2-2.0.so.0", "libopenal.so", "libSkiaSharp.so", "libe_sqlite3.so"]),
        _ => throw new ArgumentOutOfRangeException(nameof(rid)),
    };

    static readonly string[] MacLibraries = ["libSDL2-2.0.0.dylib", "libopenal.dylib", "libSkiaSharp.dylib", "libe_sqlite3.dylib"];

    public bool isMac => rid.StartsWith("osx", StringComparison.Ordinal);

    /// <summary>The folder that holds the executable, inside the unpacked archive.</summary>
    public string GameFolder(string unpacked) =>
        isMac ? Path.Combine(unpacked, "Brightward.app", "Contents", "MacOS") : Path.Combine(unpacked, $"Brightward-{ReleaseBundles.Version()}-{rid}");
}
