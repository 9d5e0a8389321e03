using System.Diagnostics;
using System.Globalization;
using Brightward.Desktop.Services;
using Brightward.Desktop.Tests.Services;
using Brightward.Engine;

namespace Brightward.Desktop.Tests.Release;

/// <summary>
/// A reminder handed to systemd reaches the desktop's notification service while the game is closed. The game's
/// side is the real one (the desktop notifications handing their schedule to the systemd registration); systemd's
/// side is played by the test: when the timer's OnCalendar time is reached, it runs the service's own ExecStart
/// (the Linux bundle's executable) on a private session bus, with no game process and no .NET on PATH.
/// </summary>
[Collection(ReleaseCollection.Name)]
public sealed class ReminderThroughSystemdTests(ReleaseBundles bundles) : IDisposable
{
    /// <summary>How far ahead the reminder is scheduled; the test waits for it in real time, as the timer does.</summary>
    static readonly TimeSpan Lead = TimeSpan.FromSeconds(3);

    readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [DBusFact]
    public void A_reminder_scheduled_ahead_reaches_DBus_from_the_registered_units_own_command_with_the_game_closed()
    {
        var game = BundleLayout.Of("linux-x64").GameFolder(bundles.Unpack("linux-x64"));
        var executable = Path.Combine(game, "Brightward");
        var dataFolder = temp.File("data");
        var settingsFolder = Path.Combine(dataFolder, DesktopServices.SettingsFolderName);
        var invocation = new RemindInvocation(executable, [], dataFolder);
        var runner = new RecordingRunner();
        var systemd = new SystemdReminders(temp.File("systemd-user"), invocation, runner);
        const string text = "Don't forget to complete your four sessions this week.";

        // The game stores its schedule and closes.
        using (var notifications = new DesktopNotifications(Path.Combine(settingsFolder, DesktopNotifications.FileName),
                   new SystemClock(), new LogNotificationPresenter(), systemd))
        {
            notifications.RegisterChannel("channel_id4", "Default Channel", "Generic notifications");
            notifications.Schedule("channel_id4", "Brightward", text, DateTime.UtcNow + Lead);
        }
        Assert.Contains($"systemctl --user enable {systemd.timerName}", runner.commands);

        // systemd's part: the timer's time, then the service's command.
        var timer = UnitFileText.Sections(File.ReadAllText(systemd.timerPath));
        var at = DateTime.SpecifyKind(DateTime.ParseExact(timer["Timer"].One("OnCalendar"), "yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture), DateTimeKind.Utc);
        Assert.InRange(at - DateTime.UtcNow, TimeSpan.Zero, Lead + TimeSpan.FromSeconds(1));
        Assert.Equal(systemd.serviceName, timer["Timer"].One("Unit"));
        var command = UnitFileText.SystemdWords(UnitFileText.Sections(File.ReadAllText(systemd.servicePath))["Service"].One("ExecStart"));
        Assert.Equal(executable, command[0]);

        // Where systemd's own tools are at hand, its parser reads the units: no unknown keys, the time an absolute UTC
        // instant, and the service's program is there and executable.
        if (ProcessCommandRunner.Find("systemd-analyze") is { } analyze)
        {
            var (verified, verifyOutput) = ReleaseBundles.Run(analyze, ["verify", systemd.timerPath, systemd.servicePath], TimeSpan.FromSeconds(30));
            Assert.True(verified == 0 && verifyOutput.Length == 0, "systemd-analyze verify: " + verifyOutput);
            var (parsed, calendar) = ReleaseBundles.Run(analyze, ["calendar", timer["Timer"].One("OnCalendar")], TimeSpan.FromSeconds(30));
            Assert.True(parsed == 0, calendar);
            // An absolute instant in UTC reads back unchanged (what comes next depends on the clock, so it is not asked).
            Assert.Contains("Normalized form: " + at.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC", calendar);
        }

        using var bus = new PrivateBus();
        using var server = FakeNotificationServer.Start(bus.address);
        using (var free = RunningLock.TryTake(settingsFolder)) Assert.NotNull(free);   // no game holds the data folder
        while (DateTime.UtcNow < at) Thread.Sleep(50);
        Assert.Empty(server.Calls);

        var (code, output) = RunAsSystemd(command, bus.address);

        Assert.True(code == 0, output);
        var call = Assert.Single(server.Calls);
        Assert.Equal(("Brightward", "Brightward", text, (byte)1), (call.appName, call.summary, call.body, call.urgency));
        Assert.Equal(Path.Combine(game, "brightward.png"), call.appIcon);
        Assert.Equal(DBusNotificationPresenter.SoundName, call.stringHints!["sound-name"]);
        using var after = new DesktopNotifications(Path.Combine(settingsFolder, DesktopNotifications.FileName), new SystemClock(), new LogNotificationPresenter());
        Assert.Empty(after.Scheduled);
    }

    /// <summary>A service's environment: the session bus, a home of its own, and nothing of .NET on PATH.</summary>
    (int code, string output) RunAsSystemd(string[] command, string busAddress)
    {
        var psi = new ProcessStartInfo(command[0]) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
        psi.Environment.Clear();
        psi.Environment["DBUS_SESSION_BUS_ADDRESS"] = busAddress;
        psi.Environment["HOME"] = Directory.CreateDirectory(temp.File("home")).FullName;
        psi.Environment["PATH"] = Directory.CreateDirectory(temp.File("empty-bin")).FullName;
        psi.Environment["DOTNET_ROOT"] = "/nonexistent";
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the service's command did not exit");
        return (p.ExitCode, output.Result + errors.Result);
    }
}
