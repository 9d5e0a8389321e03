/*
 * Checks that the installed desktop services hold a lock on the settings folder until they are
 * disposed, and that reminder settings have the expected defaults and overrides. The lock is
 * probed with RunningLock from the same process, where null means that someone else holds it.
 */
using Brightward.Desktop.Services;
using Brightward.Engine;
using Microsoft.Extensions.Configuration;

namespace Brightward.Desktop.Tests.Services;

/// <summary>The game holds its data folder while it runs, so `Brightward remind` leaves due reminders to it.</summary>
[Collection(PlatformCollection.Name)]
public sealed class RunningLockTests : IDisposable
{
    readonly TempFolder temp = new();

    /// <summary>
    /// Platform is static, so whatever a test leaves there would reach the next one; services go
    /// back to headless and the log to a single console sink.
    /// </summary>
    public void Dispose()
    {
        Platform.UseHeadless();
        Platform.ClearLogSinks();
        Platform.AddLogSink(new ConsoleLog());
        temp.Dispose();
    }

    [Fact]
    public void The_running_game_holds_its_data_folder_until_it_closes()
    {
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { ["App:DataFolder"] = temp.File("data") }).Build();
        var settings = temp.File("data", DesktopServices.SettingsFolderName);

        // The assertion runs inside the using, while the installed services are still alive; the
        // same call succeeds once they are disposed.
        using (DesktopServices.Install(config, sessionBusAddress: "", pollNotificationsOnTimer: false))
            Assert.Null(RunningLock.TryTake(settings));

        using var free = RunningLock.TryTake(settings);
        Assert.NotNull(free);
        // The lock shuts out a second holder even within one process, and waiting does not help
        // while `free` is held.
        Assert.Null(RunningLock.TryTake(settings));
        Assert.Null(RunningLock.Take(settings, TimeSpan.FromMilliseconds(100)));
    }

    [Fact]
    public void Without_the_setting_the_game_registers_nothing_with_the_operating_system()
    {
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { ["App:DataFolder"] = temp.File("data") }).Build();
        Assert.False(new DesktopSettings(config).remindersSystem);
        Assert.Equal(TimeSpan.FromHours(12), new DesktopSettings(config).remindersMaxLateness);
        var on = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { ["Reminders:System"] = "true", ["Reminders:MaxLateHours"] = "3" }).Build();
        Assert.True(new DesktopSettings(on).remindersSystem);
        Assert.Equal(TimeSpan.FromHours(3), new DesktopSettings(on).remindersMaxLateness);
    }
}
