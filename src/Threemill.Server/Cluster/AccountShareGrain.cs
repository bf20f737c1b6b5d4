using System.Collections.Concurrent;
using System.Threading.Channels;
using Orleans.Placement;
using Threemill.Server.Hosting;
using Threemill.Server.Rooms;
using Threemill.Server.Settings;

namespace Threemill.Server.Cluster;

/// <summary>Whether a connection was reserved, and the other live nodes' rooms of the account as counted at <c>Version</c>.</summary>
[GenerateSerializer, Immutable]
public sealed record AccountShare([property: Id(0)] bool Reserved, [property: Id(1)] int RoomsElsewhere, [property: Id(2)] long Version);

/// <summary>
/// One account's room connections and rooms across the cluster, by node. Its single activation makes a connection's
/// check against the limit and its count one step, so two nodes letting in the same account at once cannot both pass.
/// </summary>
public interface IAccountShareGrain : IGrainWithStringKey
{
    /// <summary>One more connection for <paramref name="node"/> unless the live nodes hold <paramref name="most"/> together.</summary>
    Task<AccountShare> Reserve(SiloAddress node, int most);

    /// <summary>A connection of the node closed.</summary>
    Task Release(SiloAddress node);

    /// <summary>The node's rooms of the account now (and, with <paramref name="connections"/>, its connections, when told again in full).</summary>
    Task<AccountShare> Rooms(SiloAddress node, int rooms, int? connections);
}

/// <summary>
/// Placed on the node of the account's first connection; gone once no node holds anything of the account. When the
/// account's rooms on one node change, the other nodes holding its connections hear the new count at once.
/// </summary>
[PreferLocalPlacement, KeepAlive]
public sealed class AccountShareGrain(IClusterMembershipService membership) : Grain, IAccountShareGrain
{
    readonly Dictionary<SiloAddress, (int connections, int rooms)> nodes = [];
    // A new activation (its node died) must count on from above anything the last one told.
    long version = DateTime.UtcNow.Ticks;

    public Task<AccountShare> Reserve(SiloAddress node, int most)
    {
        Forget();
        var held = nodes.Values.Sum(n => n.connections);
        if (held >= most) return Task.FromResult(new AccountShare(false, Elsewhere(node), version));
        var mine = nodes.GetValueOrDefault(node);
        nodes[node] = (mine.connections + 1, mine.rooms);
        return Task.FromResult(new AccountShare(true, Elsewhere(node), version));
    }

    public Task Release(SiloAddress node)
    {
        if (nodes.TryGetValue(node, out var n)) Set(node, (Math.Max(0, n.connections - 1), n.rooms));
        return Task.CompletedTask;
    }

    public Task<AccountShare> Rooms(SiloAddress node, int rooms, int? connections)
    {
        Forget();
        var n = nodes.GetValueOrDefault(node);
        Set(node, (connections ?? n.connections, rooms));
        if (n.rooms != rooms)
        {
            version++;
            var account = this.GetPrimaryKeyString();
            foreach (var (other, use) in nodes)
                if (!other.Equals(node) && use.connections > 0)
                    _ = GrainFactory.GetGrain<INodeGrain>(NodeGrain.Key(other)).RoomsElsewhere(account, Elsewhere(other), version)
                        .ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
        }
        return Task.FromResult(new AccountShare(true, Elsewhere(node), version));
    }

    int Elsewhere(SiloAddress node) => nodes.Where(n => !n.Key.Equals(node)).Sum(n => n.Value.rooms);

    void Set(SiloAddress node, (int connections, int rooms) use)
    {
        if (use is (0, 0)) nodes.Remove(node);
        else nodes[node] = use;
        if (nodes.Count == 0) DeactivateOnIdle();
    }

    // A node that left the cluster took its connections and rooms with it.
    void Forget()
    {
        foreach (var node in nodes.Keys.ToArray())
            if (Liveness.Gone(membership, node)) nodes.Remove(node);
    }
}

