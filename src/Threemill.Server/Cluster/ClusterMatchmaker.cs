/*
 * Feeds this node's waiting rooms to the matchmaker grains and asks those grains for a room when a
 * random join comes in. Waiting only records a change in memory and wakes the loop in
 * ExecuteAsync, which alone sends, either as changes or as full lists. The full lists are built
 * from current, so changes in pending may be lost without harm once resend is set. Match goes
 * straight to the grain and shares nothing with the loop.
 */
using System.Collections.Concurrent;
using System.Threading.Channels;
using Threemill.Server.Hosting;
using Threemill.Server.Rooms;
using Threemill.Server.Settings;

namespace Threemill.Server.Cluster;

/// <summary>
/// This node's side of the cluster's matchmaking. Changes of its waiting rooms go to the game version's
/// <see cref="IMatchmakerGrain"/> from one loop, in the order they happened (the latest state of a room wins when
/// several wait); the whole list goes again after a failure, when a node left (the grain may have lived on it), and
/// every few seconds. A random join asks the grain, within a time-out a little under the device's patience.
/// </summary>
public sealed class ClusterMatchmaker(IGrainFactory grains, ILocalSiloDetails local, IClusterMembershipService membership, ServiceOptions options,
    ILogger<ClusterMatchmaker> log) : BackgroundService, IRoomMatchmaker
{
    static readonly TimeSpan FullEvery = TimeSpan.FromSeconds(5);

    /// <summary>
    /// A null offer means the room stopped waiting. Writing the same key again replaces the older
    /// state, so one entry per room is sent.
    /// </summary>
    readonly ConcurrentDictionary<(string version, string name), RoomOffer?> pending = new();
    readonly ConcurrentDictionary<(string version, string name), RoomOffer> current = new();
    /// <summary>
    /// Room for one token, with further writes dropped: a burst of changes makes one wake-up, and
    /// Waiting never blocks.
    /// </summary>
    readonly Channel<bool> wake = Channel.CreateBounded<bool>(new BoundedChannelOptions(1) { FullMode = BoundedChannelFullMode.DropWrite });
    /// <summary>
    /// Set by the death watch and by failed sends, read by the loop. It starts true, so the first
    /// pass sends everything.
    /// </summary>
    volatile bool resend = true;

    SiloAddress node => local.SiloAddress;

    IMatchmakerGrain Grain(string version) => grains.GetGrain<IMatchmakerGrain>(version);

    /// <summary>
    /// Kept between 1 and 3 seconds: a setting of 0 gives 1, a setting of 10 gives 3.
    /// </summary>
    TimeSpan Patience => TimeSpan.FromSeconds(Math.Clamp(options.Cluster.CallTimeoutSeconds, 1, 3));

    public void Waiting(string version, string name, RoomOffer? offer)
    {
        // current must change before pending. SendAll clears pending and then reads current, so a
        // change whose pending entry it wiped is already in the list it sends.
        if (offer is null) current.TryRemove((version, name), out _);
        else current[(version, name)] = offer;
        pending[(version, name)] = offer;
        Wake();
    }

    void Wake() => wake.Writer.TryWrite(true);

    public async Task<RoomMatch?> Match(string version, string account, double? rating)
    {
        try
        {
            // A time-out ends only this wait and reaches the caller as an exception; the grain may
            // still hold a room for the seeker until its hold runs out.
            var pick = await Grain(version).Match(new MatchSeeker(node, account, rating)).WaitAsync(Patience).ConfigureAwait(false);
            if (pick is null) return null;
            return WaitingList.Soon(pick) ? new RoomMatch("", 0, false, Soon: true) : new RoomMatch(pick.Name, pick.Key, pick.Node.Equals(node));
        }
        finally
        {
            // In the finally block, so the caller leaves the answering thread after a failure too.
            await PoolHop.ToPool();
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        _ = Watch(stop);
        var lastFull = DateTime.MinValue;
        var failing = false;
        while (!stop.IsCancellationRequested)
        {
            using (var pause = CancellationTokenSource.CreateLinkedTokenSource(stop))
            {
                pause.CancelAfter(FullEvery);
                try
                {
                    await wake.Reader.WaitToReadAsync(pause.Token).ConfigureAwait(false);
                    // The token is taken before pending is read, so a change arriving during the
                    // send leaves a new one and gets another pass.
                    wake.Reader.TryRead(out _);
                }
                catch (OperationCanceledException) when (!stop.IsCancellationRequested)
                {
                }
                catch (OperationCanceledException)
                {
                    break;
                }
            }
            try
            {
                // After a full send at 0 s, a wake at 3 s sends only changes; if nothing follows,
                // the pause lapses at 8 s and everything goes again.
                var full = resend || DateTime.UtcNow - lastFull > FullEvery;
                // Cleared before sending, so a node death reported during the send still forces a
                // full list on the next pass.
                resend = false;
                if (full)
                {
                    await SendAll().ConfigureAwait(false);
                    lastFull = DateTime.UtcNow;
                }
                else await SendChanges().ConfigureAwait(false);
                if (failing) log.LogInformation("the cluster's matchmaking answers again");
                failing = false;
            }
            catch (Exception e) when (!stop.IsCancellationRequested)
            {
                // Its node may have died: the grain comes back elsewhere, empty, once the death is known.
                if (!failing) log.LogWarning("the cluster's matchmaking could not be reached: {Cause}", e.GetBaseException().Message);
                failing = true;
                resend = true;
                try { await Task.Delay(500, stop).ConfigureAwait(false); }
                catch (OperationCanceledException) { break; }
            }
        }
    }

    async Task SendChanges()
    {
        var byVersion = new Dictionary<string, (List<WaitingRoom> waiting, List<string> gone)>(StringComparer.Ordinal);
        foreach (var key in pending.Keys)
        {
            // Entries leave pending before they are sent; if the send fails, the full list makes
            // up for them.
            if (!pending.TryRemove(key, out var offer)) continue;
            if (!byVersion.TryGetValue(key.version, out var lists)) byVersion[key.version] = lists = ([], []);
            if (offer is null) lists.gone.Add(key.name);
            else lists.waiting.Add(Line(offer));
        }
        foreach (var (version, (waiting, gone)) in byVersion)
        {
            try
            {
                await Grain(version).Update(node, [.. waiting], [.. gone], all: false).ConfigureAwait(false);
                if (waiting.Count > 0) sent[version] = true;
            }
            catch
            {
                resend = true;
                throw;
            }
        }
    }

    async Task SendAll()
    {
        pending.Clear();
        // Versions in sent but no longer in current get an empty full list, which removes this
        // node's last rooms from their grain.
        var versions = current.Keys.Select(k => k.version).Concat(sent.Keys).ToHashSet(StringComparer.Ordinal);
        foreach (var version in versions)
        {
            var waiting = current.Where(x => x.Key.version == version).Select(x => Line(x.Value)).ToArray();
            await Grain(version).Update(node, waiting, [], all: true).ConfigureAwait(false);
            if (waiting.Length > 0) sent[version] = true;
            else sent.TryRemove(version, out _);
        }
    }

    // Versions whose grain holds rooms of this node, so a version that stopped waiting is emptied there too.
    readonly ConcurrentDictionary<string, bool> sent = new(StringComparer.Ordinal);

    static WaitingRoom Line(RoomOffer o) => new(o.Name, o.Key, o.Created, o.Accounts, o.Rating);

    Task Watch(CancellationToken stop) => NodeDeaths.WatchAsync(membership, _ =>
    {
        // Set before the wake, so the woken pass sees it. Any node's death counts, whichever one
        // it was.
        resend = true;
        Wake();
    }, stop);
}
