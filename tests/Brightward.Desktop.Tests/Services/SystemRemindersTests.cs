/*
 * Checks what the reminder schedulers and notification presenters hand to systemd, the desktop
 * login, Windows and launchd, largely by parsing the generated text back into fields. The tests
 * share a data folder path that is hard to quote and a pair of reminder times. RecordingRunner
 * stands in for the command runner, so Replace, Remove and Closing are judged by the commands it
 * recorded and the files left in the temp folder. Only the last test lets a real systemd tool read
 * the units.
 */
using System.Xml.Linq;
using Brightward.Desktop.Services;
using Brightward.Desktop.Tests.Release;

namespace Brightward.Desktop.Tests.Services;

/// <summary>
/// What each operating system's scheduler is given: the systemd timer and service, the XDG autostart entry,
/// the Windows task and toast and the macOS launchd agent, field by field; and that a new schedule replaces the
/// registration before and a cancel removes it.
/// </summary>
[Collection(PlatformCollection.Name)]
public sealed class SystemRemindersTests : IDisposable
{
    readonly TempFolder temp = new();
    readonly RecordingRunner runner = new();

    // A data folder whose path needs every kind of quoting: a space, a quote, a percent and a dollar sign.
    RemindInvocation Invocation => new("/opt/Bright ward/Brightward", [], temp.File("data \"100%\" $HOME"));

    /// <summary>
    /// Listed latest first, while the timer, the task and the agent are expected to name the
    /// earliest first, so each has to sort.
    /// </summary>
    static readonly DateTime[] Times =
    [
        new(2026, 12, 29, 18, 5, 30, DateTimeKind.Utc),
        // A quarter second past the minute: schedulers count whole seconds, so it is handed over as 09:00:01.
        new DateTime(2026, 12, 27, 9, 0, 0, DateTimeKind.Utc).AddMilliseconds(250),
    ];

    public void Dispose() => temp.Dispose();

    [Fact]
    public void The_systemd_timer_fires_at_each_reminder_in_UTC_and_starts_the_remind_service()
    {
        var systemd = new SystemdReminders(temp.File("units"), Invocation, runner);
        var timer = UnitFileText.Sections(systemd.TimerUnit(Times));

        Assert.Equal(["Unit", "Timer", "Install"], timer.Keys);
        Assert.Equal("Brightward reminders", timer["Unit"].One("Description"));
        // The fraction is rounded up because a run at 09:00:00 would come a quarter second before
        // the reminder is due; 18:05:30 has no fraction and stays.
        Assert.Equal(["2026-12-27 09:00:01 UTC", "2026-12-29 18:05:30 UTC"],
            timer["Timer"].Where(e => e.key == "OnCalendar").Select(e => e.value));
        // By default systemd may delay a timer by up to a minute to group wake-ups.
        Assert.Equal("1s", timer["Timer"].One("AccuracySec"));
        // Persistent makes systemd start the service for a time that passed while the timer was
        // inactive, such as when the machine was off.
        Assert.Equal("true", timer["Timer"].One("Persistent"));
        Assert.Equal(systemd.serviceName, timer["Timer"].One("Unit"));
        Assert.Equal("timers.target", timer["Install"].One("WantedBy"));
        Assert.Matches("^brightward-reminders-[0-9a-f]{8}\\.timer$", systemd.timerName);

        var service = UnitFileText.Sections(systemd.ServiceUnit());
        Assert.Equal(["Unit", "Service"], service.Keys);
        Assert.Equal("oneshot", service["Service"].One("Type"));
        // In a unit file a percent sign starts a specifier and a dollar sign a variable, so the
        // folder's name survives only if both are escaped. Splitting the line again must give
        // exactly the original words.
        Assert.Equal(Invocation.CommandLine(), UnitFileText.SystemdWords(service["Service"].One("ExecStart")));
        Assert.Equal(["/opt/Bright ward/Brightward", "remind", "--App:DataFolder=" + temp.File("data \"100%\" $HOME")], Invocation.CommandLine());
    }

