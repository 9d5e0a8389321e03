/*
 * Checks that DesktopServices.Install fills the static Platform registry with the desktop
 * implementations, and that disposing the result leaves the data on disk. The test reads services
 * and settings through Platform while the installation is alive, writes a preference and an
 * analytics event, then disposes it and looks at the files in the temporary data folder.
 */
using Brightward.Desktop.Services;
using Brightward.Engine;
using Microsoft.Extensions.Configuration;

namespace Brightward.Desktop.Tests.Services;

[Collection(PlatformCollection.Name)]
public sealed class DesktopServicesTests : IDisposable
{
    readonly TempFolder temp = new();

    public void Dispose()
    {
        // The registry outlives the test, so it goes back to the headless services before the
        // folder that the desktop ones used is deleted.
        Platform.UseHeadless();
        temp.Dispose();
    }

    [Fact]
    public void Install_puts_the_desktop_services_and_settings_into_the_registry()
    {
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["App:DataFolder"] = temp.File("data"),
            ["App:Version"] = "2.0.1",
            ["Study:EventBaseUrl"] = "https://events.example",
        }).Build();

        // With the timer off, no background poll runs while the test makes its checks.
        using (var services = DesktopServices.Install(config, sessionBusAddress: "", pollNotificationsOnTimer: false))
        {
            Assert.IsType<FilePreferences>(Platform.preferences);
            Assert.IsType<DiskDataFolder>(Platform.dataFolder);
            Assert.IsType<EncryptedFileStorage>(Platform.protectedStorage);
            Assert.IsType<DesktopNotifications>(Platform.notifications);
            Assert.IsType<HttpClientHttp>(Platform.http);
            Assert.IsType<DesktopBrowser>(Platform.browser);
            Assert.IsType<DesktopGameAnalytics>(Platform.gameAnalytics);
            Assert.IsType<SystemClock>(Platform.clock);
            Assert.Equal("2.0.1", Platform.appInfo.version);
            Assert.Equal(temp.File("data"), Platform.dataFolder.path);
            Assert.Equal("https://events.example", Platform.Setting("Study:EventBaseUrl"));
            // These two keys are not configured, so the answers are the defaults of
            // DesktopSettings. The terms address further down has no default, and there the
            // caller's fallback is used.
            Assert.Equal("10", Platform.Setting("Study:TimeoutSeconds"));
            Assert.Equal("Phase1", Platform.Setting("Play:InitialMode"));
            Assert.Equal("fallback", Platform.Setting("Legal:TermsUrl", "fallback"));
            Assert.Contains(Platform.LogSinks, s => s is ConsoleLog);
            Assert.Contains(services.fileLog, Platform.LogSinks);

            // Nothing is saved explicitly here; the value must be on disk once the services are
            // disposed.
            Platform.preferences.SetInt("playerlevel", 4);
            Platform.gameAnalytics.DesignEvent("turnstart");
        }

        Assert.DoesNotContain(Platform.LogSinks, s => s is FileLogSink);
        // A new instance has to read the file, so the 4 cannot come from memory.
        Assert.Equal(4, new FilePreferences(temp.File("data", DesktopServices.SettingsFolderName, FilePreferences.FileName)).GetInt("playerlevel"));
        var log = File.ReadAllText(temp.File("data", DesktopServices.LogsFolderName, FileLogSink.FileName));
        Assert.Contains("Design event: turnstart", log);
        Assert.Contains("Protected storage: ", log);
    }
}
