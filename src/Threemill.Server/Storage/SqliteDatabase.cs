using System.Data.Common;
using Microsoft.Data.Sqlite;
using Threemill.Server.Hosting;
using Threemill.Server.Settings;

namespace Threemill.Server.Storage;

/// <summary>
/// The one SQLite file behind the tree and the accounts. All changes go through a single writer that folds whatever
/// is queued into one transaction, so many players' writes share one log sync and each caller still only hears
/// "done" once its change is on disk. Each change runs in its own savepoint: one that fails rolls back alone.
/// The write-ahead log stays bounded: a background connection copies it into the database every second without
/// waiting for anyone (a passive checkpoint), and the writer itself, between two batches, truncates it to nothing
/// once it passes <see cref="DataOptions.WalLimitBytes"/>, when it has held anything for
/// <see cref="DataOptions.WalTruncateSeconds"/>, and at shutdown. Passive checkpoints alone never shrink the file, and
/// under steady reads and writes they never catch up with the log's end, so SQLite never starts it over.
/// </summary>
public sealed class SqliteDatabase : Database
{
    private readonly WriteQueue queue;
    private readonly string readConnectionString;
    private readonly SqliteConnection writer;
    private readonly ILogger<SqliteDatabase> log;
    private readonly Dictionary<string, SqliteCommand> statements = new(StringComparer.Ordinal);
    private readonly SqliteConnection checkpointer;
    private readonly Timer checkpointTimer;
    private readonly Lock checkpointGate = new();
    private readonly string walPath;
    private readonly long walLimit;
    private readonly TimeSpan walAge;
    private readonly CountedLog busyTruncates;
    private long lastTruncate;

