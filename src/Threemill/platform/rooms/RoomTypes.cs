namespace Threemill.Platform;

/// <summary>How a room is made when this device creates it.</summary>
public sealed class RoomOptions
{
    /// <summary>0: as many players as the service allows.</summary>
    public byte MaxPlayers;
    /// <summary>A hidden room is left out of room lists and random joins; only its exact name finds it.</summary>
    public bool IsVisible = true;
    public bool IsOpen = true;
}

/// <summary>A line of the lobby's room list.</summary>
public sealed record RoomInfo(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, bool RemovedFromList);

/// <summary>A friend as a friend-list update reports it.</summary>
public sealed record FriendInfo(string UserId, bool IsOnline, string? Room);

public enum DisconnectCause
{
    None,
    /// <summary>This device asked to disconnect.</summary>
    ClientRequest,
    /// <summary>The service could not be reached (or no service address is set).</summary>
    ConnectFailed,
    /// <summary>An open connection broke or the service went away.</summary>
    ConnectionLost,
    /// <summary>The service turned the connection down (sign-in or game version).</summary>
    Refused,
}

/// <summary>A player of the current room, as the room service identifies it.</summary>
public sealed class Player
{
    readonly RoomClient client;

    internal Player(RoomClient client, string id)
    {
        this.client = client;
        Id = id;
    }

    /// <summary>The id the room service issued to that player's connection.</summary>
    public string Id { get; }

    /// <summary>The display name the room service knows for that player's account; empty when there is none.</summary>
    public string NickName { get; internal set; } = "";

    public bool IsLocal => Id == client.LocalPlayerId;

    public bool IsMasterClient => client.CurrentRoom?.MasterClient == this;

    /// <summary>The player after this one in the room's order, wrapping; null if this player is not in the room.</summary>
    public Player? GetNext() => client.GetNext(this);

    public override string ToString() => Id;
}

/// <summary>The room this device is in: its players in the order they entered, and its master client.</summary>
public sealed class Room
{
    internal readonly List<Player> players = new(2);
    internal Player? Master;

    internal Room(string name, int maxPlayers, bool isVisible, bool isOpen)
    {
        Name = name;
        MaxPlayers = maxPlayers;
        IsVisible = isVisible;
        IsOpen = isOpen;
    }

    public string Name { get; }
    public int MaxPlayers { get; }
    public bool IsVisible { get; }
    public bool IsOpen { get; }
    public int PlayerCount => players.Count;
    public IReadOnlyList<Player> Players => players;
    public Player? MasterClient => Master;

    internal Player? Find(string id)
    {
        foreach (var p in players) if (p.Id == id) return p;
        return null;
    }

    public override string ToString() => $"{Name} ({players.Count}/{MaxPlayers})";
}

/// <summary>
/// The room service's events. Each goes, on the frame loop, to every running controller of the
/// current screen that implements this interface; the methods it does not need stay empty.
/// </summary>
public interface IRoomCallbacks
{
    /// <summary>Connected and ready for matchmaking.</summary>
    void OnConnectedToMaster() { }
    /// <summary>This device entered a room (after <see cref="OnCreatedRoom"/> when it made it).</summary>
    void OnJoinedRoom() { }
    void OnCreatedRoom() { }
    void OnLeftRoom() { }
    void OnJoinRandomFailed(short code, string message) { }
    void OnCreateRoomFailed(short code, string message) { }
    void OnJoinRoomFailed(short code, string message) { }
    void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { }
    void OnDisconnected(DisconnectCause cause) { }
    void OnFriendListUpdate(IReadOnlyList<FriendInfo> friends) { }
    /// <summary>The match the master asked for was not started: a player's balance cannot pay the fee. Every device of the room hears it.</summary>
    void OnMatchRefused(string message) { }
    /// <summary>The other player's connection dropped during the match; the service keeps its place for <paramref name="seconds"/>.</summary>
    void OnPlayerAway(string playerId, int seconds) { }
    /// <summary>The player who was away is back in the room, with the same id.</summary>
    void OnPlayerBack(string playerId) { }
    /// <summary>The wait for the player who was away is over: the service recorded the match as that player's loss.</summary>
    void OnPlayerGone(string playerId) { }
    /// <summary>This device's connection dropped during a match; it is connecting again to take its place back.</summary>
    void OnConnectionLost() { }
    /// <summary>This device is back in its match's room, as the same player.</summary>
    void OnRejoined() { }
    /// <summary>This device could not take its place back: the wait is over (the match was lost by forfeit) or the service is out of reach.</summary>
    void OnRejoinFailed() { }
}

/// <summary>
/// Marks a public controller method that remote calls may reach. The handlers on one networked object hear a call
/// in the order of their <see cref="Order"/>, lowest first, and handlers of the same order in the order their
/// components were added.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RemoteAttribute : Attribute
{
    public int Order { get; init; }
}
