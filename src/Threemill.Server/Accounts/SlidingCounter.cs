using System.Collections.Concurrent;
using Threemill.Server.Storage;

namespace Threemill.Server.Accounts;

/// <summary>
/// Counts events per key within a sliding window (failed sign-ins per caller, mails per address, sign-ups per
/// caller). Keys whose window has emptied are swept once the table grows large, so a spray of keys cannot keep
/// memory. Made with a shared store, the counts live in the database every node uses instead (under the counter's
/// name), so a limit counts the events of all nodes together and survives a restart.
/// </summary>
public sealed class SlidingCounter(TimeSpan window, TimeProvider clock)
{
    private const int SweepAbove = 100_000;

    private readonly ConcurrentDictionary<string, Queue<DateTimeOffset>> keys = new();
    private readonly PostgresLimits? shared;
    private readonly string name = "";

    /// <summary>A counter named <paramref name="name"/> in <paramref name="shared"/>, or in this process when that is null.</summary>
    public SlidingCounter(string name, TimeSpan window, TimeProvider clock, PostgresLimits? shared) : this(window, clock)
    {
        this.name = name;
        this.shared = shared;
    }

    public int Count(string key)
    {
        if (shared is not null)
        {
            return shared.Count(name, key, clock.GetUtcNow() - window);
        }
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

    /// <summary>As <see cref="Count"/>; a shared count is read without holding a thread while the database answers.</summary>
    public async ValueTask<int> CountAsync(string key, CancellationToken cancel = default) =>
        shared is not null ? await shared.CountAsync(name, key, clock.GetUtcNow() - window, cancel).ConfigureAwait(false) : Count(key);

    public void Add(string key)
    {
        var now = clock.GetUtcNow();
        if (shared is not null)
        {
            shared.Add(name, key, now, now - window);
            return;
        }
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
        if (shared is not null)
        {
            return shared.TryAdd(name, key, limit, now, now - window);
        }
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

    /// <summary>As <see cref="TryAdd"/>; a shared count is changed without holding a thread while the database answers.</summary>
    public async ValueTask<bool> TryAddAsync(string key, int limit, CancellationToken cancel = default)
    {
        if (shared is null)
        {
            return TryAdd(key, limit);
        }
        var now = clock.GetUtcNow();
        return await shared.TryAddAsync(name, key, limit, now, now - window, cancel).ConfigureAwait(false);
    }

    /// <summary>As <see cref="Remove"/>, without holding a thread while a shared count is changed.</summary>
    public async ValueTask RemoveAsync(string key, CancellationToken cancel = default)
    {
        if (shared is null)
        {
            Remove(key);
            return;
        }
        await shared.RemoveNewestAsync(name, key, cancel).ConfigureAwait(false);
    }

    /// <summary>Takes back one event counted by <see cref="TryAdd"/> (another limit refused the request after all).</summary>
    public void Remove(string key)
    {
        if (shared is not null)
        {
            shared.RemoveNewest(name, key);
            return;
        }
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
