using Brightward.Engine;

namespace Brightward.Desktop.Services;

/// <summary>
/// Local preferences in one JSON file. Every change is written atomically soon after it is made (on a
/// background worker, coalescing bursts; or at once when <c>writeBehind</c> is off), and <see cref="Save"/>
/// writes synchronously, so a crash loses at most the change being written. The previous file is kept as a
/// backup; a damaged file falls back to it, and with no usable copy the store starts empty: one log line,
/// never a crash.
/// </summary>
public sealed partial class FilePreferences : IPreferences, IDisposable
{
    public const string FileName = "preferences.json";

    readonly string file;
    readonly string backup;
    readonly bool writeBehind;
    readonly object gate = new();
    readonly object writeGate = new();
    readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    bool dirty;
    bool flushQueued;
    bool lastWriteFailed;

    /// <summary>Tests stop writes at chosen stages through this hook.</summary>
    public Action<AtomicWriteStage>? onWriteStage { get; set; }

    public FilePreferences(string filePath, bool writeBehind = true)
    {
        file = Path.GetFullPath(filePath);
        backup = file + ".bak";
        this.writeBehind = writeBehind;
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        Load();
    }

    public string filePath => file;

    public bool HasKey(string key) { lock (gate) return values.ContainsKey(Checked(key)); }

    public int GetInt(string key, int defaultValue = 0) => TryGet(key, out int v) ? v : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => TryGet(key, out float v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => TryGet(key, out string? v) ? v! : defaultValue;

    public void SetInt(string key, int value) => Put(key, value);
    public void SetFloat(string key, float value) => Put(key, value);
    public void SetString(string key, string value) => Put(key, value ?? "");

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            if (!values.Remove(Checked(key))) return;
            dirty = true;
        }
        Changed();
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (values.Count == 0) return;
            values.Clear();
            dirty = true;
        }
        Changed();
    }

    /// <summary>Writes pending changes now and returns when they are on disk (or the write failed and was logged).</summary>
    public void Save() => Flush();

    public void Dispose() => Flush();

    /// <summary>A copy of every entry (int, float or string values).</summary>
    public IReadOnlyDictionary<string, object> Snapshot() { lock (gate) return new Dictionary<string, object>(values); }

    bool TryGet<T>(string key, out T? value)
    {
        lock (gate)
        {
            if (values.TryGetValue(Checked(key), out var v) && v is T t) { value = t; return true; }
        }
        value = default;
        return false;
    }

    void Put(string key, object value)
    {
        lock (gate)
        {
            if (values.TryGetValue(Checked(key), out var old) && old.Equals(value) && old.GetType() == value.GetType()) return;
            values[key] = value;
            dirty = true;
        }
        Changed();
    }

    static string Checked(string key) => key ?? throw new ArgumentNullException(nameof(key));

    void Changed()
    {
        if (!writeBehind) { Flush(); return; }
        lock (gate)
        {
            if (flushQueued) return;
            flushQueued = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            // Cleared before the snapshot is taken, so a change made during this write queues another one.
            lock (gate) flushQueued = false;
            Flush();
        }, null);
    }

    void Flush()
    {
        lock (writeGate)
        {
            byte[] data;
            lock (gate)
            {
                if (!dirty) return;
                data = Serialize(values);
                dirty = false;
            }
            try
            {
                AtomicFile.Write(file, data, backup, onWriteStage);
                lastWriteFailed = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lock (gate) dirty = true;
                if (!lastWriteFailed) Log.Warning($"Preferences could not be written to {file}: {e.Message}");
                lastWriteFailed = true;
            }
        }
    }
}
