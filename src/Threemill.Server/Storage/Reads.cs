using System.Data.Common;

namespace Threemill.Server.Storage;

/// <summary>
/// A read's query run to its rows, once for the callers that must stay synchronous (operator pages, commands) and once
/// without holding a thread while the database answers; both share the query's text and its row reading.
/// </summary>
public static class Reads
{
    /// <summary>Runs <paramref name="read"/> on a pooled read connection and closes it.</summary>
    public static T Read<T>(this Database database, Func<DbConnection, T> read)
    {
        using var connection = database.OpenRead();
        return read(connection);
    }

    /// <summary>As <see cref="Read{T}"/>, with the connection opened without holding a thread (PostgreSQL).</summary>
    public static async Task<T> ReadAsync<T>(this Database database, Func<DbConnection, Task<T>> read, CancellationToken cancel)
    {
        var connection = await database.OpenReadAsync(cancel).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
        {
            return await read(connection).ConfigureAwait(false);
        }
    }

    /// <summary>Every row of the command's answer, each made by <paramref name="row"/>; the command is disposed.</summary>
    public static List<T> Rows<T>(this DbCommand query, Func<DbDataReader, T> row)
    {
        using (query)
        {
            using var reader = query.ExecuteReader();
            var rows = new List<T>();
            while (reader.Read())
            {
                rows.Add(row(reader));
            }
            return rows;
        }
    }

    /// <summary>As <see cref="Rows{T}"/>, waiting for the answer without holding a thread.</summary>
    public static async Task<List<T>> RowsAsync<T>(this DbCommand query, Func<DbDataReader, T> row, CancellationToken cancel)
    {
        await using (query.ConfigureAwait(false))
        {
            var reader = await query.ExecuteReaderAsync(cancel).ConfigureAwait(false);
            await using (reader.ConfigureAwait(false))
            {
                var rows = new List<T>();
                while (await reader.ReadAsync(cancel).ConfigureAwait(false))
                {
                    rows.Add(row(reader));
                }
                return rows;
            }
        }
    }

    /// <summary>The first column of the first row (null when there is none); the command is disposed.</summary>
    public static object? Scalar(this DbCommand query)
    {
        using (query)
        {
            return query.ExecuteScalar();
        }
    }

    /// <summary>As <see cref="Scalar"/>, waiting for the answer without holding a thread.</summary>
    public static async Task<object?> ScalarAsync(this DbCommand query, CancellationToken cancel)
    {
        await using (query.ConfigureAwait(false))
        {
            return await query.ExecuteScalarAsync(cancel).ConfigureAwait(false);
        }
    }

    /// <summary>A command on <paramref name="connection"/> with its text; parameters are added with <c>With</c>.</summary>
    public static DbCommand Query(this DbConnection connection, string sql)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        return command;
    }
}
