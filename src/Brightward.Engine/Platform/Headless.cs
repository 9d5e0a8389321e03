/*
 * Stands in for the device services with versions held in memory, so the game can run and be
 * tested without a real device. Storage classes keep their data in a dictionary or field that
 * lasts as long as the instance, while the recording classes append each call to a list that a
 * test reads afterwards. `Platform` uses them as its starting entries, and `UseHeadless` swaps in
 * new instances, which drops whatever the old ones held. The two clocks differ: one reads the
 * system time, the other moves only when told to.
 */
using System.Globalization;

namespace Brightward.Engine;

public sealed class MemoryPreferences : IPreferences
{
    readonly Dictionary<string, object> values = new();
    public int saves { get; private set; }
    public bool HasKey(string key) => values.ContainsKey(key);
    /// <summary>
    /// The stored type must match the getter, as nothing is converted. After SetFloat("a", 2f),
    /// GetInt("a", 7) gives 7 although HasKey("a") is true.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetInt(string key, int value) => values[key] = value;
    public void SetFloat(string key, float value) => values[key] = value;
    /// <summary>
    /// A null is stored as an empty string, so a later GetString returns "" and not its default.
    /// </summary>
    public void SetString(string key, string value) => values[key] = value ?? "";
    public void DeleteKey(string key) => values.Remove(key);
    public void DeleteAll() => values.Clear();
    /// <summary>
    /// Setters take effect at once; this only counts calls, so a test can check that a save was
    /// requested.
    /// </summary>
    public void Save() => saves++;
    /// <summary>
    /// A live view of the dictionary, not a copy: later changes show through it.
    /// </summary>
    public IReadOnlyDictionary<string, object> All => values;
}

public sealed class MemoryDataFolder : IDataFolder
{
    readonly Dictionary<string, byte[]> files = new();
    public string path => "memory:";
    /// <summary>
    /// Only a leading star is a wildcard: "*.json" matches names ending in ".json", "*" matches
    /// all, and anything else must equal the whole name. The ordinal sort makes the order
    /// independent of insertion and culture.
    /// </summary>
    public IReadOnlyList<string> List(string pattern = "*")
    {
        var suffix = pattern.StartsWith('*') ? pattern[1..] : null;
        return files.Keys.Where(k => pattern == "*" || (suffix != null ? k.EndsWith(suffix, StringComparison.Ordinal) : k == pattern))
            .OrderBy(k => k, StringComparer.Ordinal).ToList();
    }
    public bool Exists(string name) => files.ContainsKey(name);
    /// <summary>
    /// Returns a copy, as WriteBytes stores one, so changing an array outside never alters the
    /// stored file. A missing name throws, and ReadText passes that on.
    /// </summary>
    public byte[] ReadBytes(string name) => files.TryGetValue(name, out var b) ? b.ToArray() : throw new FileNotFoundException(name);
    public string ReadText(string name) => System.Text.Encoding.UTF8.GetString(ReadBytes(name));
    public void WriteBytes(string name, byte[] data) => files[name] = data.ToArray();
    public void WriteText(string name, string text) => WriteBytes(name, System.Text.Encoding.UTF8.GetBytes(text));
    public void Delete(string name) => files.Remove(name);
}

public sealed class MemoryProtectedStorage : IProtectedStorage
{
    /// <summary>
    /// Null means that nothing is stored.
    /// </summary>
    string? secret;
    public string? Read() => secret;
    public void Write(string secret) => this.secret = secret;
    public void Clear() => secret = null;
}

public sealed class RecordingNotifications : INotifications
{
    readonly List<ScheduledNotification> scheduled = new();
    /// <summary>
    /// Ids start at 1 and keep rising after CancelAll, so an id is not reused within one instance.
    /// </summary>
    int nextId = 1;
    public List<(string id, string name, string description)> Channels { get; } = new();
    public int cancelAllCalls { get; private set; }
    public IReadOnlyList<ScheduledNotification> Scheduled => scheduled;
    public void CancelAll() { scheduled.Clear(); cancelAllCalls++; }
    /// <summary>
    /// Registering a known id replaces its entry and moves it to the end, so each id registered
    /// here is listed once.
    /// </summary>
    public void RegisterChannel(string channelId, string name, string description)
    {
        Channels.RemoveAll(c => c.id == channelId);
        Channels.Add((channelId, name, description));
    }
    /// <summary>
    /// Only records the request: the fire time is not compared with a clock, and entries stay until
    /// CancelAll.
    /// </summary>
    public int Schedule(string channelId, string title, string text, DateTime fireTimeLocal)
    {
        var n = new ScheduledNotification(channelId, title, text, fireTimeLocal, nextId++);
        scheduled.Add(n);
        return n.id;
    }
}

public sealed class RecordingHaptics : IHaptics
{
    public List<HapticPattern> Played { get; } = new();
    public void Play(HapticPattern pattern) => Played.Add(pattern);
}

public sealed class RecordingBrowser : IBrowser
{
    public List<string> Opened { get; } = new();
    /// <summary>What OpenUrl answers (a test sets false to stand for a system without a browser).</summary>
    public bool opens { get; set; } = true;

    public bool OpenUrl(string url)
    {
        // Recorded before answering, so a test sees the address even when `opens` is false.
        Opened.Add(url);
        return opens;
    }
}

public sealed class FixedAppInfo : IAppInfo
{
    public string version { get; set; } = "1.0.0";
    public string productName { get; set; } = "Brightward";
    public string osDescription { get; set; } = "Headless";
    public string deviceId { get; set; } = "headless-device";
    public CultureInfo culture { get; set; } = CultureInfo.InvariantCulture;
}

public sealed class SystemClock : IClock
{
    public DateTime UtcNow => DateTime.UtcNow;
    public DateTime Now => DateTime.Now;
    public TimeZoneInfo LocalZone => TimeZoneInfo.Local;
}

/// <summary>A clock a test sets; local time follows from the zone.</summary>
public sealed class ManualClock : IClock
{
    /// <summary>
    /// The kind must not be Local, because ConvertTimeFromUtc rejects such a value; keep it Utc
    /// when setting another time.
    /// </summary>
    public DateTime UtcNow { get; set; } = new(2026, 1, 7, 12, 0, 0, DateTimeKind.Utc);
    public TimeZoneInfo LocalZone { get; set; } = TimeZoneInfo.Utc;
    /// <summary>
    /// The conversion yields Local kind only for the machine's own zone, so the result is
    /// relabelled without shifting it. With a zone two hours ahead, 12:00 UTC reads as 14:00 Local.
    /// Calling ToUniversalTime on it would use the machine's zone, not LocalZone.
    /// </summary>
    public DateTime Now => DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(UtcNow, LocalZone), DateTimeKind.Local);
    public void Advance(TimeSpan by) => UtcNow += by;
}

public sealed class RecordingGameAnalytics : IGameAnalytics
{
    public bool initialized { get; private set; }
    public List<(string id, float? value)> Events { get; } = new();
    public void Initialize() => initialized = true;
    /// <summary>
    /// Events are recorded whether or not Initialize has run; check `initialized` separately.
    /// </summary>
    public void DesignEvent(string eventId, float? value = null) => Events.Add((eventId, value));
}
