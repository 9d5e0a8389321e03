using System.Globalization;
using Brightward.Desktop.Services;
using Brightward.Desktop.Tests.Journey;
using Brightward.Desktop.Tests.Services;
using Brightward.Desktop.Tests.Window;

namespace Brightward.Desktop.Tests.Release;

/// <summary>
/// The Linux bundle as a participant gets it: unpacked into a fresh folder and started with no .NET on PATH,
/// under its own Xvfb screen. It reaches the account screen, a new participant signs up and in against the local
/// services the bundle starts, the game puts itself into the applications menu, hands its reminders to the login's systemd (a stand-in systemctl that
/// notes its calls; the unit files are the real ones), and logging out removes them.
/// </summary>
[Collection(ReleaseCollection.Name)]
public sealed class LinuxBundleStartTests(ReleaseBundles bundles)
{
    [SkippableFact]
    public void The_unpacked_linux_bundle_starts_without_the_sdk_signs_in_and_registers_its_reminders()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the Linux bundle runs on Linux");
        var missing = HostExecutable.MissingForWindow(needXdotool: true);
        Skip.If(missing != null, missing);

        var game = BundleLayout.Of("linux-x64").GameFolder(bundles.Unpack("linux-x64"));
        using var root = new TempFolder();
        var bin = Directory.CreateDirectory(root.File("bin")).FullName;
        var home = Directory.CreateDirectory(root.File("home")).FullName;
        var runtime = Directory.CreateDirectory(root.File("run")).FullName;
        var dataFolder = root.File("data");
        var systemctlLog = root.File("systemctl.log");

        // The login's systemd user instance, as the game looks for it: its private socket and systemctl on PATH.
        Directory.CreateDirectory(Path.Combine(runtime, "systemd"));
        File.WriteAllText(Path.Combine(runtime, "systemd", "private"), "");
        File.WriteAllText(Path.Combine(bin, "systemctl"), $"#!/bin/sh\necho \"$*\" >> {LiveApp.Quote(systemctlLog)}\n");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(Path.Combine(bin, "systemctl"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        // Nothing of the SDK is reachable: PATH holds only the systemctl above, no DOTNET_ROOT, a home of its own.
        // The check fails the start (and so the test) if a dotnet could still be found.
        var environment =
            $"export PATH={LiveApp.Quote(bin)} HOME={LiveApp.Quote(home)} XDG_RUNTIME_DIR={LiveApp.Quote(runtime)} DOTNET_ROOT=/nonexistent\n" +
            "unset XDG_CONFIG_HOME XDG_DATA_HOME DOTNET_HOST_PATH MSBuildExtensionsPath MSBUILD_EXE_PATH\n" +
            "if command -v dotnet >/dev/null; then echo 'dotnet is on PATH' >&2; exit 97; fi\n";
        using var app = LiveApp.Start(dataFolder, root.File("work"), [], executable: Path.Combine(game, "Brightward"), environmentScript: environment);
        using var services = StudyServices.Of(app);

        // First start: the account screens, sign-up and sign-in against the bundle's own local services.
        var user = ParticipantSteps.Register(app, services, "bundle@example.org");
        app.WaitForScreen(JourneyScreens.Home, ParticipantSteps.ScreenWait, "the home screen after signing in");
        Assert.Matches("^[0-9a-fA-F-]{36}$", user);

        // The game put itself into the applications menu, pointing at the unpacked folder, with its icon.
        var menuEntry = UnitFileText.Sections(File.ReadAllText(LinuxDesktopEntry.EntryPath(Path.Combine(home, ".local", "share"))))["Desktop Entry"];
        Assert.Equal([Path.Combine(game, "Brightward")], DesktopExec.Arguments(menuEntry.One("Exec"), "unused"));
        Assert.Equal("brightward", menuEntry.One("Icon"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(game, "brightward.png")), File.ReadAllBytes(LinuxDesktopEntry.IconPath(Path.Combine(home, ".local", "share"))));

        // The sign-in rescheduled the reminders; the game hands them to systemd.
        var invocation = new RemindInvocation(Path.Combine(game, "Brightward"), [], Path.GetFullPath(dataFolder));
        var systemd = new SystemdReminders(Path.Combine(home, ".config", "systemd", "user"), invocation, new RecordingRunner());
        var scheduleFile = Path.Combine(dataFolder, DesktopServices.SettingsFolderName, DesktopNotifications.FileName);
        // Read as plain JSON: opening it as a schedule would tidy up the running game's files.
        DateTime[] Stored()
        {
            if (!File.Exists(scheduleFile)) return [];
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(scheduleFile));
            return doc.RootElement.GetProperty("scheduled").EnumerateArray()
                .Select(e => RemindInvocation.CeilingSecond(DateTime.ParseExact(e.GetProperty("fireTimeUtc").GetString()!,
                    "yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal)))
                .Order().ToArray();
        }
        DateTime[] OnCalendar() => !File.Exists(systemd.timerPath) ? [] :
            UnitFileText.Sections(File.ReadAllText(systemd.timerPath))["Timer"].Where(e => e.key == "OnCalendar")
                .Select(e => DateTime.SpecifyKind(DateTime.ParseExact(e.value, "yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture), DateTimeKind.Utc))
                .ToArray();
        // The registration follows each stored schedule within the game's next poll (a second).
        app.Until(() => Stored() is { Length: > 0 } stored && stored.SequenceEqual(OnCalendar())
                && File.Exists(systemctlLog) && File.ReadAllText(systemctlLog).Contains("restart"), TimeSpan.FromSeconds(20),
            "the reminders' systemd timer to hold the stored schedule");
        Assert.InRange(Stored().Length, 7, 14);
        Assert.Equal(systemd.ServiceUnit(), File.ReadAllText(systemd.servicePath));
        Assert.Equal(["--user daemon-reload", $"--user enable {systemd.timerName}", $"--user restart {systemd.timerName}"],
            File.ReadAllLines(systemctlLog).Take(3));

        // Logging out removes them.
        int mark = app.Mark();
        app.ClickUntilLog(JourneyLayout.Of("HomeCanvas", "LogOutButton").center, "Reminders: removed from systemd", mark);
        Assert.False(File.Exists(systemd.timerPath));
        Assert.False(File.Exists(systemd.servicePath));
        Assert.Contains($"--user disable --now {systemd.timerName}", File.ReadAllLines(systemctlLog));

        Assert.Equal(0, app.CloseWindow(TimeSpan.FromSeconds(30)));
    }
}
