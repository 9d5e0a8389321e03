using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;

namespace Brightward.DevServices.Storage;

/// <summary>One numbered schema step: its statements, run in order, once, inside one transaction.</summary>
public sealed record Migration(int Version, string Name, IReadOnlyList<string> Statements);

/// <summary>
/// The numbered migrations of one feature ("scope"), per engine. They are .sql files embedded in the assembly,
/// named NNNN_what.sql and kept in a folder with one subfolder per engine: "sqlite" and "postgres". Statements in a
/// file are separated by a line that ends in ";".
/// </summary>
public sealed partial class MigrationSet
{
    private MigrationSet(string scope, IReadOnlyList<Migration> sqlite, IReadOnlyList<Migration> postgres)
    {
        Scope = scope;
        Sqlite = sqlite;
        Postgres = postgres;
    }

    /// <summary>The name under which applied versions are recorded; unique per feature.</summary>
    public string Scope { get; }

    public IReadOnlyList<Migration> Sqlite { get; }

    public IReadOnlyList<Migration> Postgres { get; }

    public IReadOnlyList<Migration> For(DatabaseKind kind) => kind == DatabaseKind.Sqlite ? Sqlite : Postgres;

    public int LatestVersion(DatabaseKind kind) => For(kind).Count == 0 ? 0 : For(kind)[^1].Version;

    /// <summary>
    /// The migrations embedded from <paramref name="folder"/> (a path inside the project, e.g. "Study/Storage/Migrations").
    /// The project embeds every .sql file under the logical name "sql/" + its path.
    /// </summary>
    public static MigrationSet Embedded(string scope, string folder, Assembly? assembly = null)
    {
        assembly ??= typeof(MigrationSet).Assembly;
        var prefix = "sql/" + folder.Trim('/').Replace('\\', '/') + "/";
        return new MigrationSet(scope, Load(assembly, prefix + "sqlite/"), Load(assembly, prefix + "postgres/"));
    }

    public static MigrationSet Of(string scope, IReadOnlyList<Migration> sqlite, IReadOnlyList<Migration> postgres) =>
        new(scope, Checked(sqlite), Checked(postgres));

    private static List<Migration> Load(Assembly assembly, string prefix)
    {
        var migrations = new List<Migration>();
        foreach (var resource in assembly.GetManifestResourceNames())
        {
            var name = resource.Replace('\\', '/');
            if (!name.StartsWith(prefix, StringComparison.Ordinal) || name.IndexOf('/', prefix.Length) >= 0) continue;
            var file = name[prefix.Length..];
            var match = FileName().Match(file);
            if (!match.Success) throw new InvalidOperationException($"Migration file {name} must be named NNNN_name.sql.");
            using var stream = assembly.GetManifestResourceStream(resource)!;
            using var reader = new StreamReader(stream);
            migrations.Add(new Migration(int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture), match.Groups[2].Value, Split(reader.ReadToEnd())));
        }
        return Checked(migrations.OrderBy(m => m.Version).ToList());
    }

    /// <summary>Versions must run 1, 2, 3… without gaps, so a missing file is noticed rather than skipped.</summary>
    private static List<Migration> Checked(IReadOnlyList<Migration> migrations)
    {
        var ordered = migrations.OrderBy(m => m.Version).ToList();
        for (var i = 0; i < ordered.Count; i++)
            if (ordered[i].Version != i + 1)
                throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture, $"Migration versions must be 1, 2, 3, … without gaps; found {ordered[i].Version} at place {i + 1}."));
        return ordered;
    }

    /// <summary>Splits a script at lines ending in ";", dropping "--" comment lines and empty statements.</summary>
    public static List<string> Split(string script)
    {
        var statements = new List<string>();
        var current = new List<string>();
        foreach (var raw in script.Replace("\r\n", "\n").Split('\n'))
        {
            var line = raw.TrimEnd();
            if (line.TrimStart().StartsWith("--", StringComparison.Ordinal)) continue;
            if (line.EndsWith(';'))
            {
                current.Add(line[..^1]);
                Flush();
            }
            else current.Add(line);
        }
        Flush();
        return statements;

        void Flush()
        {
            var text = string.Join('\n', current).Trim();
            if (text.Length > 0) statements.Add(text);
            current.Clear();
        }
    }

    [GeneratedRegex(@"^(\d{4})_([A-Za-z0-9_\-]+)\.sql$", RegexOptions.None, matchTimeoutMilliseconds: 1000)]
    private static partial Regex FileName();
}
