namespace Brightward.Engine;

/// <summary>
/// The one registry through which game code reaches the device. Tests and hosts replace its entries;
/// <see cref="UseHeadless"/> puts in-memory versions everywhere.
/// </summary>
public static class Platform
{
    internal static readonly List<ILogSink> logSinks = new() { new ConsoleLog() };

    public static IPreferences preferences { get; set; } = new MemoryPreferences();
    public static IDataFolder dataFolder { get; set; } = new MemoryDataFolder();
    public static IProtectedStorage protectedStorage { get; set; } = new MemoryProtectedStorage();
    public static INotifications notifications { get; set; } = new RecordingNotifications();
    public static IHaptics haptics { get; set; } = new RecordingHaptics();
    public static IHttp http { get; set; } = new HttpClientHttp();
    public static IBrowser browser { get; set; } = new RecordingBrowser();
    public static IAppInfo appInfo { get; set; } = new FixedAppInfo();
    public static IClock clock { get; set; } = new SystemClock();
    public static IGameAnalytics gameAnalytics { get; set; } = new RecordingGameAnalytics();

    /// <summary>Settings given to the build (configuration keys such as "Study:EventBaseUrl").</summary>
    public static Func<string, string?> setting { get; set; } = _ => null;

    public static string Setting(string key, string fallback = "") => setting(key) ?? fallback;

    public static IReadOnlyList<ILogSink> LogSinks => logSinks;
    public static void AddLogSink(ILogSink sink) { lock (logSinks) logSinks.Add(sink); }
    public static void RemoveLogSink(ILogSink sink) { lock (logSinks) logSinks.Remove(sink); }
    public static void ClearLogSinks() { lock (logSinks) logSinks.Clear(); }

    /// <summary>In-memory versions of every service, a fresh memory log as the only sink; returns that log.</summary>
    public static MemoryLog UseHeadless()
    {
        preferences = new MemoryPreferences();
        dataFolder = new MemoryDataFolder();
        protectedStorage = new MemoryProtectedStorage();
        notifications = new RecordingNotifications();
        haptics = new RecordingHaptics();
        http = new HttpClientHttp();
        browser = new RecordingBrowser();
        appInfo = new FixedAppInfo();
        clock = new ManualClock();
        gameAnalytics = new RecordingGameAnalytics();
        setting = _ => null;
        var log = new MemoryLog();
        ClearLogSinks();
        AddLogSink(log);
        return log;
    }
}
