using Brightward.DevServices.Storage;

namespace Brightward.DevServices.Study.Storage;

/// <summary>The study tables: study.db in the data folder on SQLite, or the shared PostgreSQL database.</summary>
public static class StudySchema
{
    public const string FileName = "study.db";

    /// <summary>The numbered migrations in Study/Storage/Migrations.</summary>
    public static readonly MigrationSet Migrations = MigrationSet.Embedded("study", "Study/Storage/Migrations");
}
