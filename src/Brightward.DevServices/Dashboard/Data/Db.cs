using System.Data.Common;
using System.Globalization;

namespace Brightward.DevServices.Dashboard.Data;

/// <summary>Reading helpers over any ADO.NET reader, whichever engine typed the column.</summary>
public static class Db
{
    public static DbCommand Command(DbConnection connection, string sql, params (string Name, object? Value)[] parameters) =>
        Storage.DbWork.Prepare(connection, null, sql, parameters);

    public static string? Text(this DbDataReader r, int i) => r.IsDBNull(i) ? null : Convert.ToString(r.GetValue(i), CultureInfo.InvariantCulture);

    public static long? Long(this DbDataReader r, int i) => r.IsDBNull(i) ? null : Convert.ToInt64(r.GetValue(i), CultureInfo.InvariantCulture);

    public static double? Real(this DbDataReader r, int i) => r.IsDBNull(i) ? null : Convert.ToDouble(r.GetValue(i), CultureInfo.InvariantCulture);

    /// <summary>A random 128-bit id in hex: rows get keys without an engine-specific sequence.</summary>
    public static string NewId() => Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
}
