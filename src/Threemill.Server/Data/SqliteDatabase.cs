/*
 * Callers hand a delegate to WriteAsync, which queues it as a WriteItem and returns the task that
 * item will finish. WriteLoop, on its own thread, drains the queue into batches, and Commit runs
 * them on the one writer connection and reports the outcomes. Reads bypass the queue: OpenRead
 * gives out separate connections. Dispose closes the queue first, so the loop can finish what is
 * already queued before the connection goes away.
 */
using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Threemill.Server.Settings;

namespace Threemill.Server.Data;

/// <summary>
/// The one SQLite file behind the tree and the accounts. All changes go through a single writer that folds whatever
/// is queued into one transaction, so many players' writes share one log sync and each caller still only hears
/// "done" once its change is on disk. Each change runs in its own savepoint: one that fails rolls back alone.
/// </summary>
public sealed class SqliteDatabase : IDisposable
{
    /// <summary>
    /// Upper bound on one transaction: 600 queued changes become a batch of 512 and then one of 88.
    /// </summary>
    private const int MaxBatch = 512;

    private readonly Channel<WriteItem> queue = Channel.CreateUnbounded<WriteItem>(new UnboundedChannelOptions { SingleReader = true });
    private readonly string readConnectionString;
    /// <summary>
    /// Used by the constructor until the thread starts, then by the writer thread alone until
    /// Dispose has joined it, so it needs no lock.
    /// </summary>
    private readonly SqliteConnection writer;
    private readonly Thread writerThread;
    private readonly ILogger<SqliteDatabase> log;

