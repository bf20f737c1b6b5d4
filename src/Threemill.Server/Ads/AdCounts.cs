using System.Collections.Concurrent;
using Threemill.Server.Settings;

namespace Threemill.Server.Ads;

/// <summary>
/// Impressions and clicks, counted in memory and stored together every <see cref="AdOptions.FlushMilliseconds"/>
/// (and when the service stops): a banner shown thousands of times costs one update of its row per flush, not one
/// write each. Only live creatives are counted, so the table holds at most one entry per advert. The reads the game
/// and the operator see add what is still waiting here.
/// </summary>
public sealed class AdCounts : IDisposable
{
    private readonly ConcurrentDictionary<string, Pending> pending = new(StringComparer.Ordinal);
    private readonly AdStore store;
    private readonly ILogger<AdCounts> log;
    private readonly Timer timer;
    private readonly SemaphoreSlim flushing = new(1, 1);
    private int disposed;

    public AdCounts(AdStore store, ServiceOptions options, ILogger<AdCounts> log)
    {
        this.store = store;
        this.log = log;
        var every = TimeSpan.FromMilliseconds(Math.Max(50, options.Ads.FlushMilliseconds));
        timer = new Timer(_ => _ = FlushAsync(), null, every, every);
    }

    public void Add(string id, bool click)
    {
        var counts = pending.GetOrAdd(id, _ => new Pending());
        if (click)
        {
            Interlocked.Increment(ref counts.clicks);
        }
        else
        {
            Interlocked.Increment(ref counts.impressions);
        }
    }

    /// <summary>The impressions and clicks of a creative not stored yet.</summary>
    public (long impressions, long clicks) Waiting(string id) =>
        pending.TryGetValue(id, out var counts) ? (Interlocked.Read(ref counts.impressions), Interlocked.Read(ref counts.clicks)) : (0, 0);

    /// <summary>Stores what has been counted; what arrives meanwhile waits for the next flush.</summary>
    public async Task FlushAsync()
    {
        try
        {
            if (Volatile.Read(ref disposed) != 0 || !await flushing.WaitAsync(0).ConfigureAwait(false))
            {
                return;
            }
        }
        catch (ObjectDisposedException)
        {
            return;
        }
        try
        {
            await FlushTakenAsync().ConfigureAwait(false);
        }
        finally
        {
            flushing.Release();
        }
    }

    private async Task FlushTakenAsync()
    {
        var taken = new List<(string id, long impressions, long clicks)>();
        try
        {
            foreach (var (id, counts) in pending)
            {
                var impressions = Interlocked.Exchange(ref counts.impressions, 0);
                var clicks = Interlocked.Exchange(ref counts.clicks, 0);
                if (impressions != 0 || clicks != 0)
                {
                    taken.Add((id, impressions, clicks));
                }
            }
            if (taken.Count > 0)
            {
                await store.AddCountsAsync(taken).ConfigureAwait(false);
            }
        }
        catch (Exception e)
        {
            // Put them back for the next flush, so a failed write loses nothing.
            foreach (var (id, impressions, clicks) in taken)
            {
                var counts = pending.GetOrAdd(id, _ => new Pending());
                Interlocked.Add(ref counts.impressions, impressions);
                Interlocked.Add(ref counts.clicks, clicks);
            }
            log.LogWarning(e, "Advert counts could not be stored; they are kept for the next try");
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
        {
            return;
        }
        timer.Dispose();
        // The last counts are stored before the database closes (it was made first, so it is disposed after).
        flushing.Wait();
        FlushTakenAsync().GetAwaiter().GetResult();
        flushing.Dispose();
    }

    private sealed class Pending
    {
        public long impressions;
        public long clicks;
    }
}
