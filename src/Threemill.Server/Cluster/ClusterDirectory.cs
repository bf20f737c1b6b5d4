using System.Collections.Concurrent;
using Threemill.Server.Hosting;
using Threemill.Server.Rooms;
using Threemill.Server.Settings;

namespace Threemill.Server.Cluster;

/// <summary>
/// The registry's view of the cluster: grain calls for names and seats, and the other nodes' lobby lines as
/// <see cref="LobbySync"/> last read them. Changes of this node's visible rooms wait here until the next sync.
/// </summary>
public sealed class ClusterDirectory(IGrainFactory grains, ILocalSiloDetails local, ServiceOptions options, ClusterMatchmaker matchmaker,
    ClusterShares shares, ILogger<ClusterDirectory> log) : IRoomDirectory
{
    public IRoomMatchmaker Matchmaker => matchmaker;

    public IAccountShares Shares => shares;

    readonly ConcurrentDictionary<(string version, string name), (RoomSummary room, bool removed)> pending = new();
    readonly ConcurrentDictionary<string, OthersCache> others = new(StringComparer.Ordinal);

    /// <summary>The lines of the other nodes of one game version, and the lobby version they were read at.</summary>
    internal sealed class OthersCache
    {
        public long version;
        public Dictionary<string, RoomLine> lines = new(StringComparer.Ordinal);
        public RoomSummary[] list = [];
        /// <summary>Last asked for (ticks); a version nobody asks about stops being read.</summary>
        public long wanted;
        /// <summary>When the background read last brought this version's lines (ticks).</summary>
        public long readAt;
    }

    public SiloAddress node => local.SiloAddress;

    public string address => options.Cluster.NodeAddress;

    static string Key(string version, string name) => $"{version.Length}:{version}{name}";

    IRoomNameGrain Name(string version, string name) => grains.GetGrain<IRoomNameGrain>(Key(version, name));

    internal ILobbyGrain Lobby(string version) => grains.GetGrain<ILobbyGrain>(version);

    // An answer may come on a socket thread (inline socket completions); the room request it belongs to goes on
    // on the pool, where it may block (see PoolHop).
    public async Task<(bool claimed, Redirection? elsewhere)> Claim(string version, string name, long key, string? account, JoinOp op)
    {
        ClaimAnswer answer;
        try
        {
            // Well within the device's patience: a name whose place in the cluster was on a node just lost gets none.
            answer = await Name(version, name).Claim(new RoomHolder(node, address, key), account, (byte)op)
                .WaitAsync(TimeSpan.FromSeconds(Math.Clamp(options.Cluster.CallTimeoutSeconds, 1, 3))).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            // The claim may still land: give it back, so the name is not held by a room that was never made.
            Release(version, name, key);
            await PoolHop.ToPool();
            throw;
        }
        await PoolHop.ToPool();
        return (answer.Claimed, answer.Elsewhere is { } e ? new Redirection(e.Address, e.Ticket) : null);
    }

    public void Release(string version, string name, long key) => _ = Name(version, name).Release(node, key).ContinueWith(
        t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);

    // A seat is asked of the room's name, which lives on some node. While that node is gone and not yet declared dead
    // the call fails (refused, or no answer within the call time-out): the device then hears that there is no seat
    // (the game shows it and the player may try again) rather than nothing at all.
    public async Task<Redirection?> Seat(string version, string name, string account, JoinOp op)
    {
        SeatOffer? offer;
        try
        {
            offer = await Name(version, name).Ticket(node, account, (byte)op).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OrleansException or TimeoutException)
        {
            log.LogWarning("No seat in room {Room}: its node did not answer ({Error})", name, e.Message);
            offer = null;
        }
        await PoolHop.ToPool();
        return offer is null ? null : new Redirection(offer.Address, offer.Ticket);
    }

    public async Task<JoinOp?> Redeem(string version, string name, string ticket, string account)
    {
        byte? op;
        try
        {
            op = await Name(version, name).Redeem(node, ticket, account).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OrleansException or TimeoutException)
        {
            log.LogWarning("Seat ticket for room {Room} not checked: its name's node did not answer ({Error})", name, e.Message);
            op = null;
        }
        await PoolHop.ToPool();
        return op is { } o ? (JoinOp)o : null;
    }

    public void Changed(string version, RoomSummary room, bool removed) => pending[(version, room.Name)] = (room, removed);

    public IReadOnlyCollection<RoomSummary> Others(string version)
    {
        var o = others.GetOrAdd(version, _ => new OthersCache());
        Volatile.Write(ref o.wanted, Environment.TickCount64);
        return Volatile.Read(ref o.list);
    }

    // The background read follows only the versions asked about lately, so the first random join on a quiet node
    // would find none of the rooms other nodes hold and make a room of its own beside a waiting one. This reads the
    // lobby for it; only the list is replaced, so the background read still tells this node's lobby what changed.
    public async Task Fresh(string version)
    {
        var o = others.GetOrAdd(version, _ => new OthersCache());
        Volatile.Write(ref o.wanted, Environment.TickCount64);
        var recent = 2L * Math.Max(20, options.Cluster.LobbySyncMilliseconds);
        if (Environment.TickCount64 - Volatile.Read(ref o.readAt) < recent) return;
        if (await Lobby(version).Read(long.MinValue).ConfigureAwait(false) is not { } view) return;
        Volatile.Write(ref o.list, view.Lines.Where(l => !l.Node.Equals(node)).Select(Summary).ToArray());
    }

    /// <summary>The changes since the last call, by game version.</summary>
    internal List<(string version, RoomLine[] changed, string[] removed)> TakePending()
    {
        var byVersion = new Dictionary<string, (List<RoomLine> changed, List<string> removed)>(StringComparer.Ordinal);
        foreach (var key in pending.Keys)
        {
            if (!pending.TryRemove(key, out var change)) continue;
            if (!byVersion.TryGetValue(key.version, out var lists)) byVersion[key.version] = lists = ([], []);
            if (change.removed) lists.removed.Add(key.name);
            else lists.changed.Add(Line(change.room));
        }
        return byVersion.Select(x => (x.Key, x.Value.changed.ToArray(), x.Value.removed.ToArray())).ToList();
    }

    internal RoomLine Line(RoomSummary r) => new(r.Name, node, r.Players, r.MaxPlayers, r.Open, r.Created);

    /// <summary>Game versions asked about within the last minute, or with a lobby of their own here.</summary>
    internal IEnumerable<(string version, OthersCache cache)> Wanted(IReadOnlyCollection<string> lobbies)
    {
        foreach (var v in lobbies) others.GetOrAdd(v, _ => new OthersCache());
        var since = Environment.TickCount64 - 60_000;
        foreach (var (v, o) in others)
            if (lobbies.Contains(v) || Volatile.Read(ref o.wanted) >= since) yield return (v, o);
    }

    /// <summary>A new read of the lobby: the lines of other nodes that changed or went, against the last read.</summary>
    internal (RoomSummary[] changed, string[] removed) Apply(OthersCache cache, LobbyView view)
    {
        var fresh = new Dictionary<string, RoomLine>(StringComparer.Ordinal);
        foreach (var l in view.Lines)
            if (!l.Node.Equals(node)) fresh[l.Name] = l;
        var changed = fresh.Values.Where(l => !cache.lines.TryGetValue(l.Name, out var was) || was != l).Select(Summary).ToArray();
        var removed = cache.lines.Keys.Where(n => !fresh.ContainsKey(n)).ToArray();
        cache.lines = fresh;
        cache.version = view.Version;
        Volatile.Write(ref cache.list, fresh.Values.Select(Summary).ToArray());
        Volatile.Write(ref cache.readAt, Environment.TickCount64);
        return (changed, removed);
    }

    static RoomSummary Summary(RoomLine l) => new(l.Name, l.Players, l.MaxPlayers, l.Open, l.Created);
}
