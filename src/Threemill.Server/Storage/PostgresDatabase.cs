using System.Data.Common;
using System.Diagnostics;
using System.Threading.Channels;
using Npgsql;
using Threemill.Server.Settings;

namespace Threemill.Server.Storage;

/// <summary>
/// The PostgreSQL database that every node of a cluster shares. Each change runs in a transaction of its own, on one
/// of a node's writer threads (each with its own connection); nothing is held across the cluster. A change at the
/// serializable level (the default) commits only where its outcome is one that running the changes one at a time
/// would give; otherwise PostgreSQL fails it with a serialization failure and it runs again from the start on fresh
/// data. The hot changes (coin operations, the tree's writes) instead lock what they change before they read it (a
/// balance's row <c>FOR UPDATE</c>, a part of the tree) and run at read committed, so two changes of one row queue
/// on its lock rather than fail each other. Either way a checked change still reads and writes as if it were alone,
/// whichever node runs it. A deadlock, or a unique key another change just took (an idempotency key, a tree node),
/// also gets the change run again: the second run finds the first one's row. Reads use the data source's pool and
/// see the last commit of any node.
/// </summary>
public sealed class PostgresDatabase : Database
{
    /// <summary>Changes a node queues for its writers before it answers 503; each writer takes one at a time.</summary>
    public const int MaxQueued = 8192;

    /// <summary>Runs of one change before its last failure is its answer.</summary>
    public const int MaxAttempts = 12;

    /// <summary>The server ended the session for standing idle inside a transaction longer than its time-out.</summary>
    private const string IdleInTransactionTimeout = "25P03";

    private readonly Channel<WriteItem> queue = Channel.CreateBounded<WriteItem>(new BoundedChannelOptions(MaxQueued) { FullMode = BoundedChannelFullMode.Wait });
    private readonly NpgsqlDataSource source;
    private readonly ILogger<PostgresDatabase> log;
    private readonly Thread[] writers;

    [ThreadStatic] private static Writer? current;

    /// <summary>Counts the connections found broken: every writer's connection from before the last one is given up.</summary>
    private int broken;

    public PostgresDatabase(NpgsqlDataSource source, ServiceOptions options, ILogger<PostgresDatabase> log)
    {
        this.source = source;
        this.log = log;
        writers = new Thread[Math.Clamp(options.Data.PostgresWriters, 1, 256)];
        for (var i = 0; i < writers.Length; i++)
        {
            var writer = new Writer(this);
            writers[i] = new Thread(() => Loop(writer)) { IsBackground = true, Name = $"threemill-pg-writer-{i}" };
            writers[i].Start();
        }
    }

    public override bool Shared => true;

    public override string ForUpdate => " FOR UPDATE";

    /// <summary>Inside a change: the connection of the writer running it, in the change's transaction.</summary>
    public override DbConnection? InChange => current is { } writer && writer.Owner == this ? writer.Connection : null;

    public override Task<T> WriteAsync<T>(Func<DbConnection, T> change, bool isolated = true) => Queue(new WriteItem<T>(change, isolated));

    public override Task<T> WriteLockedAsync<T>(Func<DbConnection, T> change) => Queue(new WriteItem<T>(change, false) { LocksItsRows = true });

    public override Task<T> WriteAloneAsync<T>(Func<DbConnection, T> change) => Queue(new WriteItem<T>(change, false) { Alone = true });

    private Task<T> Queue<T>(WriteItem<T> item)
    {
        if (!queue.Writer.TryWrite(item))
        {
            if (queue.Reader.Completion.IsCompleted)
            {
                throw new ObjectDisposedException(nameof(PostgresDatabase));
            }
            throw new StorageException("the database is busy", new InvalidOperationException($"{MaxQueued} changes are waiting for this node's writers"));
        }
        return item.Done.Task;
    }

    /// <summary>A change runs again after a serialization failure, a deadlock, a unique key taken meanwhile or a tree that moved under it.</summary>
    public override bool IsRetryable(Exception e) => e switch
    {
        PostgresException p => p.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected
            or PostgresErrorCodes.UniqueViolation,
        ConcurrentChangeException => true,
        _ => false,
    };

    public override NpgsqlCommand Statement(string sql, params string[] parameters)
    {
        var writer = current is { } w && w.Owner == this ? w : throw new InvalidOperationException("a kept statement is only for use inside a change");
        if (!writer.Statements.TryGetValue(sql, out var command))
        {
            command = writer.Connection!.CreateCommand();
            command.CommandText = sql;
            foreach (var name in parameters)
            {
                command.Parameters.Add(new NpgsqlParameter(name, DBNull.Value));
            }
            writer.Statements[sql] = command;
        }
        return command;
    }

    public override NpgsqlConnection OpenRead() => source.OpenConnection();

    public override async ValueTask<DbConnection> OpenReadAsync(CancellationToken cancel = default) =>
        await source.OpenConnectionAsync(cancel).ConfigureAwait(false);

    public override void CreateTables(string sqliteSchema, string postgresSchema) => PostgresSource.EnsureSchema(source, postgresSchema);