    public SqliteDatabase(DataFolder folder, ServiceOptions options, ILogger<SqliteDatabase> log)
    {
        this.log = log;
        walPath = folder.DatabasePath + "-wal";
        walLimit = Math.Max(64 * 1024, options.Data.WalLimitBytes);
        walAge = TimeSpan.FromSeconds(Math.Max(1, options.Data.WalTruncateSeconds));
        busyTruncates = new CountedLog(TimeProvider.System);
        lastTruncate = Environment.TickCount64;
        var builder = new SqliteConnectionStringBuilder { DataSource = folder.DatabasePath, Pooling = true };
        writer = new SqliteConnection(builder.ToString());
        writer.Open();
        var synchronous = string.Equals(options.Data.Synchronous, "Normal", StringComparison.OrdinalIgnoreCase) ? "NORMAL" : "FULL";
        // Checkpoints copy the log into the database file and sync it; done by the writer they would stall every
        // caller queued behind it, so a checkpointer of its own does them in the background instead.
        Execute(writer, $"PRAGMA journal_mode=WAL; PRAGMA synchronous={synchronous}; PRAGMA busy_timeout=5000; PRAGMA wal_autocheckpoint=0; PRAGMA journal_size_limit={walLimit};");
        checkpointer = new SqliteConnection(builder.ToString());
        checkpointer.Open();
        Execute(checkpointer, "PRAGMA busy_timeout=5000;");
        checkpointTimer = new Timer(_ => Checkpoint(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        builder.Mode = SqliteOpenMode.ReadOnly;
        readConnectionString = builder.ToString();
        // The truncating checkpoint runs on the writer, between batches: it needs the write lock anyway, so taken
        // there it waits for no writer and no writer spins on a busy lock behind it, while changes queued
        // meanwhile simply join the next, larger batch. It waits only for reads begun before it to end.
        queue = new WriteQueue(nameof(SqliteDatabase), "threemill-db-writer", Commit, TruncateIfDue);
        queue.Start();
    }

    /// <summary>
    /// Runs <paramref name="change"/> inside the next batch transaction; completes once that is committed. An
    /// isolated change gets a savepoint of its own, so that its failure (a unique key taken) undoes it alone.
    /// </summary>
    public override Task<T> WriteAsync<T>(Func<DbConnection, T> change, bool isolated = true)
    {
        return queue.Add(new WriteItem<T>(change, isolated));
    }

    public override bool Shared => false;

    public override DbConnection? InChange => queue.OnWriter ? writer : null;

    public override void CreateTables(string sqliteSchema, string postgresSchema) => WriteAsync(c => Execute(c, sqliteSchema)).GetAwaiter().GetResult();

    /// <summary>A prepared statement of the writer, kept for reuse (see <see cref="Database.Statement"/>).</summary>
    public override SqliteCommand Statement(string sql, params string[] parameters)
    {
        if (!statements.TryGetValue(sql, out var command))
        {
            command = writer.CreateCommand();
            command.CommandText = sql;
            foreach (var name in parameters)
            {
                command.Parameters.Add(new SqliteParameter(name, DBNull.Value));
            }
            command.Prepare();
            statements[sql] = command;
        }
        return command;
    }

    private void Run(string sql) => Statement(sql).ExecuteNonQuery();

    /// <summary>A pooled read-only connection; WAL lets it read the last commit while the writer works.</summary>
    public override SqliteConnection OpenRead()
    {
        var connection = new SqliteConnection(readConnectionString);
        connection.Open();
        return connection;
    }

    private void Commit(List<WriteItem> batch)
    {
        var applied = new List<WriteItem>(batch.Count);
        try
        {
            Run("BEGIN IMMEDIATE");
            foreach (var item in batch)
            {
                if (!item.Isolated)
                {
                    item.Apply(writer);
                    applied.Add(item);
                    continue;
                }
                Run("SAVEPOINT change");
                try
                {
                    item.Apply(writer);
                    Run("RELEASE change");
                    applied.Add(item);
                }
                catch (SqliteException e)
                {
                    Run("ROLLBACK TO change");
                    Run("RELEASE change");
                    item.Fail(e);
                }
            }
            Run("COMMIT");
        }
        catch (Exception e)
        {
            log.LogError(e, "Commit of {Count} changes failed", applied.Count);
            try
            {
                Run("ROLLBACK");
            }
            catch (SqliteException)
            {
                // Nothing was open to roll back.
            }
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

    private void Checkpoint()
    {
        lock (checkpointGate)
        {
            if (checkpointer.State != System.Data.ConnectionState.Open)
            {
                return;
            }
            try
            {
                Execute(checkpointer, "PRAGMA wal_checkpoint(PASSIVE);");
            }
            catch (SqliteException e)
            {
                log.LogWarning(e, "Checkpoint failed; the next one will try again");
            }
        }
    }

    /// <summary>On the writer between batches: truncates the log once it is past its limit or has been kept too long.</summary>
    private void TruncateIfDue()
    {
        long size;
        try
        {
            size = new FileInfo(walPath).Length;
        }
        catch (IOException)
        {
            return;
        }
        catch (UnauthorizedAccessException)
        {
            return;
        }
        var aged = size > 0 && Environment.TickCount64 - lastTruncate >= walAge.TotalMilliseconds;
        if (size > walLimit || aged)
        {
            Truncate();
        }
    }

    private void Truncate()
    {
        try
        {
            using var command = writer.CreateCommand();
            command.CommandText = "PRAGMA wal_checkpoint(TRUNCATE);";
            using var row = command.ExecuteReader();
            // A checkpoint that could not finish (a long read held it up) says so in its first column; the next
            // batch tries again.
            if (row.Read() && row.GetInt32(0) != 0)
            {
                if (busyTruncates.Count(out var count))
                {
                    log.LogWarning("{Count} truncation(s) of the write-ahead log waited in vain for reads to end; trying again", count);
                }
                return;
            }
            lastTruncate = Environment.TickCount64;
        }
        catch (SqliteException e)
        {
            if (busyTruncates.Count(out var count))
            {
                log.LogWarning(e, "{Count} truncation(s) of the write-ahead log failed; trying again", count);
            }
        }
    }

    private bool disposed;

    public override void Dispose()
    {
        // The container may hold this database under two names and dispose it for each.
        if (disposed)
        {
            return;
        }
        disposed = true;
        checkpointTimer.Dispose();
        lock (checkpointGate)
        {
            checkpointer.Dispose();
        }
        queue.Stop();
        // The writer is done: the log goes into the database file, and the file is left empty.
        Truncate();
        foreach (var command in statements.Values)
        {
            command.Dispose();
        }
        writer.Dispose();
        SqliteConnection.ClearAllPools();
    }
}
