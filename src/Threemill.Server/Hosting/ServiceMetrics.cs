using System.Diagnostics.Metrics;

namespace Threemill.Server.Hosting;

/// <summary>
/// The service's own measurements, for whoever runs it (exported for Prometheus at /metrics when enabled): one meter,
/// its instruments made once. Counting costs an interlocked add; nothing is kept per player.
/// </summary>
public static class ServiceMetrics
{
    public const string MeterName = "Threemill.Server";

    private static readonly Meter Meter = new(MeterName);

    /// <summary>Changes committed to the shared database.</summary>
    public static readonly Counter<long> Changes = Meter.CreateCounter<long>("threemill.db.changes", description: "changes committed to the shared database");

    /// <summary>Runs of a change again after it met another (serialization failure, deadlock, a key taken meanwhile).</summary>
    public static readonly Counter<long> ChangeRetries = Meter.CreateCounter<long>("threemill.db.change_retries",
        description: "changes run again after meeting another change");

    /// <summary>How long a change took, from its first run to its commit (or its last failure).</summary>
    public static readonly Histogram<double> ChangeSeconds = Meter.CreateHistogram<double>("threemill.db.change.duration", "s",
        "time from a change's first run to its commit");

    /// <summary>Time a change waited for a row another change held (the balance locks).</summary>
    public static readonly Histogram<double> LockWaitSeconds = Meter.CreateHistogram<double>("threemill.db.lock_wait.duration", "s",
        "time spent waiting for a locked balance row");

    /// <summary>Coin operations by operation and outcome ("ok", "refused", "repeat" for an answer kept under its key).</summary>
    public static readonly Counter<long> CoinOperations = Meter.CreateCounter<long>("threemill.coin.operations", description: "coin operations answered");

    /// <summary>Matches opened (their fees taken); settlements are the coin operations "win", "loss" and "refund".</summary>
    public static readonly Counter<long> Matches = Meter.CreateCounter<long>("threemill.matches", description: "matches opened");

    /// <summary>
    /// Random joins of a clustered node, by what the cluster's matchmaking gave them: "here" (a room on this node),
    /// "elsewhere" (sent to another node), "none" (no room waited: the player makes one), "fallback" (the matchmaking
    /// did not answer; this node's own rooms decided).
    /// </summary>
    public static readonly Counter<long> RandomJoins = Meter.CreateCounter<long>("threemill.random_joins", description: "random joins answered by the cluster's matchmaking");

    /// <summary>Failures the service answered with a 5xx, by kind ("database", "internal").</summary>
    public static readonly Counter<long> Errors = Meter.CreateCounter<long>("threemill.errors", description: "requests answered with a server error");

    private static Func<long>? openRooms;

    /// <summary>The rooms this node holds now, read when the metrics are collected.</summary>
    public static void ObserveRooms(Func<long> count)
    {
        if (Interlocked.Exchange(ref openRooms, count) is null)
        {
            Meter.CreateObservableGauge("threemill.rooms.open", () => openRooms?.Invoke() ?? 0, description: "rooms open on this node");
        }
    }
}
