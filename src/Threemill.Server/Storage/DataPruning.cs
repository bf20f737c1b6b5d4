using Threemill.Server.Settings;

namespace Threemill.Server.Storage;

/// <summary>
/// Deletes, once an hour, what the service keeps only for a while: coin operations' idempotency keys older than
/// Data:CoinKeyDays (a retry under such a key would be applied as a new operation) and sessions that have expired
/// (they can no longer sign anyone in). Each node does it; a second node's run finds nothing left to delete.
/// </summary>
public sealed class DataPruning : BackgroundService
{
    private static readonly TimeSpan Every = TimeSpan.FromHours(1);

    private readonly Database database;
    private readonly TimeProvider clock;
    private readonly ILogger<DataPruning> log;
    private readonly TimeSpan keyLife;

    public DataPruning(Database database, ServiceOptions options, TimeProvider clock, ILogger<DataPruning> log)
    {
        this.database = database;
        this.clock = clock;
        this.log = log;
        keyLife = TimeSpan.FromDays(Math.Max(1, options.Data.CoinKeyDays));
        // The shared database finds old keys by an index on their time. The local one does without (its single
        // writer would pay for the index on every coin operation): its keys' row ids follow their time, so the
        // oldest rows are read a slice at a time from the start.
        if (database.Shared)
        {
            database.CreateTables("", "CREATE INDEX IF NOT EXISTS coin_keys_at ON coin_keys (at);");
        }
    }

    /// <summary>Keys the local database deletes in one change, so that its writer is never held long.</summary>
    private const int Slice = 5000;

    private const string SqliteSlice =
        "DELETE FROM coin_keys WHERE rowid IN (SELECT rowid FROM (SELECT rowid, at FROM coin_keys ORDER BY rowid LIMIT @slice) WHERE at < @before)";

    /// <summary>Deletes the keys older than the retention time and the sessions expired at <paramref name="now"/>; the rows deleted of each.</summary>
    public async Task<(int Keys, int Sessions)> PruneAsync(DateTimeOffset now)
    {
        var before = (now - keyLife).ToUnixTimeMilliseconds();
        int keys;
        if (database.Shared)
        {
            keys = await database.WriteLockedAsync(c => Delete(c, "DELETE FROM coin_keys WHERE at < @before", ("@before", before)))
                .ConfigureAwait(false);
        }
        else
        {
            keys = 0;
            int deleted;
            do
            {
                deleted = await database.WriteLockedAsync(c => Delete(c, SqliteSlice, ("@slice", Slice), ("@before", before)))
                    .ConfigureAwait(false);
                keys += deleted;
            }
            while (deleted > 0);
        }
        var sessions = await database.WriteLockedAsync(c =>
            Delete(c, "DELETE FROM sessions WHERE expires <= @now", ("@now", now.ToUnixTimeMilliseconds()))).ConfigureAwait(false);
        return (keys, sessions);
    }

    private static int Delete(System.Data.Common.DbConnection c, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Database.Command(c, sql, parameters);
        return command.ExecuteNonQuery();
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Every, clock);
        while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
        {
            try
            {
                var (keys, sessions) = await PruneAsync(clock.GetUtcNow()).ConfigureAwait(false);
                if (keys + sessions > 0)
                {
                    log.LogInformation("Deleted {Keys} old coin keys and {Sessions} expired sessions", keys, sessions);
                }
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // The database may be away for a while; the next hour tries again.
                log.LogWarning("Deleting old coin keys and expired sessions failed: {Error}", e.Message);
            }
        }
    }
}
