namespace Threemill.Server.Rooms;

/// <summary>
/// What one account may hold of the room service: a few connections (a player with two devices, a reconnect
/// racing the old connection's close), a few rooms, and never both sides of one room, since a match needs two
/// different players.
/// </summary>
public sealed partial class RoomRegistry
{
    readonly Dictionary<string, AccountUse> accounts = new();

    // A client that keeps reconnecting past its share would otherwise write a line per attempt.
    Hosting.CountedLog? refusedConnections;

    sealed class AccountUse
    {
        public int connections;

        /// <summary>Rooms the account's connections are in; changed under the registry's gate.</summary>
        public int rooms;
    }

    /// <summary>A new connection of a signed-in account, or null when the account already holds its share.</summary>
    public string? TryConnect(string connectionId, string? account, string? name = null)
    {
        if (account is null) return Connect(connectionId);
        lock (accounts)
        {
            if (!accounts.TryGetValue(account, out var use)) accounts[account] = use = new AccountUse();
            if (use.connections >= Math.Max(1, settings.MaxConnectionsPerAccount))
            {
                if (use.connections == 0) accounts.Remove(account);
                refusedConnections ??= new Hosting.CountedLog(time);
                if (refusedConnections.Count(out var count))
                    log.LogInformation("{Count} connection(s) refused: account {Account} already holds {Held} connections", count, account, use.connections);
                return null;
            }
            use.connections++;
        }
        return Connect(connectionId, account, name);
    }

    // After the player was removed from the table.
    void ReleaseAccount(RoomPlayer p)
    {
        ReleaseShare(p);
        if (p.userId is not { } account) return;
        lock (accounts)
        {
            if (accounts.TryGetValue(account, out var use) && --use.connections <= 0) accounts.Remove(account);
        }
    }

    // Under gate: the refusal of a player entering a room, or null when it may.
    (short code, string message)? EntryRefusal(RoomPlayer p, Room? room, bool creating)
    {
        if (p.userId is not { } account) return null;
        if (!creating && room is not null)
        {
            lock (room.gate)
                foreach (var other in room.players)
                    if (other.userId == account)
                        return (RoomCodes.SamePlayer, "this account is already in the room: a match needs two different players");
        }
        lock (accounts)
        {
            if (accounts.TryGetValue(account, out var use) && use.rooms + RoomsElsewhere(account) is var held && held >= Math.Max(1, settings.MaxRoomsPerAccount))
                return (RoomCodes.TooManyRooms, $"this account is already in {held} rooms, the most one account may be in");
        }
        return null;
    }

    // Under gate.
    bool HasAccountIn(RoomPlayer p, Room room)
    {
        if (p.userId is null) return false;
        lock (room.gate)
            foreach (var other in room.players)
                if (other.userId == p.userId) return true;
        return false;
    }

    // Under gate.
    void CountRoom(RoomPlayer p, int change)
    {
        if (p.userId is not { } account) return;
        lock (accounts)
        {
            // Its last connection here closed a moment ago (the leave comes after): nothing of it is counted here.
            if (!accounts.TryGetValue(account, out var use))
            {
                ShareRooms(account, 0);
                return;
            }
            use.rooms += change;
            ShareRooms(account, use.rooms);
        }
    }
}
