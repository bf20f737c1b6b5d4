using System.Data.Common;
using System.Threading.Channels;
using Npgsql;

namespace Threemill.Server.Data;

/// <summary>
/// The PostgreSQL database that every node of a cluster shares. Like the SQLite file, each node has one writer that
/// folds its queued changes into one transaction, each change in a savepoint; the transaction first takes one
/// advisory lock that all nodes share, so writes are serialised across the cluster exactly as the one SQLite writer
/// serialises them: a checked change (a coin operation, an increment, a write-if-absent) reads and writes as if it
/// were alone, whichever node runs it. Reads use the data source's pool and see the last commit of any node.
/// </summary>
public sealed class PostgresDatabase : Database
{
    private const int MaxBatch = 512;

    /// <summary>Transaction-level advisory lock that every node's writer holds while its batch runs.</summary>
    private const string Begin = "BEGIN; SELECT pg_advisory_xact_lock(7526461920453718892)";

    private readonly Channel<WriteItem> queue = Channel.CreateUnbounded<WriteItem>(new UnboundedChannelOptions { SingleReader = true });
    private readonly NpgsqlDataSource source;
    private readonly Thread writerThread;
    private readonly ILogger<PostgresDatabase> log;
    private readonly Dictionary<string, NpgsqlCommand> statements = new(StringComparer.Ordinal);
    private NpgsqlConnection? writer;

    public PostgresDatabase(NpgsqlDataSource source, ILogger<PostgresDatabase> log)
    {
        this.source = source;
        this.log = log;
        PostgresSource.EnsureSchema(source, Schema);
        writerThread = new Thread(WriteLoop) { IsBackground = true, Name = "threemill-pg-writer" };
        writerThread.Start();
    }

    public const string Schema = """
        CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS nodes (id BIGINT PRIMARY KEY, parent BIGINT NOT NULL, pos BIGINT NOT NULL, key TEXT NOT NULL, value TEXT,
            UNIQUE (parent, key));
        CREATE INDEX IF NOT EXISTS nodes_order ON nodes (parent, pos);
        CREATE SEQUENCE IF NOT EXISTS node_ids INCREMENT BY 1024;
        CREATE TABLE IF NOT EXISTS increments (scope TEXT NOT NULL, key TEXT NOT NULL, path TEXT NOT NULL, by BIGINT NOT NULL,
            result BIGINT NOT NULL, at BIGINT NOT NULL, PRIMARY KEY (scope, key));
        CREATE INDEX IF NOT EXISTS increments_at ON increments (at);
        CREATE TABLE IF NOT EXISTS users (uid TEXT PRIMARY KEY, email TEXT NOT NULL, email_key TEXT NOT NULL UNIQUE, password_hash TEXT NOT NULL,
            verified BIGINT NOT NULL, created BIGINT NOT NULL);
        CREATE TABLE IF NOT EXISTS sessions (token_hash TEXT PRIMARY KEY, uid TEXT NOT NULL, expires BIGINT NOT NULL, renewed BIGINT NOT NULL);
        CREATE INDEX IF NOT EXISTS sessions_uid ON sessions (uid);
        CREATE TABLE IF NOT EXISTS mail_tokens (token_hash TEXT PRIMARY KEY, uid TEXT NOT NULL, purpose TEXT NOT NULL, expires BIGINT NOT NULL,
            used BIGINT NOT NULL);
        """ + Coins.CoinTables.PostgresSchema + Redeem.RedeemTables.PostgresSchema + Referrals.ReferralTables.PostgresSchema;

    public override bool Shared => true;

    public override DbConnection? InChange => Thread.CurrentThread == writerThread ? writer : null;

    public override Task<T> WriteAsync<T>(Func<DbConnection, T> change, bool isolated = true)
    {
        var item = new WriteItem<T>(change, isolated);
        if (!queue.Writer.TryWrite(item))
        {
            throw new ObjectDisposedException(nameof(PostgresDatabase));
        }
        return item.Done.Task;
    }

    /// <summary>
    /// Like a change without a savepoint, but one the writer may apply together with the changes of the same
    /// <paramref name="fold"/> queued right before or after it, in one statement, when that gives exactly what
    /// applying them one by one would (see <see cref="Fold"/>); otherwise <paramref name="change"/> runs alone.
    /// </summary>
    public Task WriteFoldedAsync(Action<DbConnection> change, Fold fold, object part)
    {
        var item = new WriteItem<bool>(c =>
        {
            change(c);
            return true;
        }, isolated: false) { Fold = fold, Part = part };
        if (!queue.Writer.TryWrite(item))
        {
            throw new ObjectDisposedException(nameof(PostgresDatabase));
        }
        return item.Done.Task;
    }

    public override NpgsqlCommand Statement(string sql, params string[] parameters)
    {
        if (!statements.TryGetValue(sql, out var command))
        {
            // Only ever called on the writer's thread, inside a batch, where the connection is open.
            command = writer!.CreateCommand();
            command.CommandText = sql;
            foreach (var name in parameters)
            {
                command.Parameters.Add(new NpgsqlParameter(name, DBNull.Value));
            }
            statements[sql] = command;
        }
        return command;
    }

