using System.Data.Common;
using Brightward.DevServices.Common;

namespace Brightward.DevServices.Dashboard.Data;

/// <summary>The study's own SQLite file, so the dashboard's tables sit beside the events they describe.</summary>
public sealed class StudyFileDatabase(SqliteDatabase database) : IDashboardDatabase
{
    public DbConnection Open() => database.Open();
}
