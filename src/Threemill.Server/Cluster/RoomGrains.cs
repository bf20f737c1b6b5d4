using System.Security.Cryptography;
using Orleans.Placement;

namespace Threemill.Server.Cluster;

/// <summary>A room as the node that holds it: the node itself (for its liveness), its address for devices, and which room.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomHolder([property: Id(0)] SiloAddress Node, [property: Id(1)] string Address, [property: Id(2)] long Key);

/// <summary>A claim's answer: the name is this node's now, or it is held elsewhere (with a seat ticket there when one was asked for).</summary>
[GenerateSerializer, Immutable]
public sealed record ClaimAnswer([property: Id(0)] bool Claimed, [property: Id(1)] SeatOffer? Elsewhere);

/// <summary>Where a room is held and the ticket for one seat in it. The ticket is a secret of the device it is sent to.</summary>
[GenerateSerializer, Immutable]
public sealed record SeatOffer([property: Id(0)] string Address, [property: Id(1)] string Ticket);

/// <summary>A line of the cluster's room list: a visible room, the node that holds it and its state when last told.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomLine(
    [property: Id(0)] string Name,
    [property: Id(1)] SiloAddress Node,
    [property: Id(2)] int Players,
    [property: Id(3)] int MaxPlayers,
    [property: Id(4)] bool Open,
    [property: Id(5)] long Created);

/// <summary>The lobby's list at one version.</summary>
[GenerateSerializer, Immutable]
public sealed record LobbyView([property: Id(0)] long Version, [property: Id(1)] RoomLine[] Lines);

/// <summary>
/// One room name of one game version, cluster-wide. Its single activation is what keeps names unique: a node claims the
/// name before it makes the room, and a node that finds no such room of its own asks here where it is held.
/// </summary>
public interface IRoomNameGrain : IGrainWithStringKey
{
    /// <summary>Claims the name for <paramref name="holder"/>'s node, which has no room of that name itself.</summary>
    /// <param name="account">With it, a name held elsewhere comes with a seat ticket for that account.</param>
    Task<ClaimAnswer> Claim(RoomHolder holder, string? account, byte op);

    /// <summary>The room closed; only the room that claimed the name releases it.</summary>
    Task Release(SiloAddress node, long key);

    /// <summary>A seat ticket for <paramref name="account"/> in the room of this name on its node, or null when no live node holds it.</summary>
    Task<SeatOffer?> Ticket(SiloAddress asking, string account, byte op);

    /// <summary>Uses up a ticket: the join it was issued for, or null when it is unknown, used, expired or another account's.</summary>
    Task<byte?> Redeem(SiloAddress node, string ticket, string account);
}

/// <summary>The room list of one game version across the cluster, fed by the nodes that hold the rooms.</summary>
public interface ILobbyGrain : IGrainWithStringKey
{
    /// <summary>A node's changed lines and closed rooms; with <paramref name="all"/>, its whole list (any line not in it is dropped).</summary>
    Task Publish(SiloAddress node, RoomLine[] changed, string[] removed, bool all);

    /// <summary>The list, or null when it is still at <paramref name="known"/>.</summary>
    Task<LobbyView?> Read(long known);
}

/// <summary>Whether a node still counts as a member: dead, stopping or shutting down nodes hold no rooms any more.</summary>
internal static class Liveness
{
    public static bool Gone(IClusterMembershipService membership, SiloAddress node) =>
        membership.CurrentSnapshot.GetSiloStatus(node) is SiloStatus.Dead or SiloStatus.ShuttingDown or SiloStatus.Stopping;
}

/// <summary>
/// Placed on the node that first asks for it, which is nearly always the node making the room, so the room's name usually
/// dies with its node. It is kept in memory while a node holds the name (no idle collection) and goes away once free.
/// </summary>
[PreferLocalPlacement, KeepAlive]
public sealed class RoomNameGrain(IClusterMembershipService membership, TimeProvider time, Settings.ServiceOptions options) : Grain, IRoomNameGrain
{
    /// <summary>Unused tickets kept at most; a room has two seats, so more than this is somebody asking in a loop.</summary>
    const int MaxTickets = 32;

    RoomHolder? holder;
    readonly Dictionary<string, (string account, byte op, DateTimeOffset until)> tickets = new(StringComparer.Ordinal);

