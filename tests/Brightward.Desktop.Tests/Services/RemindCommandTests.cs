/*
 * Runs the built game's `remind` command as a child process and judges it from outside: by the
 * calls that reach a fake notification server, by exit code and output, and by what is left in the
 * schedule file. Each test starts a private bus, in all but the last also a listener and a
 * schedule written before the child starts, and then calls Remind one or more times. Parent and
 * child share only the data folder and the bus address, so the schedule has to be on disk before
 * Remind is called.
 */
using System.Diagnostics;
using Brightward.Desktop.Services;
using Brightward.Desktop.Tests.Window;
using Brightward.Engine;

namespace Brightward.Desktop.Tests.Services;

/// <summary>
/// `Brightward remind` as the operating system starts it: a process of the built game on a private session bus
/// where a test listener owns org.freedesktop.Notifications. It shows what is due with the reminders' title,
/// text, importance and icon and drops it; it shows nothing twice, and nothing while the game holds its data folder.
/// </summary>
[Collection(PlatformCollection.Name)]
public sealed class RemindCommandTests : IDisposable
{
    readonly TempFolder temp = new();

    string DataFolder => temp.File("data");
    string SettingsFolder => Path.Combine(DataFolder, DesktopServices.SettingsFolderName);
    string ScheduleFile => Path.Combine(SettingsFolder, DesktopNotifications.FileName);

    public void Dispose() => temp.Dispose();

    /// <summary>The game's schedule as the game leaves it: written through the desktop notifications with the real clock.</summary>
    void Schedule(params (string text, TimeSpan fromNow)[] reminders)
    {
        // Disposed before the child starts, so this process no longer has the schedule open when
        // `remind` works on it.
        using var n = new DesktopNotifications(ScheduleFile, new SystemClock(), new LogNotificationPresenter());
        foreach (var (text, fromNow) in reminders) n.Schedule("channel_id3", "Brightward", text, DateTime.UtcNow + fromNow);
    }

    /// <summary>
    /// Opens the schedule file afresh, so it sees what the child left on disk and nothing
    /// remembered from Schedule.
    /// </summary>
    string[] Remaining()
    {
        using var n = new DesktopNotifications(ScheduleFile, new SystemClock(), new LogNotificationPresenter());
        return n.Scheduled.Select(s => s.text).ToArray();
    }