    public SqliteDatabase(DataFolder folder, ServiceOptions options, ILogger<SqliteDatabase> log)
    {
        this.log = log;
        var builder = new SqliteConnectionStringBuilder { DataSource = folder.DatabasePath, Pooling = true };
        writer = new SqliteConnection(builder.ToString());
        writer.Open();
        // Anything but "Normal" in any casing, a missing or misspelt value included, gives FULL.
        // Under NORMAL, SQLite in WAL mode does not sync at each commit, so a power cut can lose
        // the latest ones.
        var synchronous = string.Equals(options.Data.Synchronous, "Normal", StringComparison.OrdinalIgnoreCase) ? "NORMAL" : "FULL";
        Execute(writer, $"PRAGMA journal_mode=WAL; PRAGMA synchronous={synchronous}; PRAGMA busy_timeout=5000; PRAGMA foreign_keys=OFF;");
        Execute(writer, Schema);
        // Switched to read-only only now: the writer's connection string is already built, and a
        // read-only connection could not create the file or its tables.
        builder.Mode = SqliteOpenMode.ReadOnly;
        readConnectionString = builder.ToString();
        writerThread = new Thread(WriteLoop) { IsBackground = true, Name = "threemill-db-writer" };
        writerThread.Start();
    }

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS nodes (id INTEGER PRIMARY KEY, parent INTEGER NOT NULL, pos INTEGER NOT NULL, key TEXT NOT NULL, value TEXT);
        CREATE TABLE IF NOT EXISTS increments (scope TEXT NOT NULL, key TEXT NOT NULL, path TEXT NOT NULL, by INTEGER NOT NULL, result INTEGER NOT NULL, at INTEGER NOT NULL, PRIMARY KEY (scope, key));
        CREATE TABLE IF NOT EXISTS users (uid TEXT PRIMARY KEY, email TEXT NOT NULL, email_key TEXT NOT NULL UNIQUE, password_hash TEXT NOT NULL, verified INTEGER NOT NULL, created INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS sessions (token_hash TEXT PRIMARY KEY, uid TEXT NOT NULL, expires INTEGER NOT NULL, renewed INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS sessions_uid ON sessions (uid);
        CREATE TABLE IF NOT EXISTS mail_tokens (token_hash TEXT PRIMARY KEY, uid TEXT NOT NULL, purpose TEXT NOT NULL, expires INTEGER NOT NULL, used INTEGER NOT NULL);
        """;

    /// <summary>Runs <paramref name="change"/> inside the next batch transaction; completes once that is committed.</summary>
    public Task<T> WriteAsync<T>(Func<SqliteConnection, T> change)
    {
        var item = new WriteItem<T>(change);
        // An unbounded channel refuses an item only once it is completed, so false means Dispose
        // has begun. The exception is thrown at the call, not through the task.
        if (!queue.Writer.TryWrite(item))
        {
            throw new ObjectDisposedException(nameof(SqliteDatabase));
        }
        return item.Done.Task;
    }

    /// <summary>
    /// The explicit type argument selects the overload taking a function; the bool is only a
    /// placeholder result.
    /// </summary>
    public Task WriteAsync(Action<SqliteConnection> change) => WriteAsync<bool>(c =>
    {
        change(c);
        return true;
    });

    /// <summary>A pooled read-only connection; WAL lets it read the last commit while the writer works.</summary>
    public SqliteConnection OpenRead()
    {
        // The caller owns the connection and must dispose it, which returns it to the pool.
        var connection = new SqliteConnection(readConnectionString);
        connection.Open();
        return connection;
    }

    public static void Execute(SqliteConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            // Microsoft.Data.Sqlite rejects a parameter whose value is a plain null, so null is
            // passed as DBNull and stored as NULL.
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }
        command.ExecuteNonQuery();
    }

    private void WriteLoop()
    {
        var batch = new List<WriteItem>(MaxBatch);
        while (true)
        {
            if (!queue.Reader.TryRead(out var first))
            {
                // Blocking is fine on this dedicated thread. The wait yields false only when the
                // queue is both completed and empty, so changes queued before Dispose are still
                // processed.
                if (!queue.Reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
                {
                    return;
                }
                continue;
            }
            batch.Add(first);
            // Takes only what is already waiting, so a lone change is committed at once instead of
            // being held back for company.
            while (batch.Count < MaxBatch && queue.Reader.TryRead(out var next))
            {
                batch.Add(next);
            }
            Commit(batch);
            batch.Clear();
        }
    }

    private void Commit(List<WriteItem> batch)
    {
        // Changes whose savepoint was released and whose callers still await the commit. If the
        // second of three throws, this holds the first and third, and both are still committed.
        var applied = new List<WriteItem>(batch.Count);
        try
        {
            // IMMEDIATE takes the write lock up front, so contention with another process shows
            // here and not halfway through a change.
            Execute(writer, "BEGIN IMMEDIATE");
            foreach (var item in batch)
            {
                Execute(writer, "SAVEPOINT change");
                try
                {
                    item.Apply(writer);
                    Execute(writer, "RELEASE change");
                    applied.Add(item);
                }
                catch (Exception e)
                {
                    // ROLLBACK TO undoes the work but leaves the savepoint open; the RELEASE after
                    // it removes it, so the next change starts at the transaction's own level.
                    Execute(writer, "ROLLBACK TO change");
                    Execute(writer, "RELEASE change");
                    item.Fail(e);
                }
            }
            Execute(writer, "COMMIT");
        }
        catch (Exception e)
        {
            log.LogError(e, "Commit of {Count} changes failed", applied.Count);
            try
            {
                Execute(writer, "ROLLBACK");
            }
            catch (SqliteException)
            {
                // Nothing was open to roll back.
            }
            // Released savepoints are still part of the outer transaction, so a failed commit
            // loses these changes too. Items that failed on their own have already had their
            // exception.
            foreach (var item in applied)
            {
                item.Fail(new StorageException("the change could not be stored", e));
            }
            return;
        }
        foreach (var item in applied)
        {
            item.Complete();
        }
    }

    public void Dispose()
    {
        queue.Writer.TryComplete();
        // Waits until the loop has drained the queue; disposing the writer earlier would pull the
        // connection from under a running batch.
        writerThread.Join();
        writer.Dispose();
        SqliteConnection.ClearAllPools();
    }

    /// <summary>
    /// The base without a type parameter lets one queue and one batch hold changes with different
    /// result types.
    /// </summary>
    private abstract class WriteItem
    {
        public abstract void Apply(SqliteConnection connection);
        public abstract void Complete();
        public abstract void Fail(Exception e);
    }

    private sealed class WriteItem<T>(Func<SqliteConnection, T> change) : WriteItem
    {
        /// <summary>
        /// Kept from Apply until Complete, because the caller may not see it before the commit
        /// between them.
        /// </summary>
        private T? result;

        /// <summary>
        /// Continuations run elsewhere, otherwise a caller's code after its await could run on the
        /// writer thread and hold up later batches.
        /// </summary>
        public TaskCompletionSource<T> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override void Apply(SqliteConnection connection) => result = change(connection);
        public override void Complete() => Done.TrySetResult(result!);
        public override void Fail(Exception e) => Done.TrySetException(e);
    }
}

/// <summary>The database could not store a change (disk full, file gone); the caller hears 503.</summary>
public sealed class StorageException(string message, Exception inner) : Exception(message, inner);