    public Task<ClaimAnswer> Claim(RoomHolder claimant, string? account, byte op)
    {
        // The claimant's own node has no room of this name (it looked first), so a claim of its own is stale.
        if (holder is null || holder.Node.Equals(claimant.Node) || Liveness.Gone(membership, holder.Node))
        {
            holder = claimant;
            tickets.Clear();
            return Task.FromResult(new ClaimAnswer(true, null));
        }
        return Task.FromResult(new ClaimAnswer(false, account is null ? null : Issue(account, op)));
    }

    public Task Release(SiloAddress node, long key)
    {
        if (holder is not null && holder.Node.Equals(node) && holder.Key == key) Free();
        return Task.CompletedTask;
    }

    public Task<SeatOffer?> Ticket(SiloAddress asking, string account, byte op)
    {
        if (holder is not null && Liveness.Gone(membership, holder.Node)) Free();
        // Asked by its own holder, which has no such room: nothing to send the device to.
        if (holder is null || holder.Node.Equals(asking))
        {
            if (holder is null) DeactivateOnIdle();
            return Task.FromResult<SeatOffer?>(null);
        }
        return Task.FromResult<SeatOffer?>(Issue(account, op));
    }

    public Task<byte?> Redeem(SiloAddress node, string ticket, string account)
    {
        var key = Hash(ticket);
        // Another account's try neither takes the seat nor spends the ticket, so a ticket that leaked cannot be
        // used to keep its player out.
        if (holder is null || !holder.Node.Equals(node) || !tickets.TryGetValue(key, out var t) || t.account != account) return Task.FromResult<byte?>(null);
        tickets.Remove(key);
        return Task.FromResult<byte?>(time.GetUtcNow() < t.until ? t.op : null);
    }

    SeatOffer Issue(string account, byte op)
    {
        var now = time.GetUtcNow();
        foreach (var (k, t) in tickets.ToArray())
            if (t.until <= now) tickets.Remove(k);
        if (tickets.Count >= MaxTickets) tickets.Remove(tickets.MinBy(x => x.Value.until).Key);
        var ticket = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        tickets[Hash(ticket)] = (account, op, now.AddSeconds(Math.Max(1, options.Cluster.SeatTicketSeconds)));
        return new SeatOffer(holder!.Address, ticket);
    }

    void Free()
    {
        holder = null;
        tickets.Clear();
        DeactivateOnIdle();
    }

    // Only the hash is kept, so nothing held here is a usable ticket.
    static string Hash(string ticket) => Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(ticket)));
}

/// <summary>
/// The lobby of one game version. Lines of a node that the cluster declares dead are dropped at the next read after
/// membership changed, so its rooms leave every node's lobby within the failure-detection window.
/// </summary>
[KeepAlive]
public sealed class LobbyGrain(IClusterMembershipService membership) : Grain, ILobbyGrain
{
    readonly Dictionary<string, RoomLine> lines = new(StringComparer.Ordinal);
    // A fresh activation (after its node died) must not repeat a version some node already read from the last one.
    long version = DateTime.UtcNow.Ticks;
    MembershipVersion seen = MembershipVersion.MinValue;
    RoomLine[]? cached;

    public Task Publish(SiloAddress node, RoomLine[] changed, string[] removed, bool all)
    {
        if (Liveness.Gone(membership, node)) return Task.CompletedTask;
        if (all)
        {
            var keep = changed.Select(l => l.Name).ToHashSet(StringComparer.Ordinal);
            foreach (var (name, line) in lines.ToArray())
                if (line.Node.Equals(node) && !keep.Contains(name)) lines.Remove(name);
        }
        foreach (var name in removed)
            if (lines.TryGetValue(name, out var line) && line.Node.Equals(node)) lines.Remove(name);
        foreach (var line in changed) lines[line.Name] = line;
        version++;
        cached = null;
        return Task.CompletedTask;
    }

    public Task<LobbyView?> Read(long known)
    {
        var snapshot = membership.CurrentSnapshot;
        if (snapshot.Version != seen)
        {
            seen = snapshot.Version;
            var dropped = false;
            foreach (var (name, line) in lines.ToArray())
                if (Liveness.Gone(membership, line.Node))
                {
                    lines.Remove(name);
                    dropped = true;
                }
            if (dropped)
            {
                version++;
                cached = null;
            }
        }
        if (known == version) return Task.FromResult<LobbyView?>(null);
        cached ??= lines.Values.ToArray();
        return Task.FromResult<LobbyView?>(new LobbyView(version, cached));
    }
}
