using Threemill.Server.Rooms;
using Threemill.Server.Settings;

namespace Threemill.Server.Cluster;

/// <summary>
/// Keeps the cluster's lobby and this node's picture of it in step, a few times a second: this node's room changes out,
/// the other nodes' lines in (their changes go on to this node's lobby members). When a node leaves the cluster, the
/// lobby or a room name may have lived on it, so this node gives its whole list and claims its rooms' names again.
/// </summary>
public sealed class LobbySync(ClusterDirectory directory, RoomRegistry registry, IClusterMembershipService membership, ServiceOptions options,
    ILogger<LobbySync> log) : BackgroundService
{
    // Also now and then without a cause, so a lobby that lost this node's lines (its node restarted) has them again soon.
    static readonly TimeSpan FullEvery = TimeSpan.FromSeconds(10);

    volatile bool memberLost = true;

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        _ = Watch(stop);
        var period = TimeSpan.FromMilliseconds(Math.Max(20, options.Cluster.LobbySyncMilliseconds));
        var lastFull = DateTime.MinValue;
        var failing = false;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                var lost = memberLost;
                memberLost = false;
                if (lost) await Reclaim().ConfigureAwait(false);
                var full = lost || DateTime.UtcNow - lastFull > FullEvery;
                await Publish(full).ConfigureAwait(false);
                if (full) lastFull = DateTime.UtcNow;
                await Read().ConfigureAwait(false);
                if (failing) log.LogInformation("the cluster's lobby answers again");
                failing = false;
            }
            catch (Exception e) when (!stop.IsCancellationRequested)
            {
                // A node that just died may have held the lobby; its grain comes back elsewhere once the death is known.
                if (!failing) log.LogWarning("the cluster's lobby could not be reached: {Cause}", e.GetBaseException().Message);
                failing = true;
                memberLost = true;
            }
            try { await Task.Delay(period, stop).ConfigureAwait(false); }
            catch (OperationCanceledException) { break; }
        }
    }

    Task Watch(CancellationToken stop) => NodeDeaths.WatchAsync(membership, silo =>
    {
        log.LogWarning("node {Node} left the cluster; its rooms are gone", silo);
        memberLost = true;
    }, stop);

    async Task Publish(bool full)
    {
        foreach (var (version, changed, removed) in directory.TakePending())
            await directory.Lobby(version).Publish(directory.node, changed, removed, all: false).ConfigureAwait(false);
        if (!full) return;
        foreach (var group in registry.VisibleRooms().GroupBy(r => r.version))
            await directory.Lobby(group.Key).Publish(directory.node, group.Select(r => directory.Line(r.room)).ToArray(), [], all: true).ConfigureAwait(false);
    }

    async Task Read()
    {
        foreach (var (version, cache) in directory.Wanted(registry.LobbyVersions()).ToList())
        {
            if (await directory.Lobby(version).Read(cache.version).ConfigureAwait(false) is not { } view) continue;
            var (changed, removed) = directory.Apply(cache, view);
            if (changed.Length > 0 || removed.Length > 0) await registry.OthersChanged(version, changed, removed).ConfigureAwait(false);
        }
    }

    async Task Reclaim()
    {
        foreach (var (version, name, key) in registry.LocalNames())
        {
            var (claimed, _) = await directory.Claim(version, name, key, null, JoinOp.Create).ConfigureAwait(false);
            if (!claimed) log.LogWarning("room {Room} (version {Version}): another node claimed its name while its directory entry was being recovered", name, version);
        }
    }
}