/// <summary>
/// This node's side of the account limits across the cluster. Reservations are asked for at connect, within a time-out
/// well under the device's patience; room counts go out from one loop, the latest per account, and the answer brings
/// the other nodes' rooms of that account. After a failure, and when a node left (an account's grain may have lived
/// on it), the node tells every account's grain all it holds again.
/// </summary>
public sealed class ClusterShares(IGrainFactory grains, ILocalSiloDetails local, IClusterMembershipService membership, ServiceOptions options,
    ILogger<ClusterShares> log) : BackgroundService, IAccountShares
{
    readonly ConcurrentDictionary<string, (int connections, int rooms)> held = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, (int rooms, long version)> elsewhere = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, bool> pending = new(StringComparer.Ordinal);
    readonly Channel<bool> wake = Channel.CreateBounded<bool>(new BoundedChannelOptions(1) { FullMode = BoundedChannelFullMode.DropWrite });
    volatile bool resend;

    SiloAddress node => local.SiloAddress;

    IAccountShareGrain Grain(string account) => grains.GetGrain<IAccountShareGrain>(account);

    public async Task<bool> Reserve(string account, int most)
    {
        try
        {
            var share = await Grain(account).Reserve(node, most).WaitAsync(TimeSpan.FromSeconds(Math.Clamp(options.Cluster.CallTimeoutSeconds, 1, 2))).ConfigureAwait(false);
            Heard(account, share.RoomsElsewhere, share.Version, always: true);
            if (share.Reserved) held.AddOrUpdate(account, (1, 0), (_, h) => (h.connections + 1, h.rooms));
            return share.Reserved;
        }
        catch
        {
            // Counted here alone meanwhile; the full count goes out again once the grain answers.
            resend = true;
            held.AddOrUpdate(account, (1, 0), (_, h) => (h.connections + 1, h.rooms));
            Wake();
            throw;
        }
        finally
        {
            await PoolHop.ToPool();
        }
    }

    public void Release(string account)
    {
        var now = held.AddOrUpdate(account, (0, 0), (_, h) => (Math.Max(0, h.connections - 1), h.rooms));
        if (now is (0, 0)) Forget(account);
        _ = Grain(account).Release(node).ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
    }

    public void Rooms(string account, int rooms)
    {
        var now = held.AddOrUpdate(account, (0, rooms), (_, h) => (h.connections, rooms));
        if (now is (0, 0)) Forget(account);
        pending[account] = true;
        Wake();
    }

    public int RoomsElsewhere(string account) => elsewhere.TryGetValue(account, out var e) ? e.rooms : 0;

    /// <summary>The other nodes' rooms of an account, from its share grain; an older count than the one known is dropped.</summary>
    public void Heard(string account, int rooms, long version, bool always = false)
    {
        if (!always && !held.ContainsKey(account)) return;
        elsewhere.AddOrUpdate(account, (rooms, version), (_, was) => version >= was.version ? (rooms, version) : was);
    }

    void Forget(string account)
    {
        held.TryRemove(new KeyValuePair<string, (int, int)>(account, (0, 0)));
        elsewhere.TryRemove(account, out _);
    }

    void Wake() => wake.Writer.TryWrite(true);

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        _ = Watch(stop);
        var failing = false;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await wake.Reader.WaitToReadAsync(stop).ConfigureAwait(false);
                wake.Reader.TryRead(out _);
            }
            catch (OperationCanceledException)
            {
                break;
            }
            try
            {
                var all = resend;
                resend = false;
                var accounts = all ? held.Keys.ToList() : pending.Keys.ToList();
                // Each account's grain in turn would take seconds for thousands of accounts after a failure.
                foreach (var batch in accounts.Chunk(64))
                {
                    await Task.WhenAll(batch.Select(async account =>
                    {
                        pending.TryRemove(account, out _);
                        var h = held.GetValueOrDefault(account);
                        var share = await Grain(account).Rooms(node, h.rooms, all ? h.connections : null).ConfigureAwait(false);
                        Heard(account, share.RoomsElsewhere, share.Version);
                    })).ConfigureAwait(false);
                }
                if (failing) log.LogInformation("the cluster's account limits answer again");
                failing = false;
            }
            catch (Exception e) when (!stop.IsCancellationRequested)
            {
                if (!failing) log.LogWarning("the cluster's account limits could not be reached: {Cause}", e.GetBaseException().Message);
                failing = true;
                resend = true;
                Wake();
                try { await Task.Delay(500, stop).ConfigureAwait(false); }
                catch (OperationCanceledException) { break; }
            }
        }
    }

    Task Watch(CancellationToken stop) => NodeDeaths.WatchAsync(membership, _ =>
    {
        resend = true;
        Wake();
    }, stop);
}
