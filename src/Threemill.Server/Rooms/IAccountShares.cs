namespace Threemill.Server.Rooms;

/// <summary>
/// What every node of a cluster holds of one account: its room connections and the rooms they are in, so the limits
/// per account hold across the cluster and not once per node. A connection is reserved before it is let in (the
/// check and the count are one step, in one place); the rooms are counted by each node and read by the others.
/// </summary>
public interface IAccountShares
{
    /// <summary>
    /// Reserves one more connection of the account for this node, unless the account holds <paramref name="most"/>
    /// across the cluster; true when reserved. Throws when the cluster cannot be asked (the node then counts alone).
    /// </summary>
    Task<bool> Reserve(string account, int most);

    /// <summary>A reserved connection of this node closed. Never blocks.</summary>
    void Release(string account);

    /// <summary>The account is in this many rooms on this node now. Never blocks.</summary>
    void Rooms(string account, int rooms);

    /// <summary>Rooms the account is in on the other nodes, as last heard.</summary>
    int RoomsElsewhere(string account);
}
