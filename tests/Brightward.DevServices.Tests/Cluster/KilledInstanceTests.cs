/*
 * Checks that a post the services acknowledged survives the sudden death of their process, on each
 * kind of database. A host inside the test first prepares the data folder or schema and yields a
 * token, then StartProcess runs the services separately on the same storage. Eight writers post
 * until the process is killed and note the hash of each acknowledged document. StoredHashes then
 * reads the database directly, and each noted hash must be in it.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Brightward.DevServices.Tests.Storage;
using Brightward.DevServices.Tests.Study;
using Brightward.DevServices.Tests.UserPool;
using Brightward.DevServices.UserPool.Tokens;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Brightward.DevServices.Tests.Cluster;

/// <summary>
/// The services as their own process, killed (SIGKILL) while posts stream in: every post it acknowledged is stored.
/// </summary>
public sealed partial class KilledInstanceTests
{
    private const string Sub = "0a0a0a0a-0000-4000-8000-00000000dead";

    [SkippableTheory]
    [MemberData(nameof(TestDatabases.Kinds), MemberType = typeof(TestDatabases))]
    public async Task An_instance_killed_mid_write_loses_nothing_it_acknowledged(string kind)
    {
        TestDatabases.Require(kind);
        var folder = Directory.CreateTempSubdirectory("bw-killed-").FullName;
        // SQLite needs no connection setting, as its file lies in the data folder. The public
        // address is set for both kinds because ArmTokens builds the token's issuer from it.
        var settings = kind == TestDatabases.Postgres ? Cluster.Settings(TestDatabases.NewPostgresSchema()) : new() { ["DevServices:PublicBaseAddress"] = Cluster.PublicBaseAddress };
        try
        {
            // Made once in-process so the signing key exists where the process will find it (its file, or the database).
            string token;
            // The folder must outlive this host, since the process started below uses it again.
            await using (var setup = new PoolHost(settings, folder) { DeleteFolderOnDispose = false })
            {
                await setup.InitializeAsync();
                // Signed for the real time, because the separate process doesn't run on the test
                // hosts' manual clock.
                token = ArmTokens.IdToken((SigningKey)setup.Host.Services.GetService(typeof(SigningKey))!, Sub, DateTimeOffset.UtcNow);
            }

            var acknowledged = new ConcurrentBag<string>();
            using var process = StartProcess(folder, settings, out var baseAddress);
            try
            {
                using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
                using var stop = new CancellationTokenSource();
                var writers = Enumerable.Range(0, 8).Select(w => Task.Run(async () =>
                {
                    for (var i = 0; !stop.IsCancellationRequested; i++)
                    {
                        // Writer and counter make the turn id unique, as in w3-17, so no post is a
                        // duplicate of another.
                        var document = SampleEvents.TurnEnd(Sub, turnId: $"w{w}-{i}");
                        try
                        {
                            using var request = new HttpRequestMessage(HttpMethod.Post, baseAddress + "/event")
                            {
                                Content = new StringContent(document, new UTF8Encoding(false), "application/json"),
                            };
                            request.Headers.TryAddWithoutValidation("authorization", "Bearer " + token);
                            using var response = await http.SendAsync(request);
                            // Noted only once the answer has arrived. A post still under way at
                            // the kill may be stored or not, and isn't counted either way.
                            if (response.StatusCode is HttpStatusCode.Created or HttpStatusCode.OK) acknowledged.Add(Hash(document));
                        }
                        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                        {
                            return; // the process is gone
                        }
                    }
                })).ToList();

                while (acknowledged.Count < 300 && !process.HasExited) await Task.Delay(5);
                // The writers are still posting at this point, so the kill falls among live
                // requests. The process must be gone before the database is read, and the writers
                // finished before the bag is.
                process.Kill(entireProcessTree: true);
                await process.WaitForExitAsync();
                stop.Cancel();
                await Task.WhenAll(writers);
            }
            finally
            {
                // Only reached with a live process when something above threw before the kill.
                if (!process.HasExited) process.Kill(entireProcessTree: true);
            }

            var stored = StoredHashes(kind, folder, settings);
            // The wait also ends if the process dies by itself; this keeps such a run from passing
            // with few posts or none.
            Assert.True(acknowledged.Count >= 300, $"only {acknowledged.Count} posts were acknowledged before the kill");
            // Checked in one direction only: the database may hold documents whose answer never
            // arrived.
            var lost = acknowledged.Count(h => !stored.Contains(h));
            Assert.Equal(0, lost);
        }
        finally
        {
            // Pooled SQLite connections keep the database file open, which can block deleting the
            // folder.
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static Process StartProcess(string folder, Dictionary<string, string?> settings, out string baseAddress)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Brightward.DevServices.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system pick a free port, so the real one has to be read from the
        // process's output.
        foreach (var arg in new[] { dll, "--urls", "http://127.0.0.1:0", "--App:DataFolder=" + folder }) start.ArgumentList.Add(arg);
        foreach (var (key, value) in settings) start.ArgumentList.Add($"--{key}={value}");
        var process = Process.Start(start)!;
        var address = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && Listening().Match(line) is { Success: true } m) address.TrySetResult(m.Groups[1].Value);
        };
        // Reading and dropping the error output keeps its pipe from filling up and blocking the
        // process.
        process.ErrorDataReceived += (_, _) => { };
        // Ends the wait below early if the process dies first. Once the address is known, the Try
        // call does nothing, so the later kill is harmless.
        process.Exited += (_, _) => address.TrySetException(new InvalidOperationException("the services process ended before it listened"));
        // Exited is raised only with this on.
        process.EnableRaisingEvents = true;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Wait returns false on a timeout, but throws if the process ended first.
        if (!address.Task.Wait(TimeSpan.FromSeconds(30)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the services process did not start listening");
        }
        baseAddress = address.Task.Result;
        return process;
    }

    private static HashSet<string> StoredHashes(string kind, string folder, Dictionary<string, string?> settings)
    {
        var hashes = new HashSet<string>();
        if (kind == TestDatabases.Postgres)
        {
            using var connection = new NpgsqlConnection(settings[Brightward.DevServices.Storage.StorageFactory.PostgresSetting]);
            connection.Open();
            using var command = new NpgsqlCommand("SELECT hash FROM study_events", connection);
            using var reader = command.ExecuteReader();
            while (reader.Read()) hashes.Add(reader.GetString(0));
        }
        else
        {
            // Without pooling, disposing the connection really closes the file.
            using var connection = new SqliteConnection($"Data Source={Path.Combine(folder, "study.db")};Pooling=False");
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT hash FROM study_events";
            using var reader = command.ExecuteReader();
            while (reader.Read()) hashes.Add(reader.GetString(0));
        }
        return hashes;
    }

    /// <summary>
    /// Must match the form of the hash column: lowercase hex SHA-256 of the document's UTF-8 bytes.
    /// </summary>
    private static string Hash(string document) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(document)));

    /// <summary>
    /// Group 1 is the address with its port, without the semicolon that must follow it; a changed
    /// startup line would make StartProcess time out.
    /// </summary>
    [GeneratedRegex(@"Brightward local services at (http://127\.0\.0\.1:\d+);", RegexOptions.None, matchTimeoutMilliseconds: 1000)]
    private static partial Regex Listening();
}
