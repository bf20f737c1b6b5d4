namespace Threemill.Server.Rooms;

/// <summary>
/// The rooms of the other nodes of a cluster, as the registry needs them: room names unique across the cluster, where a
/// room of another node is and a seat ticket for it, and the lobby lines of every node. Only a clustered service has
/// one; the registry then asks it only where a join finds nothing on this node (never for a relayed call).
/// </summary>
public interface IRoomDirectory
{
    /// <summary>
    /// Claims a name for a room this node is about to make (it holds none of that name). Unless claimed, the name is
    /// held by another node: with an account given, <c>elsewhere</c> is the seat there for it.
    /// </summary>
    Task<(bool claimed, Redirection? elsewhere)> Claim(string version, string name, long key, string? account, JoinOp op);

    /// <summary>The room that claimed the name closed.</summary>
    void Release(string version, string name, long key);

    /// <summary>A seat in the room of that name on another node, or null when no other live node holds one.</summary>
    Task<Redirection?> Seat(string version, string name, string account, JoinOp op);

    /// <summary>Uses up a seat ticket presented to this node: the join it was issued for, or null when it is not good.</summary>
    Task<JoinOp?> Redeem(string version, string name, string ticket, string account);

    /// <summary>A visible room of this node changed (or closed), for the cluster's lobby.</summary>
    void Changed(string version, RoomSummary room, bool removed);

    /// <summary>Visible rooms of the other nodes as last read, any order.</summary>
    IReadOnlyCollection<RoomSummary> Others(string version);

    /// <summary>Makes <see cref="Others"/> current for a random join: read now unless the lobby was read a moment ago.</summary>
    Task Fresh(string version);

    /// <summary>The cluster's matchmaking, which every random join of a clustered node goes through.</summary>
    IRoomMatchmaker Matchmaker { get; }

    /// <summary>The account limits across the cluster.</summary>
    IAccountShares Shares { get; }
}

/// <summary>Where a device goes for its seat: the node's address and a single-use ticket (a secret; never logged).</summary>
public sealed record Redirection(string Address, string Ticket);

/// <summary>A room's lobby line, on this node or another.</summary>
public sealed record RoomSummary(string Name, int Players, int MaxPlayers, bool Open, long Created)
{
    public bool joinable => Open && Players < MaxPlayers;
}
