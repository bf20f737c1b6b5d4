using System.Collections.Concurrent;

namespace Threemill.Server.Hosting;

/// <summary>
/// A token bucket per key (a caller's address, an account): <c>burst</c> requests at once, then <c>perSecond</c> on
/// average, as a player's writes are limited. Full buckets are swept once the table grows large (at most once a
/// second); if it is still that large, new keys are refused until it shrinks, so a spray of keys cannot keep memory.
/// </summary>
public sealed class RateBuckets(int burst, double perSecond, TimeProvider clock)
{
    private const int SweepAbove = 100_000;

    private readonly ConcurrentDictionary<string, Bucket> buckets = new();
    private readonly double burst = Math.Max(1, burst);
    private readonly double perSecond = Math.Max(0, perSecond);
    private long lastSweep;

    /// <summary>Takes one request's token for <paramref name="key"/>; false (nothing taken) when its bucket is empty.</summary>
    public bool TryTake(string key)
    {
        var now = clock.GetUtcNow();
        if (!buckets.TryGetValue(key, out var bucket))
        {
            if (buckets.Count > SweepAbove && !Swept(now))
            {
                return false;
            }
            bucket = buckets.GetOrAdd(key, _ => new Bucket { tokens = burst, last = now });
        }
        lock (bucket)
        {
            bucket.tokens = Refilled(bucket, now);
            bucket.last = now;
            if (bucket.tokens < 1)
            {
                return false;
            }
            bucket.tokens -= 1;
            return true;
        }
    }

    /// <summary>Sweeps full buckets; true when the table has room again.</summary>
    private bool Swept(DateTimeOffset now)
    {
        var tick = Environment.TickCount64;
        var last = Interlocked.Read(ref lastSweep);
        if (tick - last >= 1000 && Interlocked.CompareExchange(ref lastSweep, tick, last) == last)
        {
            foreach (var (key, old) in buckets)
            {
                lock (old)
                {
                    if (Refilled(old, now) >= burst)
                    {
                        buckets.TryRemove(key, out _);
                    }
                }
            }
        }
        return buckets.Count <= SweepAbove;
    }

    private double Refilled(Bucket bucket, DateTimeOffset now) =>
        Math.Min(burst, bucket.tokens + Math.Max(0, (now - bucket.last).TotalSeconds) * perSecond);

    private sealed class Bucket
    {
        public double tokens;
        public DateTimeOffset last;
    }
}
