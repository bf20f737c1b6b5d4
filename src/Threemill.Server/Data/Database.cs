using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Threemill.Server.Data;

/// <summary>
/// The service's database, whichever it is: the local SQLite file (<see cref="SqliteDatabase"/>) or the PostgreSQL
/// database every node of a cluster shares (<see cref="PostgresDatabase"/>). Both run every change through one writer
/// that folds whatever is queued into one transaction, each change in its own savepoint, and read on pooled
/// connections. SQL texts are written once for both: parameters are named "@name" and come only as parameters.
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

    /// <summary>A pooled connection for reads; it sees the last commit while the writer works.</summary>
    public abstract DbConnection OpenRead();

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
