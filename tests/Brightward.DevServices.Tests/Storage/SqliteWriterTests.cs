using System.Collections.Concurrent;
using Brightward.DevServices.Storage;
using Microsoft.Data.Sqlite;

namespace Brightward.DevServices.Tests.Storage;

/// <summary>
/// The SQLite file's single writer: blocking and awaiting callers share it, and its progress must never depend on a
/// free thread-pool thread (a busy process whose pool threads all wait for the writer would otherwise stall).
/// </summary>
public sealed class SqliteWriterTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("bw-writer-").FullName;
    private readonly SqliteDatabase db;

    public SqliteWriterTests()
    {
        db = new SqliteDatabase(Path.Combine(folder, "writer.db"));
        db.Initialise();
        db.Execute("CREATE TABLE t (n INTEGER NOT NULL)");
    }

    [Fact]
    public async Task Blocking_and_awaiting_writes_all_run_on_the_databases_own_thread_never_on_the_thread_pool()
    {
        var ranOnPool = new ConcurrentBag<bool>();
        int Insert(DbWork work, int n)
        {
            ranOnPool.Add(Thread.CurrentThread.IsThreadPoolThread);
            return work.Execute("INSERT INTO t (n) VALUES (@n)", ("@n", n));
        }

        // Half from pool threads that block, half awaited: the mix that stalled the old writer under load.
        var writes = Enumerable.Range(0, 40).Select(n => n % 2 == 0
            ? Task.Run(() => db.Serialised("t", work => Insert(work, n)))
            : db.SerialisedAsync("t", work => Task.FromResult(Insert(work, n)), CancellationToken.None));
        var changed = await Task.WhenAll(writes);

        Assert.All(changed, c => Assert.Equal(1, c));
        Assert.Equal(40, ranOnPool.Count);
        Assert.DoesNotContain(true, ranOnPool);
        Assert.Equal(Enumerable.Range(0, 40), db.Query("SELECT n FROM t ORDER BY n", r => (int)r.GetInt64(0)));
    }

    [Fact]
    public async Task A_write_cancelled_while_it_waits_never_runs_and_a_failing_write_fails_only_its_caller()
    {
        using var hold = new ManualResetEventSlim();
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Holds the writer until the other writes are queued behind it.
        var holding = Task.Run(() => db.Serialised("t", work =>
        {
            started.SetResult();
            hold.Wait();
            return work.Execute("INSERT INTO t (n) VALUES (1)");
        }));
        await started.Task;
        using var cancel = new CancellationTokenSource();
        var cancelled = db.ExecuteAsync("INSERT INTO t (n) VALUES (2)", cancel.Token);
        var failing = db.ExecuteAsync("INSERT INTO missing (n) VALUES (3)", CancellationToken.None);
        var after = db.ExecuteAsync("INSERT INTO t (n) VALUES (4)", CancellationToken.None);

        await cancel.CancelAsync();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => cancelled);
        hold.Set();

        Assert.Equal(1, await holding);
        Assert.Equal(1, (await Assert.ThrowsAsync<SqliteException>(() => failing)).SqliteErrorCode);
        Assert.Equal(1, await after);
        Assert.Equal(new[] { 1, 4 }, db.Query("SELECT n FROM t ORDER BY n", r => (int)r.GetInt64(0)));
    }

    [Fact]
    public async Task A_write_started_inside_a_write_is_refused_instead_of_waiting_for_itself()
    {
        // Bounded, so a writer that waits for itself fails the test instead of hanging the run.
        var nested = Task.Run(() => db.Serialised("t", _ => db.Execute("INSERT INTO t (n) VALUES (5)"))).WaitAsync(TimeSpan.FromSeconds(30));
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => nested);

        Assert.Contains("inside another write", error.Message);
        Assert.Equal(1, db.Execute("INSERT INTO t (n) VALUES (6)"));
    }

    public void Dispose()
    {
        db.ReleaseConnections();
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }
}
