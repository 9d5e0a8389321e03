namespace Brightward.DevServices.Storage;

/// <summary>The two database engines the services can keep their data in.</summary>
public enum DatabaseKind
{
    /// <summary>One file per feature in the data folder: the embedded default for one machine.</summary>
    Sqlite,

    /// <summary>One shared PostgreSQL database (the "ConnectionStrings:Postgres" setting), for several instances.</summary>
    Postgres,
}
