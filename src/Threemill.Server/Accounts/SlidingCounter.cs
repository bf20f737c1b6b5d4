using System.Collections.Concurrent;

namespace Threemill.Server.Accounts;

/// <summary>
/// Counts events per key within a sliding window (failed sign-ins per caller, mails per address, sign-ups per
/// caller). Keys whose window has emptied are swept once the table grows large, so a spray of keys cannot keep
/// memory.
/// </summary>
public sealed class SlidingCounter(TimeSpan window, TimeProvider clock)
{
    private const int SweepAbove = 100_000;

    private readonly ConcurrentDictionary<string, Queue<DateTimeOffset>> keys = new();

    public int Count(string key)
    {
        if (!keys.TryGetValue(key, out var times))
        {
            return 0;
        }
        lock (times)
        {
            Trim(times, clock.GetUtcNow() - window);
            return times.Count;
        }
    }

    public void Add(string key)
    {
        var now = clock.GetUtcNow();
        if (keys.Count > SweepAbove)
        {
            Sweep(now);
        }
        var times = keys.GetOrAdd(key, _ => new Queue<DateTimeOffset>());
        lock (times)
        {
            Trim(times, now - window);
            times.Enqueue(now);
        }
    }

    /// <summary>Counts one event unless the key already holds the limit; false (nothing counted) when it does.</summary>
    public bool TryAdd(string key, int limit)
    {
        var now = clock.GetUtcNow();
        if (keys.Count > SweepAbove)
        {
            Sweep(now);
        }
        var times = keys.GetOrAdd(key, _ => new Queue<DateTimeOffset>());
        lock (times)
        {
            Trim(times, now - window);
            if (times.Count >= limit)
            {
                return false;
            }
            times.Enqueue(now);
            return true;
        }
    }

    /// <summary>Takes back one event counted by <see cref="TryAdd"/> (another limit refused the request after all).</summary>
    public void Remove(string key)
    {
        if (keys.TryGetValue(key, out var times))
        {
            lock (times)
            {
                if (times.Count > 0)
                {
                    // The newest is the one just added; a queue only drops from the front, so rebuild without it.
                    var kept = times.ToArray()[..^1];
                    times.Clear();
                    foreach (var t in kept) times.Enqueue(t);
                }
            }
        }
    }

    private void Sweep(DateTimeOffset now)
    {
        foreach (var (key, times) in keys)
        {
            lock (times)
            {
                Trim(times, now - window);
                if (times.Count == 0)
                {
                    keys.TryRemove(key, out _);
                }
            }
        }
    }

    private static void Trim(Queue<DateTimeOffset> times, DateTimeOffset before)
    {
        while (times.Count > 0 && times.Peek() <= before)
        {
            times.Dequeue();
        }
    }
}