    public override NpgsqlConnection OpenRead() => source.OpenConnection();

    public override void CreateTables(string sqliteSchema, string postgresSchema) => PostgresSource.EnsureSchema(source, postgresSchema);

    private void Run(string sql) => Statement(sql).ExecuteNonQuery();

    private void WriteLoop()
    {
        var batch = new List<WriteItem>(MaxBatch);
        while (true)
        {
            if (!queue.Reader.TryRead(out var first))
            {
                if (!queue.Reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
                {
                    return;
                }
                continue;
            }
            batch.Add(first);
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
        var applied = new List<WriteItem>(batch.Count);
        try
        {
            Connect();
            Run(Begin);
            // A run that could not be folded runs change by change, each tried alone.
            var unfolded = 0;
            for (var i = 0; i < batch.Count; i++)
            {
                var item = batch[i];
                if (item.Fold is { } fold && i >= unfolded && FoldRun(batch, i) is var end && end - i > 1)
                {
                    var parts = batch.GetRange(i, end - i);
                    if (fold.TryApplyAll(writer!, parts.Select(p => p.Part!).ToList()))
                    {
                        applied.AddRange(parts);
                        i = end - 1;
                        continue;
                    }
                    unfolded = end;
                }
                if (!item.Isolated)
                {
                    // A change without a savepoint refuses (a client's error) only before it writes anything, so
                    // its refusal leaves the transaction as it was; any other failure fails the whole batch.
                    try
                    {
                        item.Apply(writer!);
                        applied.Add(item);
                    }
                    catch (Hosting.ClientError e)
                    {
                        item.Fail(e);
                    }
                    continue;
                }
                // A savepoint per change, never released: releasing costs a round trip and changes nothing, as the
                // next change's savepoint of the same name is the one a rollback goes back to.
                Run("SAVEPOINT change");
                try
                {
                    item.Apply(writer!);
                    applied.Add(item);
                }
                catch (Exception e) when (writer!.State == System.Data.ConnectionState.Open)
                {
                    // Any failure of one change (a key taken, a refusal thrown by its body) undoes that change alone;
                    // PostgreSQL also needs the rollback before the transaction takes another statement.
                    Run("ROLLBACK TO change");
                    item.Fail(e);
                }
            }
            Run("COMMIT");
        }
        catch (Exception e)
        {
            log.LogError("Commit of {Count} changes failed: {Error}", applied.Count, e.Message);
            Rollback();
            foreach (var item in applied)
            {
                item.Fail(new StorageException("the change could not be stored", e));
            }
            foreach (var item in batch.Where(i => !applied.Contains(i)))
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

    /// <summary>The end (exclusive) of the run of changes of one fold that starts at <paramref name="start"/>.</summary>
    private static int FoldRun(List<WriteItem> batch, int start)
    {
        var end = start + 1;
        while (end < batch.Count && batch[end].Fold == batch[start].Fold)
        {
            end++;
        }
        return end;
    }

    // The writer's connection lasts as long as it works; after a failure (the server restarted, the network went)
    // the next batch opens a fresh one.
    private void Connect()
    {
        if (writer is { FullState: System.Data.ConnectionState.Open })
        {
            return;
        }
        Disconnect();
        writer = source.OpenConnection();
    }

    private void Rollback()
    {
        if (writer is not { FullState: System.Data.ConnectionState.Open })
        {
            Disconnect();
            return;
        }
        try
        {
            Run("ROLLBACK");
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException)
        {
            Disconnect();
        }
    }

    private void Disconnect()
    {
        foreach (var command in statements.Values)
        {
            command.Dispose();
        }
        statements.Clear();
        writer?.Dispose();
        writer = null;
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
        queue.Writer.TryComplete();
        writerThread.Join();
        Disconnect();
    }

    private abstract class WriteItem
    {
        public bool Isolated { get; init; }

        public Fold? Fold { get; init; }

        public object? Part { get; init; }

        public abstract void Apply(DbConnection connection);
        public abstract void Complete();
        public abstract void Fail(Exception e);
    }

    private sealed class WriteItem<T> : WriteItem
    {
        private readonly Func<DbConnection, T> change;
        private T? result;

        public WriteItem(Func<DbConnection, T> change, bool isolated)
        {
            this.change = change;
            Isolated = isolated;
        }

        public TaskCompletionSource<T> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override void Apply(DbConnection connection) => result = change(connection);
        public override void Complete() => Done.TrySetResult(result!);
        public override void Fail(Exception e) => Done.TrySetException(e);
    }
}

/// <summary>
/// A kind of change that a run of several can be applied in one statement. <see cref="TryApplyAll"/> applies all of
/// them, in their order, and returns true only where that is exactly what applying them one after another would
/// do; otherwise it changes nothing and returns false, and each change then runs alone.
/// </summary>
public abstract class Fold
{
    public abstract bool TryApplyAll(NpgsqlConnection connection, IReadOnlyList<object> parts);
}
