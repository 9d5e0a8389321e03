using System.Data.Common;
using System.Text;
using Brightward.DevServices.Storage;
using Brightward.DevServices.Study.Storage;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Brightward.DevServices.Study.Export;

/// <summary>
/// Streams the matching events as CSV (UTF-8, header row first) while the query runs: rows are formatted into one
/// reused byte buffer and handed to the response about every 128 KB, so memory stays flat. On SQLite the rows are
/// read straight from the statement as UTF-8, without a string per value, which is what lets a million rows go out
/// about as fast as the sqlite3 command line writes them.
/// </summary>
public static class EventCsvExport
{
    private const int FlushBytes = 128 * 1024;

    // Column kinds in export order (EventColumns.Names): numbers are formatted invariantly, the rest is text.
    private static readonly char[] Kinds = EventColumns.Names.Select(name => name switch
    {
        "id" or "turn_num" or "turn_points" => 'l',
        "reaction_time" => 'd',
        _ => 't',
    }).ToArray();

    public static async Task WriteAsync(EventStore store, EventFilter filter, Stream output, CancellationToken cancel)
    {
        var csv = new CsvBytes();
        foreach (var name in EventColumns.Names)
        {
            csv.Next();
            csv.Text(name);
        }
        csv.EndRow();
        if (store.Database is SqliteDatabase sqlite) await WriteSqliteAsync(sqlite, filter, csv, output, cancel);
        else
            await store.ReadAsync(filter, async row =>
            {
                AppendRow(csv, row);
                if (csv.Length < FlushBytes) return;
                await output.WriteAsync(csv.Written, cancel);
                csv.Clear();
            }, cancel);
        await output.WriteAsync(csv.Written, cancel);
        await output.FlushAsync(cancel);
    }

    private static void AppendRow(CsvBytes csv, DbDataReader row)
    {
        for (var i = 0; i < Kinds.Length; i++)
        {
            csv.Next();
            if (row.IsDBNull(i)) continue;
            switch (Kinds[i])
            {
                case 'l': csv.Long(row.GetInt64(i)); break;
                case 'd': csv.Double(row.GetDouble(i)); break;
                default: csv.Text(row.GetString(i)); break;
            }
        }
        csv.EndRow();
    }

    private static async Task WriteSqliteAsync(SqliteDatabase db, EventFilter filter, CsvBytes csv, Stream output, CancellationToken cancel)
    {
        var (sql, parameters) = EventStore.ExportQuery(filter, DatabaseKind.Sqlite);
        await using var connection = (SqliteConnection)db.OpenRead();
        var statement = Prepare(connection, sql, parameters);
        try
        {
            while (Step(connection, statement, csv))
            {
                if (csv.Length < FlushBytes) continue;
                await output.WriteAsync(csv.Written, cancel);
                csv.Clear();
            }
        }
        finally
        {
            statement.Dispose();
        }
    }

    private static sqlite3_stmt Prepare(SqliteConnection connection, string sql, (string Name, object? Value)[] parameters)
    {
        Check(connection, raw.sqlite3_prepare_v2(connection.Handle, sql, out var statement));
        foreach (var (name, value) in parameters)
        {
            var index = raw.sqlite3_bind_parameter_index(statement, name);
            if (index == 0) throw new InvalidOperationException($"The export query has no parameter {name}.");
            Check(connection, raw.sqlite3_bind_text(statement, index, (string)value!));
        }
        return statement;
    }

    /// <summary>Formats the next row into the buffer; false after the last.</summary>
    private static bool Step(SqliteConnection connection, sqlite3_stmt statement, CsvBytes csv)
    {
        var rc = raw.sqlite3_step(statement);
        if (rc == raw.SQLITE_DONE) return false;
        if (rc != raw.SQLITE_ROW) Check(connection, rc);
        for (var i = 0; i < Kinds.Length; i++)
        {
            csv.Next();
            // A text column is copied as it is held; NULL and the empty text both leave the field empty.
            if (Kinds[i] == 't')
            {
                csv.Utf8Text(raw.sqlite3_column_blob(statement, i));
                continue;
            }
            switch (raw.sqlite3_column_type(statement, i))
            {
                case raw.SQLITE_NULL: break;
                case raw.SQLITE_INTEGER: csv.Long(raw.sqlite3_column_int64(statement, i)); break;
                case raw.SQLITE_FLOAT: csv.Double(raw.sqlite3_column_double(statement, i)); break;
                // Anything a number column holds that is not a number, as the UTF-8 text SQLite keeps.
                default: csv.Utf8Text(raw.sqlite3_column_blob(statement, i)); break;
            }
        }
        csv.EndRow();
        return true;
    }

    private static void Check(SqliteConnection connection, int rc)
    {
        if (rc is raw.SQLITE_OK or raw.SQLITE_ROW or raw.SQLITE_DONE) return;
        throw new SqliteException(raw.sqlite3_errmsg(connection.Handle).utf8_to_string(), rc);
    }
}
