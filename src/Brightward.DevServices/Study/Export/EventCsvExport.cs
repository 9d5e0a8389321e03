using System.Data.Common;
using System.Globalization;
using System.Text;
using Brightward.DevServices.Study.Storage;

namespace Brightward.DevServices.Study.Export;

/// <summary>
/// Streams the matching events as CSV (UTF-8, header row first) while the query runs: rows are formatted into one
/// reused buffer and handed to the response about every 64 KB, so memory stays flat and a million rows go out in
/// seconds.
/// </summary>
public static class EventCsvExport
{
    private const int FlushChars = 64 * 1024;

    // Column kinds in export order (EventColumns.Names): numbers are formatted invariantly, the rest is text.
    private static readonly char[] Kinds = ColumnKinds();

    public static async Task WriteAsync(EventStore store, EventFilter filter, Stream output, CancellationToken cancel)
    {
        await using var writer = new StreamWriter(output, new UTF8Encoding(false), bufferSize: FlushChars, leaveOpen: true);
        var buffer = new StringBuilder(FlushChars * 2);
        buffer.Append(Csv.Record(EventColumns.Names));
        await store.ReadAsync(filter, async row =>
        {
            AppendRow(buffer, row);
            if (buffer.Length < FlushChars) return;
            await writer.WriteAsync(buffer, cancel);
            buffer.Clear();
        }, cancel);
        await writer.WriteAsync(buffer, cancel);
        await writer.FlushAsync(cancel);
    }

    private static void AppendRow(StringBuilder line, DbDataReader row)
    {
        for (var i = 0; i < Kinds.Length; i++)
        {
            if (i > 0) line.Append(',');
            if (row.IsDBNull(i)) continue;
            switch (Kinds[i])
            {
                case 'l': line.Append(row.GetInt64(i).ToString(CultureInfo.InvariantCulture)); break;
                case 'd': line.Append(row.GetDouble(i).ToString("R", CultureInfo.InvariantCulture)); break;
                default: Csv.AppendField(line, row.GetString(i)); break;
            }
        }
        line.Append(Csv.NewLine);
    }

    private static char[] ColumnKinds() => EventColumns.Names.Select(name => name switch
    {
        "id" or "turn_num" or "turn_points" => 'l',
        "reaction_time" => 'd',
        _ => 't',
    }).ToArray();
}
