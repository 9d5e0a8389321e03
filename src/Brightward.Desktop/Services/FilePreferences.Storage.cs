/*
 * Converts the preferences map to JSON and back. The constructor calls Load, which fills the map
 * from the main file, or from the backup when that one cannot be used. Flush calls Serialize while
 * holding the gate and writes the returned bytes after releasing it.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Brightward.Engine;

namespace Brightward.Desktop.Services;

public sealed partial class FilePreferences
{
    // One map per type keeps ints, floats and strings distinct on disk as they are in memory.
    const string Ints = "ints", Floats = "floats", Strings = "strings";

    void Load()
    {
        AtomicFile.DeleteLeftover(file);
        // A missing main file means an empty store; the backup is consulted only when the main
        // file exists but cannot be read.
        if (!File.Exists(file)) return;
        if (TryRead(file, out var read))
        {
            foreach (var (k, v) in read) values[k] = v;
            return;
        }
        // Keep the damaged file aside: the next write must not turn it into the backup.
        try { File.Move(file, file + ".damaged", overwrite: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        if (File.Exists(backup) && TryRead(backup, out read))
        {
            // Loading does not set dirty, so the main file is written again only after the next
            // change.
            foreach (var (k, v) in read) values[k] = v;
            Log.Warning($"Preferences file {file} was damaged; the previous copy is used");
            return;
        }
        Log.Warning($"Preferences file {file} was damaged or unreadable and is treated as absent");
    }

    /// <summary>
    /// All or nothing: one bad entry, such as 1.5 under ints, rejects the whole file. On false the
    /// result may be partly filled, so callers must not use it.
    /// </summary>
    static bool TryRead(string path, out Dictionary<string, object> result)
    {
        result = new Dictionary<string, object>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return false;
            foreach (var section in root.EnumerateObject())
            {
                if (section.Value.ValueKind != JsonValueKind.Object) return false;
                foreach (var e in section.Value.EnumerateObject())
                {
                    // Each arm is boxed as its own type, which TryGet and Serialize later test
                    // for. Entries in an unknown section give null and are skipped.
                    object? v = section.Name switch
                    {
                        Ints => e.Value.GetInt32(),
                        Floats => ReadFloat(e.Value),
                        Strings => e.Value.GetString() ?? throw new FormatException("null string"),
                        _ => null,
                    };
                    // The map is keyed by name alone, so a name repeated in a later section
                    // replaces the earlier value.
                    if (v != null) result[e.Name] = v;
                }
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException
                                      or IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Accepts text as well as numbers because Serialize writes NaN and the infinities as strings.
    /// </summary>
    static float ReadFloat(JsonElement e) => e.ValueKind == JsonValueKind.String
        ? float.Parse(e.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
        : e.GetSingle();

    static byte[] Serialize(Dictionary<string, object> values)
    {
        var buffer = new ArrayBufferWriter<byte>();
        // The writer must be disposed before the buffer is read, as that flushes its last bytes
        // into it.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject(Ints);
            // The type tests put each value in one section, and a section without entries is still
            // written as an empty object.
            foreach (var (k, v) in values) if (v is int i) w.WriteNumber(k, i);
            w.WriteEndObject();
            w.WriteStartObject(Floats);
            foreach (var (k, v) in values)
                if (v is float f)
                {
                    // JSON has no NaN or infinities; those go as text.
                    if (float.IsFinite(f)) w.WriteNumber(k, f);
                    else w.WriteString(k, f.ToString(CultureInfo.InvariantCulture));
                }
            w.WriteEndObject();
            w.WriteStartObject(Strings);
            foreach (var (k, v) in values) if (v is string s) w.WriteString(k, s);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }
}
