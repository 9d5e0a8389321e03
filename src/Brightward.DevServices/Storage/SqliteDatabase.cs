using System.Data.Common;
using System.Security.Cryptography;
using Brightward.DevServices.Common;
using Microsoft.Data.Sqlite;

namespace Brightward.DevServices.Storage;

/// <summary>
/// One SQLite file in write-ahead-log mode. All writes of this process go through one connection, one at a time, on
/// the database's own writer thread:
/// SQLite has a single write lock per file anyway, and pooled connections competing for it spend their time in
/// busy retries. Reads use pooled connections and run beside the writer. Every write is a single statement: a
/// multi-statement command can silently stop half-way when the file is locked by another process.
/// </summary>
public sealed class SqliteDatabase : Database
{
    private readonly string connectionString;
    private SqliteConnection? writer;

    public SqliteDatabase(string path)
    {
        Path = path;
        // SQLite gives its -wal and -shm files the mode of the database file, so one private file keeps all three private.
        PrivateFile.EnsureExists(path);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 5,
        }.ToString();
    }

    public string Path { get; }

    public override DatabaseKind Kind => DatabaseKind.Sqlite;

    public override string Name => Path;

    private string MarkerPath => Path + ".checked";

    /// <summary>Whether the last <see cref="Initialise"/> read every page (false when the file was as this service left it).</summary>
    public bool PagesChecked { get; private set; }

    public override DbConnection OpenRead()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        return connection;
    }

    public override ValueTask<DbConnection> OpenReadAsync(CancellationToken cancel) => ValueTask.FromResult(OpenRead());

    /// <summary>
    /// Switches the file to WAL (the mode persists in the file) and refuses a damaged file. The full page check runs
    /// only when the file is not exactly as this service left it at its last clean stop, so a large, healthy
    /// database starts at once while a crashed or altered one is read through first.
    /// </summary>
    public void Initialise()
    {
        try
        {
            var unchanged = File.Exists(MarkerPath) && File.ReadAllText(MarkerPath) == Fingerprint();
            File.Delete(MarkerPath);
            using var connection = OpenRead();
            using var command = connection.CreateCommand();
            // Reading the schema finds a damaged header at once, even when the page check is skipped.
            command.CommandText = "SELECT count(*) FROM sqlite_master";
            command.ExecuteScalar();
            PagesChecked = !unchanged;
            if (!unchanged)
            {
                command.CommandText = "PRAGMA quick_check";
                if (command.ExecuteScalar() is string verdict && verdict != "ok") throw Damaged(verdict, null);
            }
            command.CommandText = "PRAGMA journal_mode=WAL";
            command.ExecuteScalar();
        }
        catch (Exception e)
        {
            // A refused file must not stay open in the pool: it is about to be moved away and replaced.
            using (var connection = new SqliteConnection(connectionString)) SqliteConnection.ClearPool(connection);
            if (e is SqliteException { SqliteErrorCode: 11 or 26 }) throw Damaged(e.Message, e);
            throw;
        }
    }

    public override T Serialised<T>(string lockName, Func<DbWork, T> work) =>
        RunOnWriter(() => InTransaction(work));

    public override Task<T> SerialisedAsync<T>(string lockName, Func<DbWork, Task<T>> work, CancellationToken cancel) =>
        QueueOnWriter(() => InTransaction(unit => Completed(work(unit))), cancel);

    protected override T Write<T>(Func<DbWork, T> work) =>
        RunOnWriter(() => work(new DbWork(Writer(), null)));

    protected override Task<T> WriteAsync<T>(Func<DbWork, Task<T>> work, CancellationToken cancel) =>
        QueueOnWriter(() => Completed(work(new DbWork(Writer(), null))), cancel);

    private T InTransaction<T>(Func<DbWork, T> work)
    {
        var connection = Writer();
        // BEGIN IMMEDIATE takes the file's write lock first, so other processes on the same file wait too.
        using var transaction = connection.BeginTransaction(deferred: false);
        var result = work(new DbWork(connection, transaction));
        transaction.Commit();
        return result;
    }

    // Microsoft.Data.Sqlite runs its "async" commands synchronously, so the work's task is normally complete already;
    // work that really waits holds the writer while it waits, as a held write lock would.
    private static T Completed<T>(Task<T> task) => task.GetAwaiter().GetResult();

    // ----- the writer thread -----
    // Writes run one at a time on a thread of this database's own, in the order they were asked for. A request that
    // waits for its turn holds no thread-pool thread (the async paths), and the writer's progress never waits for a
    // free thread-pool thread: a semaphore shared by blocking and awaiting callers needed one at every hand-over, so
    // a burst of blocked writers on a busy process stalled every request of that process for tens of seconds.

    private static readonly TimeSpan WriterLinger = TimeSpan.FromSeconds(2);
    private readonly object queueGate = new();
    private readonly Queue<Action> jobs = new();
    private Thread? writerThread;

    private void Enqueue(Action job)
    {
        lock (queueGate)
        {
            jobs.Enqueue(job);
            if (writerThread is not null)
            {
                Monitor.Pulse(queueGate);
                return;
            }
            writerThread = new Thread(DrainQueue) { IsBackground = true, Name = "SQLite writer " + System.IO.Path.GetFileName(Path) };
            writerThread.Start();
        }
    }

    /// <summary>Runs the queued writes; the thread ends after a short idle spell and a new one starts with the next write.</summary>
    private void DrainQueue()
    {
        while (true)
        {
            Action job;
            lock (queueGate)
            {
                while (jobs.Count == 0)
                {
                    if (!Monitor.Wait(queueGate, WriterLinger) && jobs.Count == 0)
                    {
                        writerThread = null;
                        return;
                    }
                }
                job = jobs.Dequeue();
            }
            job();
        }
    }

    private bool OnWriterThread => Thread.CurrentThread == writerThread;

    /// <summary>For callers that cannot wait asynchronously (start-up, migrations, synchronous stores): blocks until done.</summary>
    private T RunOnWriter<T>(Func<T> work)
    {
        // A write inside a write would wait for itself.
        if (OnWriterThread) throw new InvalidOperationException("A write was started from inside another write of the same database.");
        T result = default!;
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        Enqueue(() =>
        {
            try { result = work(); }
            catch (Exception e) { failure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e); }
            finally { done.Set(); }
        });
        done.Wait();
        failure?.Throw();
        return result;
    }

    /// <summary>For request paths: the caller awaits without holding a thread; a write cancelled before its turn never runs.</summary>
    private Task<T> QueueOnWriter<T>(Func<T> work, CancellationToken cancel)
    {
        if (OnWriterThread) throw new InvalidOperationException("A write was started from inside another write of the same database.");
        cancel.ThrowIfCancellationRequested();
        var outcome = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        // 0 queued, 1 started, 2 cancelled: whichever of the writer and the cancellation comes first decides.
        var state = 0;
        var registration = cancel.Register(() =>
        {
            if (Interlocked.CompareExchange(ref state, 2, 0) == 0) outcome.TrySetCanceled(cancel);
        });
        Enqueue(() =>
        {
            registration.Dispose();
            if (Interlocked.CompareExchange(ref state, 1, 0) != 0) return;
            try { outcome.TrySetResult(work()); }
            catch (Exception e) { outcome.TrySetException(e); }
        });
        return outcome.Task;
    }

    private SqliteConnection Writer()
    {
        if (writer is { State: System.Data.ConnectionState.Open } open) return open;
        writer?.Dispose();
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        using var pragma = connection.CreateCommand();
        pragma.CommandText = "PRAGMA foreign_keys=ON";
        pragma.ExecuteNonQuery();
        pragma.CommandText = "PRAGMA synchronous=NORMAL";
        pragma.ExecuteNonQuery();
        writer = connection;
        return connection;
    }

    /// <summary>Closes the writer and the pooled connections; once the file is closed cleanly, remembers how it looks.</summary>
    public override void ReleaseConnections() => RunOnWriter(() =>
    {
        try
        {
            writer?.Dispose();
            writer = null;
            using var connection = new SqliteConnection(connectionString);
            SqliteConnection.ClearPool(connection);
            // The last connection to close checkpoints and removes the -wal file; while another process still has the
            // file open it stays, and the next start checks the pages again.
            if (File.Exists(Path) && !File.Exists(Path + "-wal")) PrivateFile.WriteAllText(MarkerPath, Fingerprint(), overwrite: true);
        }
        catch (IOException)
        {
            // Without a marker the next start runs the full check: slower, never wrong.
        }
        return true;
    });

    /// <summary>Size, modification time and a hash of the first and last pages of the file.</summary>
    private string Fingerprint()
    {
        var info = new FileInfo(Path);
        if (!info.Exists) return "";
        using var stream = new FileStream(Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var page = new byte[8192];
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(page, 0, stream.Read(page, 0, page.Length));
        stream.Seek(Math.Max(0, info.Length - page.Length), SeekOrigin.Begin);
        hash.AppendData(page, 0, stream.Read(page, 0, page.Length));
        return $"{info.Length} {info.LastWriteTimeUtc.Ticks} {Convert.ToHexStringLower(hash.GetHashAndReset())}";
    }

    private InvalidOperationException Damaged(string detail, Exception? inner) => new(
        $"The database {Path} is damaged ({detail}). It was left as it is: move it away, with any -wal and -shm file beside it, " +
        "to start with an empty one, or restore it from a copy.", inner);
}
