using Npgsql;
using Threemill.Server.Settings;

namespace Threemill.Server.Data;

/// <summary>
/// The PostgreSQL database shared by every node of a cluster, when Data:Provider is "Postgres": one pooled
/// <see cref="NpgsqlDataSource"/> for the whole service.
/// </summary>
public static class PostgresSource
{
    /// <summary>Session-level advisory lock that makes schema set-up run once at a time across all nodes.</summary>
    private const long SchemaLock = 0x7468_7265_6d69_6c6c; // "thremill"

    /// <summary>Thread-pool threads started at once when requests come; each synchronous read holds one.</summary>
    private const int ReadThreads = 128;

    public static IServiceCollection AddPostgres(this IServiceCollection services, ServiceOptions options)
    {
        if (!options.Data.UsesPostgres)
        {
            return services;
        }
        if (string.IsNullOrWhiteSpace(options.Data.Postgres))
        {
            throw new InvalidOperationException("Data:Provider is Postgres but no Data:Postgres connection string is set");
        }
        var builder = new NpgsqlConnectionStringBuilder(options.Data.Postgres);
        // Several nodes each hold a pool; commands that wait on a lock longer than this fail rather than hang.
        builder.CommandTimeout = Math.Max(builder.CommandTimeout, 30);
        // Every statement is one of a few constant texts (the tree's reads one per path length): prepared once per
        // connection after a few uses.
        if (builder.MaxAutoPrepare == 0)
        {
            builder.MaxAutoPrepare = 256;
        }
        // Nothing here leaves state on a session (no SET, LISTEN, temporary table or session-level lock; an open
        // transaction is rolled back on close anyway), so a connection going back to the pool is not reset: the
        // reset cost seven statements on the server for every pooled read.
        builder.NoResetOnClose = true;
        // Reads are synchronous and each holds a thread-pool thread while the server answers: let the pool start
        // enough threads for a burst of requests at once instead of adding them one at a time.
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, ReadThreads), io);
        services.AddSingleton(_ => NpgsqlDataSource.Create(builder.ConnectionString));
        // The rate limits count the attempts of every node together.
        services.AddSingleton(s => new PostgresLimits(s.GetRequiredService<NpgsqlDataSource>()));
        return services;
    }

    /// <summary>
    /// Runs <paramref name="sql"/> (CREATE ... IF NOT EXISTS statements) while holding the schema lock, so that two
    /// nodes starting together do not both try to create the same table (PostgreSQL fails the second one).
    /// </summary>
    public static void EnsureSchema(NpgsqlDataSource source, string sql)
    {
        using var connection = source.OpenConnection();
        using var transaction = connection.BeginTransaction();
        using (var lockCommand = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@key)", connection, transaction))
        {
            lockCommand.Parameters.AddWithValue("key", SchemaLock);
            lockCommand.ExecuteNonQuery();
        }
        using (var command = new NpgsqlCommand(sql, connection, transaction))
        {
            command.ExecuteNonQuery();
        }
        transaction.Commit();
    }
}
