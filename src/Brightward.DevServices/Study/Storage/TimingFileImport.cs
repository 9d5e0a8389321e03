using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Brightward.DevServices.Study.Storage;

/// <summary>
/// Older instances kept the timing records in a JSON-lines file in their own data folder, where no other instance
/// could see them. At start, such a file is taken into the study database once and renamed aside; the renamed file
/// stays, so a line that could not be read (a torn last line after a crash) is kept too. Each record's key is the
/// file's hash and the line's number: a crash between the commit and the rename reads the same file again at the
/// next start and adds nothing twice.
/// </summary>
public static class TimingFileImport
{
    public const string FileName = "timing-records.jsonl";
    public const string AsideSuffix = ".imported";

    /// <summary>Takes the data folder's old file into the store, if there is one; returns the records added.</summary>
    public static int Run(TimingStore store, string dataFolder, Action<string> log)
    {
        var path = Path.Combine(dataFolder, FileName);
        if (!File.Exists(path)) return 0;

        string fileKey;
        using (var stream = File.OpenRead(path)) fileKey = Convert.ToHexStringLower(SHA256.HashData(stream))[..32];
        var unreadable = 0;
        var (read, added) = store.Import(Records());

        var aside = AsideName(path);
        try
        {
            File.Move(path, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log(string.Create(CultureInfo.InvariantCulture,
                $"Study: took {added} timing records from {FileName} into the study database, but could not rename the file ({e.Message}); the next start reads it again and adds nothing twice"));
            return added;
        }
        log(string.Create(CultureInfo.InvariantCulture,
            $"Study: took {added} timing records from {FileName} into the study database") +
            (read > added ? string.Create(CultureInfo.InvariantCulture, $" ({read - added} were there already)") : "") +
            (unreadable > 0 ? string.Create(CultureInfo.InvariantCulture, $"; {unreadable} unreadable lines stay in the file only") : "") +
            $"; the file was renamed to {Path.GetFileName(aside)}");
        return added;

        // Line by line: the lines are numbered as they stand in the file, blank ones included, so a second reading
        // of the same file gives every record the same key.
        IEnumerable<TimingStore.Imported> Records()
        {
            var number = 0;
            foreach (var line in File.ReadLines(path, new UTF8Encoding(false)))
            {
                number++;
                if (line.Length == 0) continue;
                if (Read(line) is { } r) yield return new TimingStore.Imported(string.Create(CultureInfo.InvariantCulture, $"{fileKey}:{number}"), r.UserId, r.ReceivedAt, r.Record);
                else unreadable++;
            }
        }
    }

    /// <summary>The first free name beside the file: timing-records.jsonl.imported, then .imported-2, -3, ….</summary>
    private static string AsideName(string path)
    {
        var aside = path + AsideSuffix;
        for (var n = 2; File.Exists(aside); n++) aside = string.Create(CultureInfo.InvariantCulture, $"{path}{AsideSuffix}-{n}");
        return aside;
    }

    /// <summary>One line as the old file held it, {"userId", "receivedAt", "record": {…}}; null when it is not one.</summary>
    private static (string UserId, string ReceivedAt, string Record)? Read(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("userId", out var user) || user.ValueKind != JsonValueKind.String || user.GetString() is not { Length: > 0 } userId
                || !root.TryGetProperty("receivedAt", out var at) || at.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("record", out var record) || record.ValueKind != JsonValueKind.Object)
                return null;
            return (userId, at.GetString()!, TimingStore.Compact(record));
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
