using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Brightward.Bench.Backend;

/// <summary>
/// A throw-away PostgreSQL server for a benchmark: BRIGHTWARD_BENCH_POSTGRES names one to use, or else a cluster is
/// made with initdb in a temporary folder (as the postgres user when run as root), started on a free loopback port
/// and stopped again at dispose. Null when PostgreSQL is not installed.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    readonly string? folder;
    readonly string? bin;

    PostgresCluster(string connectionString, string? folder, string? bin)
    {
        ConnectionString = connectionString;
        this.folder = folder;
        this.bin = bin;
    }

    /// <summary>A connection string to the database "bench".</summary>
    public string ConnectionString { get; }

    public static PostgresCluster? Start()
    {
        if (Environment.GetEnvironmentVariable("BRIGHTWARD_BENCH_POSTGRES") is { Length: > 0 } given) return new PostgresCluster(given, null, null);
        var bin = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin")).Where(d => File.Exists(Path.Combine(d, "initdb"))).Max()
            : null;
        if (bin is null) return null;
        var folder = Directory.CreateTempSubdirectory("bw-bench-pg-").FullName;
        var root = Environment.UserName == "root";
        if (root) Run("chown", "postgres", folder);
        var port = FreePort();
        RunAs(root, Path.Combine(bin, "initdb"), "-D", folder + "/data", "-A", "trust", "-U", "brightward");
        // Settings of a small dedicated server: more connections for three instances, the rest as installed.
        RunAs(root, Path.Combine(bin, "pg_ctl"), "-D", folder + "/data", "-l", folder + "/log", "-w", "-o",
            $"-p {port} -k {folder} -c listen_addresses=127.0.0.1 -c max_connections=300 -c shared_buffers=512MB", "start");
        Run(Path.Combine(bin, "psql"), "-q", "-h", "127.0.0.1", "-p", port.ToString(CultureInfo.InvariantCulture), "-U", "brightward", "-d", "postgres", "-c", "create database bench");
        return new PostgresCluster($"Host=127.0.0.1;Port={port};Username=brightward;Database=bench;Maximum Pool Size=60", folder, bin);
    }

    /// <summary>A fresh schema in the bench database, as its own connection string.</summary>
    public string NewSchema()
    {
        var schema = "b_" + Guid.NewGuid().ToString("N")[..12];
        using var connection = new Npgsql.NpgsqlConnection(ConnectionString);
        connection.Open();
        using var command = new Npgsql.NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
        command.ExecuteNonQuery();
        return ConnectionString + ";Search Path=" + schema;
    }

    public void Dispose()
    {
        if (folder is null || bin is null) return;
        try { RunAs(Environment.UserName == "root", Path.Combine(bin, "pg_ctl"), "-D", folder + "/data", "-m", "fast", "stop"); }
        finally { Directory.Delete(folder, recursive: true); }
    }

    static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    static void RunAs(bool root, string file, params string[] args)
    {
        if (root) Run("runuser", ["-u", "postgres", "--", file, .. args]);
        else Run(file, args);
    }

    static void Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(file)} failed: {error.Result.Trim()}");
    }
}
