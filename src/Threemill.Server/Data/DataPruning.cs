using Threemill.Server.Settings;

namespace Threemill.Server.Data;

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
        database.CreateTables(Index, Index);
    }

    private const string Index = "CREATE INDEX IF NOT EXISTS coin_keys_at ON coin_keys (at);";

    /// <summary>Deletes the keys older than the retention time and the sessions expired at <paramref name="now"/>; the rows deleted of each.</summary>
    public Task<(int Keys, int Sessions)> PruneAsync(DateTimeOffset now) => database.WriteLockedAsync(c =>
    {
        using var keys = Database.Command(c, "DELETE FROM coin_keys WHERE at < @before", ("@before", (now - keyLife).ToUnixTimeMilliseconds()));
        using var sessions = Database.Command(c, "DELETE FROM sessions WHERE expires <= @now", ("@now", now.ToUnixTimeMilliseconds()));
        return (keys.ExecuteNonQuery(), sessions.ExecuteNonQuery());
    });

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
