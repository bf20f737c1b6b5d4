namespace Threemill.Server.Rooms;

/// <summary>
/// The cluster's matchmaking, as the registry needs it: every node tells it which of its rooms wait for a random
/// joiner, and a random join on any node asks it for one. Each waiting room is handed to one joiner only, so arrivals
/// on different nodes at the same moment are not all sent to the same room.
/// </summary>
public interface IRoomMatchmaker
{
    /// <summary>A room of this node that a random join may take now, or (with null) no longer. Never blocks.</summary>
    void Waiting(string version, string name, RoomOffer? offer);

    /// <summary>
    /// The waiting room for a random join of <paramref name="account"/> (the closest rating within the room's window
    /// first, else the one that has waited longest), now handed to this join alone for a few seconds; null when no room
    /// waits, and then the caller's player makes one. <see cref="RoomMatch.Soon"/> when another player who found no room a
    /// moment ago is making one that will be held for this join: ask again shortly. Throws when the matchmaking cannot be
    /// reached.
    /// </summary>
    Task<RoomMatch?> Match(string version, string account, double? rating);
}

/// <summary>A waiting room as the matchmaking sees it: the accounts in it and its creator's rating, when known.</summary>
public sealed record RoomOffer(string Name, long Key, long Created, string[] Accounts, double? Rating);

/// <summary>The room handed to a random join, and whether this node holds it; or, with <see cref="Soon"/>, a room to ask for again shortly.</summary>
public sealed record RoomMatch(string Name, long Key, bool Here, bool Soon = false);