    private void Loop(Writer writer)
    {
        current = writer;
        var random = new Random();
        while (true)
        {
            if (!queue.Reader.TryRead(out var item))
            {
                if (!queue.Reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
                {
                    writer.Disconnect();
                    return;
                }
                continue;
            }
            Run(writer, item, random);
        }
    }

    private void Run(Writer writer, WriteItem item, Random random)
    {
        var started = Stopwatch.GetTimestamp();
        for (var attempt = 1; ; attempt++)
        {
            NpgsqlTransaction? transaction = null;
            var kept = false;
            var committing = false;
            try
            {
                kept = writer.Connect(source);
                if (item.Alone)
                {
                    item.Apply(writer.Connection!);
                }
                else
                {
                    transaction = writer.Connection!.BeginTransaction(item.LocksItsRows ? System.Data.IsolationLevel.ReadCommitted : System.Data.IsolationLevel.Serializable);
                    item.Apply(writer.Connection);
                    // A connection that broke inside the body (a coin change takes such a failure as its answer) has
                    // not sent the commit, and will not.
                    committing = writer.Connection.FullState == System.Data.ConnectionState.Open;
                    transaction.Commit();
                }
                item.Complete();
                Hosting.ServiceMetrics.Changes.Add(1);
                Hosting.ServiceMetrics.ChangeSeconds.Record(Stopwatch.GetElapsedTime(started).TotalSeconds);
                return;
            }
            catch (Exception e)
            {
                // A failure on a connection that broke meanwhile is the database's, whatever the change made of it.
                var lost = writer.Connection is not { FullState: System.Data.ConnectionState.Open };
                // A session the server ended for standing idle in its transaction is this writer's alone: the server
                // and the other writers' connections are fine.
                if (lost && e is not PostgresException { SqlState: IdleInTransactionTimeout })
                {
                    ConnectionLost();
                }
                writer.Rollback(transaction);
                // The connection this writer kept from before was found ended (the server restarted, an operator or a
                // proxy ended the session, or it stood idle too long in this change's transaction): nothing of the change
                // was kept, since its commit was never sent (or, alone, it sets one value, which it may set again). It
                // runs again on a new connection, so a connection that ended while it waited is never a change's answer.
                if (lost && kept && !committing)
                {
                    continue;
                }
                // A unique key taken meanwhile is worth a second look or two; a change that takes a key it can see
                // is taken fails the same way every time.
                var limit = e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation } ? 3 : MaxAttempts;
                if (IsRetryable(e) && attempt < limit)
                {
                    Hosting.ServiceMetrics.ChangeRetries.Add(1);
                    // A short pause that grows and is drawn at random, so two changes that met do not meet again.
                    Thread.Sleep(random.Next(0, Math.Min(1 << attempt, 64)));
                    continue;
                }
                if (lost || IsUnavailable(e))
                {
                    log.LogWarning("A change could not be stored: {Error}", e.Message);
                    Hosting.ServiceMetrics.Errors.Add(1, new KeyValuePair<string, object?>("kind", "database"));
                    item.Fail(new StorageException("the change could not be stored", e));
                }
                else
                {
                    item.Fail(e);
                }
                return;
            }
        }
    }

    // The server went away (or restarted): every connection opened before now is as dead as the one that failed, so
    // each writer opens a new one for its next change, and the pool drops its idle ones.
    public override void ConnectionLost()
    {
        Interlocked.Increment(ref broken);
        source.Clear();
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
        foreach (var writer in writers)
        {
            writer.Join();
        }
    }

    /// <summary>One writer thread's connection, kept while it works, and its kept statements.</summary>
    private sealed class Writer(PostgresDatabase owner)
    {
        public PostgresDatabase Owner { get; } = owner;
        public NpgsqlConnection? Connection { get; private set; }
        public Dictionary<string, NpgsqlCommand> Statements { get; } = new(StringComparer.Ordinal);

        // After a failure (the server restarted, the network went, the session was ended for idling) the next change
        // opens a fresh connection.
        // Returns whether the connection is the one kept from before.
        public bool Connect(NpgsqlDataSource source)
        {
            var now = Volatile.Read(ref Owner.broken);
            if (Connection is { FullState: System.Data.ConnectionState.Open } && generation == now)
            {
                return true;
            }
            Disconnect();
            Connection = source.OpenConnection();
            generation = now;
            return false;
        }

        private int generation;

        public void Rollback(NpgsqlTransaction? transaction)
        {
            if (Connection is not { FullState: System.Data.ConnectionState.Open })
            {
                Disconnect();
                return;
            }
            if (transaction is null)
            {
                return;
            }
            try
            {
                transaction.Rollback();
            }
            catch (Exception e) when (e is NpgsqlException or InvalidOperationException)
            {
                Disconnect();
            }
        }

        public void Disconnect()
        {
            foreach (var command in Statements.Values)
            {
                command.Dispose();
            }
            Statements.Clear();
            Connection?.Dispose();
            Connection = null;
        }
    }
}

/// <summary>The rows a change read moved before it could lock them; the change runs again on what is there now.</summary>
public sealed class ConcurrentChangeException(string message) : Exception(message);
