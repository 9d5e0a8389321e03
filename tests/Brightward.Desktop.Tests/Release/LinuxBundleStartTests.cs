using Brightward.Desktop.Tests.Journey;
using Brightward.Desktop.Tests.Window;

namespace Brightward.Desktop.Tests.Release;

/// <summary>
/// The Linux bundle as a participant gets it: unpacked into a fresh folder and started with no .NET on PATH,
/// under its own Xvfb screen; it reaches the account screen and a new participant signs up and in against the
/// local services the bundle starts.
/// </summary>
[Collection(ReleaseCollection.Name)]
public sealed class LinuxBundleStartTests(ReleaseBundles bundles)
{
    [SkippableFact]
    public void The_unpacked_linux_bundle_starts_without_the_sdk_and_signs_a_participant_in()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the Linux bundle runs on Linux");
        var missing = HostExecutable.MissingForWindow(needXdotool: true);
        Skip.If(missing != null, missing);

        var unpacked = bundles.Unpack("linux-x64");
        var game = BundleLayout.Of("linux-x64").GameFolder(unpacked);
        var root = Directory.CreateTempSubdirectory("bw-bundle-run-").FullName;
        try
        {
            var emptyBin = Directory.CreateDirectory(Path.Combine(root, "bin")).FullName;
            var home = Directory.CreateDirectory(Path.Combine(root, "home")).FullName;
            // Nothing of the SDK is reachable: an empty PATH, no DOTNET_ROOT, a home of its own. The check fails
            // the start (and so the test) if a dotnet could still be found.
            var environment =
                $"export PATH={LiveApp.Quote(emptyBin)} HOME={LiveApp.Quote(home)} DOTNET_ROOT=/nonexistent\n" +
                "unset DOTNET_HOST_PATH MSBuildExtensionsPath MSBUILD_EXE_PATH\n" +
                "if command -v dotnet >/dev/null; then echo 'dotnet is on PATH' >&2; exit 97; fi\n";
            using var app = LiveApp.Start(Path.Combine(root, "data"), Path.Combine(root, "work"),
                ["--Reminders:System=false"], executable: Path.Combine(game, "Brightward"), environmentScript: environment);
            using var services = StudyServices.Of(app);

            var user = ParticipantSteps.Register(app, services, "bundle.participant@example.com");
            app.WaitForScreen(JourneyScreens.Home, ParticipantSteps.ScreenWait, "the home screen after signing in");
            Assert.Matches("^[0-9a-fA-F-]{36}$", user);
            Assert.Contains("Starting the", app.Log());
            Assert.Equal(0, app.CloseWindow(TimeSpan.FromSeconds(30)));
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }
}
