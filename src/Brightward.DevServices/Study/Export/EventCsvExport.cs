using System.Globalization;
using System.Text;
using Brightward.DevServices.Study.Storage;
using Microsoft.Data.Sqlite;

namespace Brightward.DevServices.Study.Export;

/// <summary>Streams the matching events as CSV (UTF-8, header row first), row by row, without holding them all.</summary>
public static class EventCsvExport
{
    public static async Task WriteAsync(EventStore store, EventFilter filter, Stream output, CancellationToken cancel)
    {
        await using var writer = new StreamWriter(output, new UTF8Encoding(false), bufferSize: 16 * 1024, leaveOpen: true);
        await writer.WriteAsync(Csv.Record(EventColumns.Names));
        await store.ReadAsync(filter, row => writer.WriteAsync(Csv.Record(Cells(row))), cancel);
        await writer.FlushAsync(cancel);
    }

    private static IEnumerable<string?> Cells(SqliteDataReader row)
    {
        for (var i = 0; i < row.FieldCount; i++)
        {
            if (row.IsDBNull(i)) yield return null;
            else yield return row.GetValue(i) switch
            {
                double d => d.ToString("R", CultureInfo.InvariantCulture),
                long l => l.ToString(CultureInfo.InvariantCulture),
                var other => Convert.ToString(other, CultureInfo.InvariantCulture),
            };
        }
    }
}
