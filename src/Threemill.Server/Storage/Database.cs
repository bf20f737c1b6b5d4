using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Threemill.Server.Storage;

/// <summary>
/// The service's database, whichever it is: the local SQLite file (<see cref="SqliteDatabase"/>), whose one writer
/// folds whatever is queued into one transaction, each change in its own savepoint, or the PostgreSQL database every
/// node of a cluster shares (<see cref="PostgresDatabase"/>), where each change is a serializable transaction of its
/// own on one of several writers and may run more than once. Both read on pooled connections. SQL texts are written
/// once for both: parameters are named "@name" and come only as parameters. A change's body must therefore depend on
/// nothing but its inputs and what it reads, and leave nothing behind outside the database until it returns.
/// </summary>
public abstract class Database : IDisposable
{
    /// <summary>True when other processes write the same data (PostgreSQL): nothing may be kept in memory that they could change.</summary>
    public abstract bool Shared { get; }

    /// <summary>
    /// Runs <paramref name="change"/> inside the next batch transaction; completes once that is committed. An
    /// isolated change gets a savepoint of its own, so that its failure (a unique key taken) undoes it alone.
    /// </summary>
    public abstract Task<T> WriteAsync<T>(Func<DbConnection, T> change, bool isolated = true);

    /// <summary>
    /// Like a change without a savepoint, for a change that takes a lock on everything it reads in order to change it
    /// before it reads it (a balance's row, a part of the tree). With PostgreSQL such a change runs at read committed,
    /// where a statement after a lock wait sees what the holder committed, so changes of one row queue instead of
    /// failing each other; every other change runs serializable.
    /// </summary>
    public virtual Task<T> WriteLockedAsync<T>(Func<DbConnection, T> change) => WriteAsync(change, isolated: false);

    /// <summary>
    /// A change of one statement, which is atomic by itself: with PostgreSQL it commits on its own, without a
    /// transaction around it (one round trip instead of two).
    /// </summary>
    public virtual Task<T> WriteAloneAsync<T>(Func<DbConnection, T> change) => WriteAsync(change, isolated: false);

    public Task WriteLockedAsync(Action<DbConnection> change) => WriteLockedAsync<bool>(c =>
    {
        change(c);
        return true;
    });

    public Task WriteAsync(Action<DbConnection> change, bool isolated = true) => WriteAsync<bool>(c =>
    {
        change(c);
        return true;
    }, isolated);

    /// <summary>
    /// A statement of the writer, kept for reuse; only for use inside a change. Parameters keep their names and take
    /// new values each time.
    /// </summary>
    public abstract DbCommand Statement(string sql, params string[] parameters);

    /// <summary>What a SELECT appends to lock the rows it reads until the change commits ("" where one writer is alone anyway).</summary>
    public virtual string ForUpdate => "";

    /// <summary>
    /// True when a change that failed with <paramref name="e"/> is to run again from the start: it met another change
    /// (with several writers), and nothing of it was kept.
    /// </summary>
    public virtual bool IsRetryable(Exception e) => false;

    /// <summary>A pooled connection for reads; it sees the last commit while the writer works.</summary>
    public abstract DbConnection OpenRead();

    /// <summary>
    /// A pooled connection for reads, opened without holding a thread while it waits (PostgreSQL). SQLite opens its
    /// local file at once, as its driver's asynchronous calls do anyway.
    /// </summary>
    public virtual ValueTask<DbConnection> OpenReadAsync(CancellationToken cancel = default) => ValueTask.FromResult(OpenRead());

    /// <summary>The writer's connection when called from inside a change (its reads see the change's own writes), else null.</summary>
    public abstract DbConnection? InChange { get; }

    /// <summary>Creates a feature's tables, in the dialect of this database, before anything uses them.</summary>
    public abstract void CreateTables(string sqliteSchema, string postgresSchema);

    public abstract void Dispose();

    public static void Execute(DbConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, sql, parameters);
        command.ExecuteNonQuery();
    }

    public static DbCommand Command(DbConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.With(name, value);
        }
        return command;
    }

    /// <summary>
    /// The database could not be reached or did not answer in time: the server is down or restarting, the network is
    /// gone, a time-out or a lock wait ran out, or the pool is exhausted. The caller hears 503 and may try again.
    /// </summary>
    public static bool IsUnavailable(Exception e)
    {
        for (var inner = e; inner is not null; inner = inner.InnerException)
        {
            switch (inner)
            {
                case StorageException:
                    return true;
                case PostgresException p:
                    // 08: connection; 53: resources; 57: cancelled, shut down, time-outs; 55P03: lock wait ran out;
                    // 25P03: idle too long in a transaction; 40: serialization that did not settle in its retries.
                    return p.SqlState.StartsWith("08", StringComparison.Ordinal) || p.SqlState.StartsWith("53", StringComparison.Ordinal)
                        || p.SqlState.StartsWith("57", StringComparison.Ordinal) || p.SqlState.StartsWith("40", StringComparison.Ordinal)
                        || p.SqlState is PostgresErrorCodes.LockNotAvailable or "25P03";
                case NpgsqlException:
                    // Not a server's answer: the connection failed, broke or timed out, or no connection was free.
                    return true;
                case SqliteException { SqliteErrorCode: 5 or 6 or 10 or 13 or 14 }:
                    // Busy, locked, I/O error, full, cannot open.
                    return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The connection itself failed (refused, broken, reset, the server shut down), as opposed to a statement that
    /// timed out or waited too long for a lock: every other pooled connection is likely as dead.
    /// </summary>
    public static bool IsConnectionLost(Exception e)
    {
        for (var inner = e; inner is not null; inner = inner.InnerException)
        {
            switch (inner)
            {
                case PostgresException p:
                    return p.SqlState.StartsWith("08", StringComparison.Ordinal)
                        || p.SqlState is PostgresErrorCodes.AdminShutdown or PostgresErrorCodes.CrashShutdown or PostgresErrorCodes.CannotConnectNow;
                case NpgsqlException n when n.InnerException is System.IO.IOException or System.Net.Sockets.SocketException || n.IsTransient:
                    return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Told when a request found the database unreachable: with PostgreSQL every connection opened before is given up
    /// (the pool's idle ones and the writers'), so the first requests after the server is back do not meet dead ones.
    /// </summary>
    public virtual void ConnectionLost()
    {
    }

    /// <summary>A second insert of the same unique key, in either database.</summary>
    public static bool IsUniqueViolation(Exception e) =>
        e is SqliteException { SqliteErrorCode: 19 } || e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };
}

public static class DbCommands
{
    public static DbCommand With(this DbCommand command, string name, object? value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value ?? DBNull.Value;
        command.Parameters.Add(parameter);
        return command;
    }

    /// <summary>Sets a parameter of a kept statement.</summary>
    public static DbCommand Set(this DbCommand command, string name, object? value)
    {
        command.Parameters[name].Value = value ?? DBNull.Value;
        return command;
    }
}

/// <summary>The database could not store a change (disk full, file gone, server unreachable); the caller hears 503.</summary>
public sealed class StorageException(string message, Exception inner) : Exception(message, inner);