    (int code, string output) Remind(string busAddress, bool watch = false)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { HostExecutable.GameDll()!, "remind", "--App:DataFolder=" + DataFolder }) psi.ArgumentList.Add(a);
        if (watch) psi.ArgumentList.Add(RemindInvocation.WatchSwitch);
        psi.Environment["DBUS_SESSION_BUS_ADDRESS"] = busAddress;
        using var p = Process.Start(psi)!;
        // Both streams are read before the wait; a child that filled an unread pipe would
        // otherwise hang until the time limit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "remind did not exit");
        return (p.ExitCode, output.Result + errors.Result);
    }

    [DBusFact]
    public void Remind_shows_the_due_reminder_over_DBus_once_and_keeps_the_later_one()
    {
        // Remind takes GameDll as not null, so a game that was not built fails here with a clear
        // assertion.
        Assert.NotNull(HostExecutable.GameDll());
        using var bus = new PrivateBus();
        using var server = FakeNotificationServer.Start(bus.address);
        // A negative offset makes a reminder already due: one is two minutes late and must be
        // shown, the other is five hours away and must stay.
        Schedule(("Time for your daily session!", TimeSpan.FromMinutes(-2)), ("Make sure to get your sessions in!", TimeSpan.FromHours(5)));

        var (code, output) = Remind(bus.address);

        Assert.True(code == 0, output);
        var call = Assert.Single(server.Calls);
        Assert.Equal(("Brightward", "Brightward", "Time for your daily session!"), (call.appName, call.summary, call.body));
        Assert.Equal(DBusNotificationPresenter.Urgency(DBusNotificationPresenter.Importance), call.urgency);
        // The line before compares with the presenter's own mapping; the literal also pins the
        // number that goes over the bus, so a change in the mapping is noticed.
        Assert.Equal((byte)1, call.urgency);
        Assert.Equal(DBusNotificationPresenter.SoundName, call.stringHints!["sound-name"]);
        Assert.Equal("brightward", call.stringHints["desktop-entry"]);
        Assert.True(Path.IsPathRooted(call.appIcon) && File.Exists(call.appIcon), "icon: " + call.appIcon);
        Assert.Equal(["Make sure to get your sessions in!"], Remaining());

        // Run again (a second timer, or the game's next start): the shown reminder is gone for good.
        Assert.Equal(0, Remind(bus.address).code);
        Assert.Single(server.Calls);
    }

    [DBusFact]
    public void While_the_game_holds_its_data_folder_remind_leaves_the_reminder_to_the_game()
    {
        Assert.NotNull(HostExecutable.GameDll());
        using var bus = new PrivateBus();
        using var server = FakeNotificationServer.Start(bus.address);
        Schedule(("Time for your daily session!", TimeSpan.FromMinutes(-1)));

        // The test takes the lock in the game's place. It is released at the end of this block,
        // and the same reminder, still in the schedule, is then shown by the next run.
        using (var game = RunningLock.TryTake(SettingsFolder))
        {
            Assert.NotNull(game);
            var (code, output) = Remind(bus.address);
            Assert.True(code == 0, output);
            Assert.Contains("the game is open and shows its reminders itself", output);
            Assert.Empty(server.Calls);
            Assert.Equal(["Time for your daily session!"], Remaining());
        }

        Assert.Equal(0, Remind(bus.address).code);
        Assert.Single(server.Calls);
    }

    [DBusFact]
    public void A_reminder_missed_by_more_than_the_allowed_lateness_is_dropped_unseen()
    {
        Assert.NotNull(HostExecutable.GameDll());
        using var bus = new PrivateBus();
        using var server = FakeNotificationServer.Start(bus.address);
        // Thirteen hours is beyond the 12 hours of lateness that DesktopSettings allows by
        // default, five seconds is well within it. Both leave the schedule, but only the second
        // reaches the server.
        Schedule(("from last night", TimeSpan.FromHours(-13)), ("just now", TimeSpan.FromSeconds(-5)));

        Assert.Equal(0, Remind(bus.address).code);

        Assert.Equal(["just now"], server.Calls.Select(c => c.body));
        Assert.Empty(Remaining());
    }

    [DBusFact]
    public void The_login_watcher_waits_for_each_reminder_in_turn_and_ends_when_none_is_left()
    {
        Assert.NotNull(HostExecutable.GameDll());
        using var bus = new PrivateBus();
        using var server = FakeNotificationServer.Start(bus.address);
        // The offsets count from this call and not from the child's start, so a slow start may
        // find a reminder already due. The test therefore checks the order and the empty schedule,
        // not the moments.
        Schedule(("first", TimeSpan.FromSeconds(1.5)), ("second", TimeSpan.FromSeconds(2.5)));

        // Nothing stops the watcher from here: it has to end by itself within the time limit in
        // Remind.
        var (code, output) = Remind(bus.address, watch: true);

        Assert.True(code == 0, output);
        Assert.Equal(["first", "second"], server.Calls.Select(c => c.body));
        Assert.Empty(Remaining());
    }

    [DBusFact]
    public void A_scheduler_entry_left_behind_by_a_removed_game_leaves_no_data_folder()
    {
        Assert.NotNull(HostExecutable.GameDll());
        // Schedule is not called here, so the data folder does not exist yet, and looking for
        // reminders must not create it.
        using var bus = new PrivateBus();

        var (code, output) = Remind(bus.address);

        Assert.True(code == 0, output);
        Assert.Contains("nothing to remind of", output);
        Assert.False(Directory.Exists(DataFolder));
    }
}
