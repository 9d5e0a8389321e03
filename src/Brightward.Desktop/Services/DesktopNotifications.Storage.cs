/*
 * Keeps the channels, the scheduled notifications and the next id in one JSON file, so that they
 * outlast the process. Load turns the file into the in-memory lists, and Persist writes the whole
 * state back through AtomicFile after a change. The Stored classes are only the file's shape; the
 * running code works on Entry values, which pair a notification in local time with its UTC
 * instant. Load appends to the lists, so it has to run while they are still empty.
 */
using System.Globalization;
using System.Text.Json;
using Brightward.Engine;

namespace Brightward.Desktop.Services;

public sealed partial class DesktopNotifications
{
    // Fire times are stored as UTC instants; files of earlier versions hold wall-clock local times instead.
    const string UtcFormat = "yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'";
    const string LocalFormat = "yyyy-MM-dd'T'HH:mm:ss.fffffff";

    sealed class Stored
    {
        public int nextId { get; set; } = 1;
        public List<StoredChannel> channels { get; set; } = new();
        public List<StoredNotification> scheduled { get; set; } = new();
    }

    sealed class StoredChannel
    {
        public string id { get; set; } = "";
        public string name { get; set; } = "";
        public string description { get; set; } = "";
    }

    sealed class StoredNotification
    {
        public int id { get; set; }
        public string channelId { get; set; } = "";
        public string title { get; set; } = "";
        public string text { get; set; } = "";
        public string fireTimeUtc { get; set; } = "";
        /// <summary>
        /// Read from older files only. Persist leaves it null and the write options omit nulls, so
        /// the first save moves an old file to UTC times.
        /// </summary>
        public string? fireTimeLocal { get; set; }
    }

    void Load()
    {
        AtomicFile.DeleteLeftover(file);
        if (!File.Exists(file)) return;
        try
        {
            var s = JsonSerializer.Deserialize<Stored>(File.ReadAllBytes(file)) ?? throw new JsonException("empty");
            var items = s.scheduled.Select(n =>
            {
                // The quoted Z in the format is a plain literal, so the parsed value has no kind
                // until SpecifyKind marks it as UTC. An entry with neither time fails to parse,
                // which discards the whole file.
                DateTime utc = n.fireTimeUtc.Length > 0
                    ? DateTime.SpecifyKind(DateTime.ParseExact(n.fireTimeUtc, UtcFormat, CultureInfo.InvariantCulture), DateTimeKind.Utc)
                    : TimeZoneInfo.ConvertTimeToUtc(DateTime.ParseExact(n.fireTimeLocal ?? "", LocalFormat, CultureInfo.InvariantCulture), clock.LocalZone);
                return new Entry(new ScheduledNotification(n.channelId, n.title, n.text, ToLocal(utc), n.id), utc);
            }).ToList();
            // ToList has already parsed every entry, so a bad time throws before either list is
            // touched.
            scheduled.AddRange(items);
            channels.AddRange(s.channels.Select(c => (c.id, c.name, c.description)));
            // Stays above every loaded id even if the stored counter lags: a stored 3 with a
            // highest id of 7 gives 8.
            nextId = Math.Max(s.nextId, items.Count == 0 ? 1 : items.Max(e => e.notification.id) + 1);
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            scheduled.Clear();
            channels.Clear();
            Log.Warning($"Notification schedule {file} was damaged or unreadable and is treated as empty");
        }
    }

    static readonly JsonSerializerOptions WriteOptions = new()
    {
        WriteIndented = true,
        DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull,
    };

    /// <summary>Called under the lock after every change.</summary>
    void Persist()
    {
        var s = new Stored
        {
            nextId = nextId,
            channels = channels.Select(c => new StoredChannel { id = c.id, name = c.name, description = c.description }).ToList(),
            scheduled = scheduled.Select(e => new StoredNotification
            {
                id = e.notification.id, channelId = e.notification.channelId, title = e.notification.title, text = e.notification.text,
                fireTimeUtc = e.fireTimeUtc.ToString(UtcFormat, CultureInfo.InvariantCulture),
            }).ToList(),
        };
        try { AtomicFile.Write(file, JsonSerializer.SerializeToUtf8Bytes(s, WriteOptions)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failed write is only logged; the change still holds in memory and the next Persist
            // tries again with the full state.
            Log.Warning($"Notification schedule could not be written to {file}: {e.Message}");
        }
    }
}
