using Brightward.DevServices.Storage;

namespace Brightward.DevServices.Dashboard.Data;

/// <summary>
/// The dashboard's tables, kept beside the study's (study.db on SQLite, the shared PostgreSQL database otherwise),
/// as numbered migrations in Dashboard/Migrations. Plain types (TEXT, INTEGER); times are UTC text in the
/// round-trip form, as in study_events, so they sort and compare as text on both engines.
/// </summary>
public static class DashboardSchema
{
    public static readonly MigrationSet Migrations = MigrationSet.Embedded("dashboard", "Dashboard/Migrations");
}
