using System.Globalization;

namespace Brightward.Engine;

/// <summary>Local preferences: ints, floats and strings by key.</summary>
public interface IPreferences
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes pending changes durably.</summary>
    void Save();
}

/// <summary>The app's private data folder.</summary>
public interface IDataFolder
{
    /// <summary>The folder on disk (for diagnostics and for services that need a path).</summary>
    string path { get; }
    IReadOnlyList<string> List(string pattern = "*");
    bool Exists(string name);
    byte[] ReadBytes(string name);
    string ReadText(string name);
    /// <summary>Writes atomically: a reader sees the old file or the new one, never a part.</summary>
    void WriteBytes(string name, byte[] data);
    void WriteText(string name, string text);
    /// <summary>
    /// Adds text at the end of a file of lines (made when absent) without rewriting it; not atomic, for records
    /// where losing the last line in a crash is acceptable. This default rewrites the file.
    /// </summary>
    void AppendText(string name, string text) => WriteText(name, (Exists(name) ? ReadText(name) : "") + text);
    void Delete(string name);
}

/// <summary>Protected storage for one secret (the refresh token).</summary>
public interface IProtectedStorage
{
    string? Read();
    void Write(string secret);
    void Clear();
}

public sealed record ScheduledNotification(string channelId, string title, string text, DateTime fireTimeLocal, int id);

/// <summary>Local notifications of the device.</summary>
public interface INotifications
{
    void CancelAll();
    void RegisterChannel(string channelId, string name, string description);
    int Schedule(string channelId, string title, string text, DateTime fireTimeLocal);
    IReadOnlyList<ScheduledNotification> Scheduled { get; }
}

public enum HapticPattern { Slow = 0, Fast = 1, Wall = 2, Pickup = 3 }

public interface IHaptics
{
    void Play(HapticPattern pattern);
}

public interface IBrowser
{
    /// <summary>Asks the system to open the address; false when that is known to have failed (no opener, refused).</summary>
    bool OpenUrl(string url);
}

public interface IAppInfo
{
    string version { get; }
    string productName { get; }
    string osDescription { get; }
    string deviceId { get; }
    CultureInfo culture { get; }
}

/// <summary>Device clock.</summary>
public interface IClock
{
    DateTime UtcNow { get; }
    DateTime Now { get; }
    TimeZoneInfo LocalZone { get; }
}

public enum LogLevel { Info, Warning, Error }

public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>Outside game-analytics service.</summary>
public interface IGameAnalytics
{
    void Initialize();
    void DesignEvent(string eventId, float? value = null);
}
