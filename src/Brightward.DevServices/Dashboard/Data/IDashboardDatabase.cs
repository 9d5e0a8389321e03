using System.Data.Common;

namespace Brightward.DevServices.Dashboard.Data;

/// <summary>
/// Where the dashboard keeps its tables and reads the study's. Everything above this speaks plain parameterised SQL
/// ("@name" parameters, no engine-specific functions), so SQLite and PostgreSQL connections serve alike.
/// </summary>
public interface IDashboardDatabase
{
    DbConnection Open();
}