    [Fact]
    public void Rescheduling_replaces_the_systemd_units_and_cancelling_removes_them()
    {
        var systemd = new SystemdReminders(temp.File("units"), Invocation, runner);
        systemd.Replace(Times);
        // There is no Remove in between: the second call has to overwrite the first, leaving one
        // OnCalendar line.
        systemd.Replace([Times[0]]);

        Assert.Equal(["2026-12-29 18:05:30 UTC"],
            UnitFileText.Sections(File.ReadAllText(systemd.timerPath))["Timer"].Where(e => e.key == "OnCalendar").Select(e => e.value));
        Assert.Equal(systemd.ServiceUnit(), File.ReadAllText(systemd.servicePath));
        // The order matters: the reload makes systemd read the changed files, enable brings the
        // timer back at the next login, and restart makes a timer that is already running take the
        // new times.
        var register = new[] { "systemctl --user daemon-reload", $"systemctl --user enable {systemd.timerName}", $"systemctl --user restart {systemd.timerName}" };
        Assert.Equal([.. register, .. register], runner.commands);

        runner.commands.Clear();
        systemd.Remove();
        Assert.False(File.Exists(systemd.timerPath));
        Assert.False(File.Exists(systemd.servicePath));
        Assert.Equal([$"systemctl --user disable --now {systemd.timerName}", "systemctl --user daemon-reload"], runner.commands);

        runner.commands.Clear();
        // With nothing registered any more, a second cancel runs no command at all.
        systemd.Remove();
        Assert.Empty(runner.commands);
    }

    [Fact]
    public void A_failing_systemctl_is_reported_to_the_caller()
    {
        // The runner now gives 1 for every command, so Replace stops at the first one, the reload,
        // and names it. FallbackReminders depends on this exception to turn to its second choice.
        runner.exitCode = 1;
        var systemd = new SystemdReminders(temp.File("units"), Invocation, runner);
        var e = Assert.Throws<InvalidOperationException>(() => systemd.Replace(Times));
        Assert.Contains("daemon-reload", e.Message);
    }

    [Fact]
    public void The_autostart_entry_starts_the_watcher_at_login_and_the_game_starts_it_when_it_closes()
    {
        var autostart = new AutostartReminders(temp.File("autostart"), Invocation, runner);
        // Closing acts only while a schedule is registered: nothing starts here, one watcher
        // starts after Replace, and the count stays at one after Remove.
        autostart.Closing();
        Assert.Empty(runner.detached);

        autostart.Replace(Times);
        var entry = UnitFileText.Sections(File.ReadAllText(autostart.entryPath))["Desktop Entry"];
        Assert.Equal("Application", entry.One("Type"));
        Assert.Equal("true", entry.One("NoDisplay"));
        Assert.Equal("false", entry.One("Terminal"));
        // Exec lines have quoting rules of their own, unlike those of unit files, so the line is
        // split by a different parser and compared with the same command line.
        Assert.Equal(Invocation.CommandLine(watch: true), DesktopExec.Arguments(entry.One("Exec"), "unused"));
        Assert.Contains("--watch", Invocation.CommandLine(watch: true));

        autostart.Closing();
        Assert.Equal([string.Join(' ', Invocation.CommandLine(watch: true))], runner.detached);

        autostart.Remove();
        Assert.False(File.Exists(autostart.entryPath));
        autostart.Closing();
        Assert.Single(runner.detached);
    }

    /// <summary>
    /// Elements of the task file live in this namespace, and a lookup by bare name would find
    /// nothing. Inside this class the name hides the Task of System.Threading.Tasks.
    /// </summary>
    static readonly XNamespace Task = "http://schemas.microsoft.com/windows/2004/02/mit/task";

