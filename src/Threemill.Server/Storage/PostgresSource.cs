using Npgsql;
using Threemill.Server.Settings;

namespace Threemill.Server.Storage;

/// <summary>
/// The PostgreSQL database shared by every node of a cluster, when Data:Provider is "Postgres": one pooled
/// <see cref="NpgsqlDataSource"/> for the whole service.
/// </summary>
public static class PostgresSource
{
    /// <summary>Session-level advisory lock that makes schema set-up run once at a time across all nodes.</summary>
    private const long SchemaLock = 0x7468_7265_6d69_6c6c; // "thremill"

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
        // A server that does not take the connection within this is as good as down: the caller hears 503 soon.
        builder.Timeout = Math.Min(builder.Timeout, 5);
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
        Limit(builder, options.Data);
        // Named, so the driver's metrics label the pool with this name rather than with the connection string.
        services.AddSingleton(_ => new NpgsqlDataSourceBuilder(builder.ConnectionString) { Name = "threemill" }.Build());
        // The rate limits count the attempts of every node together.
        services.AddSingleton(s => new PostgresLimits(s.GetRequiredService<NpgsqlDataSource>()));
        return services;
    }

    /// <summary>
    /// Bounds every wait of every connection: a statement, a wait for a row another session holds, and a session left
    /// idle inside a transaction (its node stalled or cut off: the server ends it and its locks go), all settings of
    /// the service unless the connection string already sets them; and TCP keepalives, so that a server or link that
    /// went away is noticed in seconds rather than hours.
    /// </summary>
    internal static void Limit(NpgsqlConnectionStringBuilder builder, DataOptions data)
    {
        var given = builder.Options ?? "";
        var settings = new List<string>();
        foreach (var (name, value) in new[]
        {
            ("statement_timeout", data.StatementTimeoutMilliseconds),
            ("lock_timeout", data.LockTimeoutMilliseconds),
            ("idle_in_transaction_session_timeout", data.IdleInTransactionMilliseconds),
        })
        {
            if (value > 0 && !given.Contains(name, StringComparison.Ordinal))
            {
                settings.Add(FormattableString.Invariant($"-c {name}={value}"));
            }
        }
        if (settings.Count > 0)
        {
            builder.Options = string.Join(' ', given.Length > 0 ? [given, .. settings] : settings);
        }
        if (data.KeepAliveSeconds > 0)
        {
            builder.TcpKeepAlive = true;
            builder.TcpKeepAliveTime = data.KeepAliveSeconds;
            builder.TcpKeepAliveInterval = Math.Max(1, data.KeepAliveSeconds / 3);
        }
        // A command waits for its answer a little longer than the server lets a statement run, so the server's own
        // time-out is the one that ends it.
        if (data.StatementTimeoutMilliseconds > 0)
        {
            builder.CommandTimeout = Math.Max(builder.CommandTimeout, data.StatementTimeoutMilliseconds / 1000 + 5);
        }
    }

    /// <summary>
    /// Runs <paramref name="sql"/> (CREATE ... IF NOT EXISTS statements) while holding the schema lock, so that two
    /// nodes starting together do not both try to create the same table (PostgreSQL fails the second one).
    /// </summary>
    public static void EnsureSchema(NpgsqlDataSource source, string sql)
    {
        using var connection = source.OpenConnection();
        using var transaction = connection.BeginTransaction();
        // Another node may be creating the same tables: wait for it longer than a change waits for a row.
        using (var lockCommand = new NpgsqlCommand("SET LOCAL lock_timeout = '60s'; SET LOCAL statement_timeout = '120s'; SELECT pg_advisory_xact_lock(@key)", connection, transaction))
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
