/*
 * Checks the finished release archives by reading them, without starting the game. The tests share
 * one ReleaseBundles fixture, which makes the archives on first use and unpacks each one once, so
 * a test must leave the unpacked folders unchanged. BundleLayout supplies what is expected for a
 * platform, ExecutableHeader reports what a file's own bytes say, and the tests compare the two.
 * The tests need no order among themselves, as whichever comes first triggers the build or the
 * unpacking.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Xml.Linq;

namespace Brightward.Desktop.Tests.Release;

/// <summary>What every bundle carries, read from the archives the release command made.</summary>
[Collection(ReleaseCollection.Name)]
public sealed class BundleFileTests(ReleaseBundles bundles)
{
    /// <summary>
    /// Wraps the fixture's list, so a platform added there gets its own case in both theories, and
    /// BundleLayout.Of must know it or the case throws.
    /// </summary>
    public static TheoryData<string> Rids => new(ReleaseBundles.Rids);

    [ReleaseFact]
    public void The_sums_file_lists_each_archive_once_and_sha256sum_accepts_it()
    {
        var sums = File.ReadAllLines(Path.Combine(bundles.Archives, "SHA256SUMS")).Where(l => l.Length > 0).ToArray();
        // A line is 64 hex digits, two separator characters and then the name, which is why the
        // name starts at index 66. A shorter line throws here and fails the test.
        var listed = sums.Select(l => (hash: l[..64], name: l[66..])).ToArray();
        // Both sides are sorted, so the order in the sums file is free, while a missing, extra or
        // twice listed archive makes the sequences differ.
        Assert.Equal(ReleaseBundles.Rids.Select(r => Path.GetFileName(bundles.Archive(r))).Order(), listed.Select(l => l.name).Order());
        foreach (var (hash, name) in listed)
        {
            using var f = File.OpenRead(Path.Combine(bundles.Archives, name));
            // The comparison is case-sensitive, so the file must hold its hashes in lower case.
            Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(f)), hash);
        }
        // Runs inside the archive folder because the listed names are bare file names, which
        // sha256sum resolves against its working directory.
        var (code, output) = ReleaseBundles.Run("sha256sum", ["-c", "SHA256SUMS"], TimeSpan.FromMinutes(2), bundles.Archives);
        Assert.True(code == 0, output);
    }

    [ReleaseTheory]
    [MemberData(nameof(Rids))]
    public void A_bundle_carries_the_game_its_settings_and_assets_with_the_release_version(string rid)
    {
        var layout = BundleLayout.Of(rid);
        var game = layout.GameFolder(bundles.Unpack(rid));

        Assert.Equal(File.ReadAllText(ReleaseBundles.StudySettings()), File.ReadAllText(Path.Combine(game, "appsettings.json")));
        foreach (var asset in new[] { "logo.svg", "face_happy.svg", "face_angry.svg" })
            Assert.True(File.Exists(Path.Combine(game, "assets", asset)), $"{rid}: assets/{asset} missing");
        var dll = Path.Combine(game, "Brightward.dll");
        // The plus sign added to both sides ends the version: with 1.2.3, both "1.2.3" and
        // "1.2.3+abc" pass, but "1.2.30" does not. A missing product version leaves just "+" and
        // fails.
        Assert.StartsWith(ReleaseBundles.Version() + "+", FileVersionInfo.GetVersionInfo(dll).ProductVersion + "+");
        // Only the game itself starts: the local services run inside it.
        Assert.DoesNotContain(Directory.GetFiles(game, "Brightward.DevServices*"),
            f => !f.EndsWith(".dll", StringComparison.Ordinal) && !f.EndsWith(".pdb", StringComparison.Ordinal));
        Assert.False(Directory.Exists(Path.Combine(game, "runtimes")), $"{rid}: a runtimes folder of other platforms' libraries");
    }

    [ReleaseTheory]
    [MemberData(nameof(Rids))]
    public void The_executable_and_every_native_library_are_built_for_the_bundles_own_platform(string rid)
    {
        var layout = BundleLayout.Of(rid);
        var game = layout.GameFolder(bundles.Unpack(rid));

        // Read gives null for a file it doesn't recognise, so the null check must come before the
        // header's fields are used.
        var exe = ExecutableHeader.Read(Path.Combine(game, layout.executable));
        Assert.NotNull(exe);
        Assert.Equal(layout.format, exe.format);
        Assert.True(exe.RunsOn(layout.machine), $"{rid}: executable is for {exe.machine}");
        // The file mode call throws on Windows, hence the system check. A PE file needs no execute
        // bit.
        if (!OperatingSystem.IsWindows() && layout.format != "PE")
            Assert.True(File.GetUnixFileMode(Path.Combine(game, layout.executable)).HasFlag(UnixFileMode.UserExecute), $"{rid}: executable bit lost");
        // The PE reader alone fills in these two flags; for the other formats they stay false.
        if (layout.format == "PE")
        {
            Assert.True(exe.guiSubsystem, "Brightward.exe would open a console window");
            Assert.True(exe.hasIcon, "Brightward.exe carries no icon");
        }
        // Apple silicon runs no unsigned code; the ad-hoc signature of the publish must be there.
        if (layout.machine == "arm64") Assert.True(exe.codeSignature, "the arm64 executable carries no code signature");

        foreach (var lib in layout.nativeLibraries)
        {
            var h = ExecutableHeader.Read(Path.Combine(game, lib));
            // The pattern also rejects null, so an unrecognised file fails with this message,
            // while a missing one already throws in Read.
            Assert.True(h is { managed: false } && h.format == layout.format && h.RunsOn(layout.machine), $"{rid}: {lib} is {h}");
        }

        // Offenders are collected rather than asserted one by one, so a single failure names them
        // all.
        var foreign = new List<string>();
        foreach (var file in Directory.EnumerateFiles(game, "*", SearchOption.AllDirectories))
        {
            var h = ExecutableHeader.Read(file);
            if (h == null || (h.format == "PE" && h.managed)) continue;   // not code, or managed code that runs anywhere
            // RunsOn accepts a universal binary that includes the wanted machine, so the same
            // library can pass in both mac bundles.
            if (h.format != layout.format || !h.RunsOn(layout.machine)) foreign.Add($"{Path.GetRelativePath(game, file)} ({h.format} {h.machine})");
        }
        Assert.True(foreign.Count == 0, $"{rid} carries native code of other platforms: {string.Join(", ", foreign)}");
    }

    [ReleaseFact]
    public void The_mac_bundles_are_app_folders_with_their_info_list_and_icon()
    {
        foreach (var rid in ReleaseBundles.Rids.Where(r => r.StartsWith("osx", StringComparison.Ordinal)))
        {
            var contents = Path.Combine(bundles.Unpack(rid), "Brightward.app", "Contents");
            var dict = XDocument.Load(Path.Combine(contents, "Info.plist")).Root!.Element("dict")!.Elements().ToList();
            // A property list's dict holds its keys and values as alternating siblings, so the
            // value is the element right after the matching key. Requiring the element name "key"
            // keeps a value with the same text from matching. An absent key gives null.
            string? Value(string key) => dict.SkipWhile(e => e.Name != "key" || e.Value != key).Skip(1).FirstOrDefault()?.Value;

            Assert.Equal("Brightward", Value("CFBundleExecutable"));
            Assert.Equal("APPL", Value("CFBundlePackageType"));
            Assert.Equal(ReleaseBundles.Version(), Value("CFBundleShortVersionString"));
            Assert.Equal(ReleaseBundles.Version(), Value("CFBundleVersion"));
            Assert.False(string.IsNullOrEmpty(Value("CFBundleIdentifier")));
            // The oldest macOS the runtime supports: an older Mac says so instead of failing at start.
            Assert.Equal("14.0", Value("LSMinimumSystemVersion"));
            var icon = Path.Combine(contents, "Resources", Value("CFBundleIconFile")!);
            // An icns file begins with these four ASCII letters, so a renamed image of another
            // type fails.
            Assert.Equal("icns"u8.ToArray(), File.ReadAllBytes(icon)[..4]);
            Assert.True(File.Exists(Path.Combine(contents, "MacOS", "Brightward")));
        }
    }

    [ReleaseFact]
    public void The_linux_bundle_has_a_desktop_entry_that_starts_the_game_beside_it_and_an_icon()
    {
        var game = BundleLayout.Of("linux-x64").GameFolder(bundles.Unpack("linux-x64"));
        var entry = File.ReadAllLines(Path.Combine(game, "Brightward.desktop"));
        Assert.Equal("[Desktop Entry]", entry[0]);
        // Splits at the first equals sign only, so a value may contain more of them: "Exec=a b=c"
        // gives the key Exec and the value "a b=c". Lines without one are dropped, and a repeated
        // key throws.
        var fields = entry.Skip(1).Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
        Assert.Equal("Application", fields["Type"]);
        Assert.Equal("Brightward", fields["Name"]);
        Assert.Equal("brightward", fields["Icon"]);
        Assert.Equal("false", fields["Terminal"]);

        // The Exec line, run as a launcher would with %k the entry's own path, starts ./Brightward of that folder.
        var exec = DesktopExec.Arguments(fields["Exec"], Path.Combine(game, "Brightward.desktop"));
        // The first two arguments are the shell and its flag, the third is the script, and the
        // rest are the script's own parameters.
        Assert.Equal(["sh", "-c"], exec[..2]);
        // Swapping exec for echo makes the shell print the path it would have started, so the
        // quoting and path logic run for real but no game opens. The remaining arguments are
        // passed on unchanged, since the script reads the entry's path from them.
        var (code, output) = ReleaseBundles.Run("sh", ["-c", exec[2].Replace("exec ", "echo ", StringComparison.Ordinal), .. exec[3..]], TimeSpan.FromSeconds(10));
        Assert.Equal(0, code);
        // Trim takes off the line break that echo adds.
        Assert.Equal(Path.Combine(game, "Brightward"), output.Trim());

        var png = File.ReadAllBytes(Path.Combine(game, "brightward.png"));
        // These are the first four bytes of the PNG signature.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
    }
}