    [Fact]
    public void The_windows_task_has_a_UTC_trigger_per_reminder_and_runs_remind_in_the_users_session()
    {
        // The data folder holds a quote and ends in a backslash, the two characters that Windows
        // argument quoting treats specially.
        var windows = new ScheduledTaskReminders(
            new RemindInvocation(@"C:\Program Files\Brightward\Brightward.exe", [], @"C:\Users\Zoë O""Neil\AppData\Local\Brightward\"), runner, temp.path);
        var xml = windows.TaskXml(Times);
        Assert.StartsWith("<?xml version=\"1.0\" encoding=\"UTF-16\"?>", xml);
        var task = XDocument.Parse(xml).Root!;

        Assert.Equal(Task + "Task", task.Name);
        // The Z marks the boundary as UTC; without it the Task Scheduler would take the time as
        // local.
        Assert.Equal(["2026-12-27T09:00:01Z", "2026-12-29T18:05:30Z"], task.Descendants(Task + "TimeTrigger").Select(t => t.Element(Task + "StartBoundary")!.Value));
        // With this logon type the task runs only in the session of a logged-on user, where a
        // notification can be seen.
        Assert.Equal("InteractiveToken", task.Descendants(Task + "LogonType").Single().Value);
        Assert.Equal("LeastPrivilege", task.Descendants(Task + "RunLevel").Single().Value);
        var settings = task.Element(Task + "Settings")!;
        Assert.Equal("true", settings.Element(Task + "StartWhenAvailable")!.Value);
        // A trigger that fires while an earlier run is still going starts no second one.
        Assert.Equal("IgnoreNew", settings.Element(Task + "MultipleInstancesPolicy")!.Value);
        Assert.Equal("false", settings.Element(Task + "DisallowStartIfOnBatteries")!.Value);
        var exec = task.Descendants(Task + "Exec").Single();
        Assert.Equal(@"C:\Program Files\Brightward\Brightward.exe", exec.Element(Task + "Command")!.Value);
        // The quote in the name becomes \" and the final backslash is doubled, since a single one
        // would escape the closing quote. `remind` needs no quotes.
        Assert.Equal(@"remind ""--App:DataFolder=C:\Users\Zoë O\""Neil\AppData\Local\Brightward\\""", exec.Element(Task + "Arguments")!.Value);
    }

    /// <summary>
    /// Backslashes count as special only before a quote. In the last case two of them precede a
    /// quote: they are doubled to four and a fifth escapes the quote. In `C:\Program Files\x` they
    /// stay single, and at the end of a quoted argument they are doubled.
    /// </summary>
    [Theory]
    [InlineData("remind", "remind")]
    [InlineData("", "\"\"")]
    [InlineData(@"C:\Program Files\x", @"""C:\Program Files\x""")]
    [InlineData(@"a""b", @"""a\""b""")]
    [InlineData(@"C:\my dir\", @"""C:\my dir\\""")]
    [InlineData(@"C:\a b\\""c", @"""C:\a b\\\\\""c""")]
    public void Windows_arguments_are_quoted_as_the_C_runtime_splits_them(string arg, string quoted) =>
        Assert.Equal(quoted, ScheduledTaskReminders.QuoteArgument(arg));

    [Fact]
    public void The_windows_task_is_created_over_the_old_one_and_deleted_on_cancel()
    {
        var windows = new ScheduledTaskReminders(new RemindInvocation(@"C:\B\Brightward.exe", [], @"C:\D"), runner, temp.path);
        windows.Replace(Times);
        var create = Assert.Single(runner.commands);
        Assert.StartsWith($"schtasks /Create /F /TN {windows.taskName} /XML ", create);
        // "/XML " is five characters long, so the rest of the line from there is the file's path,
        // even if it contains spaces.
        var xmlFile = create[(create.IndexOf("/XML ", StringComparison.Ordinal) + 5)..];
        // The XML file is gone once Replace returns, so its text comes from the copy the runner
        // took when the command ran.
        Assert.Equal(windows.TaskXml(Times), runner.filesSeen[xmlFile]);
        Assert.False(File.Exists(xmlFile));
        Assert.StartsWith(@"Brightward\brightward-reminders-", windows.taskName);

        windows.Remove();
        // The list was not cleared, so index 0 is still the create command.
        Assert.Equal($"schtasks /Delete /F /TN {windows.taskName}", runner.commands[1]);
    }

    [Fact]
    public void The_toast_carries_title_text_icon_and_a_reminder_sound_as_escaped_xml()
    {
        // The text holds an ampersand, angle brackets and both kinds of quote. Parsing would throw
        // on a bare ampersand, and the comparison below shows that the escapes turn back into the
        // same text.
        var xml = ToastNotificationPresenter.ToastXml("Brightward", "Tom & <Zoë>'s \"session\"", @"C:\B\brightward.png");
        var toast = XElement.Parse(xml);
        var binding = toast.Element("visual")!.Element("binding")!;
        Assert.Equal("ToastGeneric", binding.Attribute("template")!.Value);
        Assert.Equal(["Brightward", "Tom & <Zoë>'s \"session\""], binding.Elements("text").Select(t => t.Value));
        Assert.Equal("file:///C:/B/brightward.png", binding.Element("image")!.Attribute("src")!.Value);
        Assert.Equal("appLogoOverride", binding.Element("image")!.Attribute("placement")!.Value);
        Assert.Equal("ms-winsoundevent:Notification.Reminder", toast.Element("audio")!.Attribute("src")!.Value);
        // The texts reach PowerShell only inside this XML, through the environment, never in its script.
        Assert.DoesNotContain("Tom", ToastNotificationPresenter.Script);
    }

    [Fact]
    public void The_launchd_agent_runs_remind_at_the_local_minute_at_or_after_each_reminder()
    {
        // launchd takes calendar times as local time, so a fixed zone without daylight saving
        // makes the result the same on every machine.
        var plus2 = TimeZoneInfo.CreateCustomTimeZone("Test+2", TimeSpan.FromHours(2), "Test+2", "Test+2");
        var mac = new LaunchdReminders(temp.File("agents"), Invocation, runner, plus2, "gui/501");
        var dict = XDocument.Parse(mac.Plist(Times)).Root!.Element("dict")!;
        // A plist dict is a flat row of siblings, each key followed by its value. This skips to
        // the wanted key and one further; a missing key makes First throw.
        XElement Value(string key) => dict.Elements().SkipWhile(e => e.Name != "key" || e.Value != key).Skip(1).First();

        Assert.Equal(mac.label, Value("Label").Value);
        Assert.StartsWith("org.brightward.brightward-reminders-", mac.label);
        Assert.Equal(Invocation.CommandLine(), Value("ProgramArguments").Elements("string").Select(s => s.Value));
        // The integers are read by position, so the check of the key order below is what gives the
        // four numbers their meaning.
        var intervals = Value("StartCalendarInterval").Elements("dict")
            .Select(d => d.Elements("integer").Select(i => int.Parse(i.Value, System.Globalization.CultureInfo.InvariantCulture)).ToArray())
            .ToArray();
        Assert.Equal(["Month", "Day", "Hour", "Minute"], Value("StartCalendarInterval").Elements("dict").First().Elements("key").Select(k => k.Value));
        // 09:00:00.25 UTC is just after 11:00 at +2 and 18:05:30 UTC is 20:05:30: launchd starts them at 11:01 and 20:06.
        Assert.Equal([[12, 27, 11, 1], [12, 29, 20, 6]], intervals);
        Assert.Equal("Interactive", Value("ProcessType").Value);
    }

    [Fact]
    public void The_launchd_agent_is_booted_out_before_it_is_bootstrapped_again_and_removed_on_cancel()
    {
        var mac = new LaunchdReminders(temp.File("agents"), Invocation, runner, TimeZoneInfo.Utc, "gui/501");
        mac.Replace(Times);
        mac.Replace([Times[1]]);
        // launchd refuses to bootstrap a label that is already loaded, so the old agent goes
        // first. The bootout is sent on the first schedule as well, when nothing is loaded yet.
        var cycle = new[] { $"launchctl bootout gui/501/{mac.label}", $"launchctl bootstrap gui/501 {mac.plistPath}" };
        Assert.Equal([.. cycle, .. cycle], runner.commands);
        Assert.Equal(mac.Plist([Times[1]]), File.ReadAllText(mac.plistPath));

        mac.Remove();
        Assert.False(File.Exists(mac.plistPath));
        Assert.Equal($"launchctl bootout gui/501/{mac.label}", runner.commands[^1]);
    }

    [Fact]
    public void Osascript_gets_the_title_and_text_as_arguments_not_as_script()
    {
        // Pasted into the script, this text would close the string literal and add a shell
        // command; as an argument it must come through unchanged.
        var args = MacNotificationPresenter.Arguments("Brightward", "\" & do shell script \"rm -rf ~");
        Assert.Equal(["Brightward", "\" & do shell script \"rm -rf ~"], args.TakeLast(2));
        // Before the title and text the arguments come in pairs, and the second of each pair, at
        // an odd index, has to be found in ScriptLines.
        Assert.All(args.SkipLast(2).Where((_, i) => i % 2 == 1), line => Assert.Contains(line, MacNotificationPresenter.ScriptLines));
    }

    [Fact]
    public void Each_data_folder_gets_its_own_registration_name()
    {
        // The name follows the data folder and not the program, so a game started from another
        // path replaces its registration instead of adding a second.
        Assert.NotEqual(new RemindInvocation("b", [], "/one").name, new RemindInvocation("b", [], "/two").name);
        Assert.Equal(new RemindInvocation("b", [], "/one").name, new RemindInvocation("other", [], "/one").name);
    }

    [Fact]
    public void A_scheduled_run_finds_the_session_bus_in_the_runtime_folder_when_no_address_is_announced()
    {
        var run = Directory.CreateDirectory(temp.File("run")).FullName;
        // The runtime folder alone is not enough: an address is given only once a `bus` entry
        // exists in it, and an announced address goes before both. Variables come through a
        // function, so the test leaves its own process environment alone.
        Assert.Null(SystemReminders.SessionBus(k => k == "XDG_RUNTIME_DIR" ? run : null));
        File.WriteAllText(Path.Combine(run, "bus"), "");
        Assert.Equal("unix:path=" + Path.Combine(run, "bus"), SystemReminders.SessionBus(k => k == "XDG_RUNTIME_DIR" ? run : null));
        Assert.Equal("unix:path=/announced", SystemReminders.SessionBus(k => k switch
        {
            "DBUS_SESSION_BUS_ADDRESS" => "unix:path=/announced",
            "XDG_RUNTIME_DIR" => run,
            _ => null,
        }));
    }

    [Fact]
    public void When_systemctl_refuses_the_login_watcher_takes_the_reminders_and_a_cancel_clears_both()
    {
        var systemd = new SystemdReminders(temp.File("units"), Invocation, runner);
        var watcher = new AutostartReminders(temp.File("autostart"), Invocation, runner);
        var reminders = new FallbackReminders(systemd, watcher);
        // Every systemctl call fails from here on, also during Remove, which still has to delete
        // the files of both schedulers.
        runner.exitCode = 1;

        reminders.Replace(Times);
        Assert.True(File.Exists(watcher.entryPath));
        reminders.Closing();
        Assert.Single(runner.detached);

        reminders.Remove();
        Assert.False(File.Exists(watcher.entryPath));
        Assert.False(File.Exists(systemd.timerPath));
    }

    [Fact]
    public void Without_a_systemd_user_instance_linux_reminders_go_to_the_login_watcher()
    {
        var home = temp.File("home");
        // Only HOME is known to this lookup, so there is no runtime folder in which a user
        // instance could be found.
        string? Env(string k) => k == "HOME" ? home : null;
        var chosen = SystemReminders.Create(Invocation, temp.File("settings"), runner, Env);
        if (OperatingSystem.IsLinux()) Assert.IsType<AutostartReminders>(chosen);
        var run = Directory.CreateDirectory(temp.File("run", "systemd")).FullName;
        // An ordinary file at systemd/private in the runtime folder is enough to be taken for a
        // running user instance.
        File.WriteAllText(Path.Combine(run, "private"), "");
        string? WithSystemd(string k) => k == "HOME" ? home : k == "XDG_RUNTIME_DIR" ? temp.File("run") : null;
        // The choice also depends on systemctl being on the machine, so without it this half
        // checks nothing.
        if (OperatingSystem.IsLinux() && ProcessCommandRunner.Find("systemctl") != null)
            Assert.IsType<FallbackReminders>(SystemReminders.Create(Invocation, temp.File("settings"), runner, WithSystemd));
    }

    [SkippableFact]
    public void Systemd_itself_accepts_the_units_with_a_quoted_program_and_data_folder()
    {
        var analyze = ProcessCommandRunner.Find("systemd-analyze");
        Skip.If(analyze == null, "systemd-analyze is not installed");
        // File.SetUnixFileMode is not supported on Windows, so the test has to end before it.
        if (OperatingSystem.IsWindows()) return;
        var program = temp.File("Bright ward", "Brightward");
        Directory.CreateDirectory(Path.GetDirectoryName(program)!);
        // The verifier complains about a program that is missing or not executable, so a small
        // script stands at the quoted path.
        File.WriteAllText(program, "#!/bin/sh\nexit 0\n");
        File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        var systemd = new SystemdReminders(temp.File("units"), new RemindInvocation(program, [], temp.File("data \"100%\" $HOME")), runner);
        // The recording runner registers nothing, so this only writes the two unit files for the
        // verifier.
        systemd.Replace(Times);

        var (code, output) = Release.ReleaseBundles.Run(analyze, ["verify", systemd.timerPath, systemd.servicePath], TimeSpan.FromSeconds(30));

        // The verifier can print a warning and still exit with 0, so the output has to be empty
        // too.
        Assert.True(code == 0 && output.Length == 0, output);
    }
}
