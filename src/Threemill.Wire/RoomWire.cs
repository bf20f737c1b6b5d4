namespace Threemill.Wire;

/// <summary>
/// The requests a room connection sends to the service, one method per message (the method's name is the
/// message's name). The service's hub implements it; the game names each request through it.
/// </summary>
public interface IRoomsHub
{
    /// <summary>The first request of a connection: which game version it plays.</summary>
    Task Hello(string? gameVersion);
    Task JoinLobby();
    Task CreateRoom(string? name, byte maxPlayers, bool isVisible, bool isOpen);
    Task JoinRoom(string? name);
    Task JoinRandomRoom();
    Task JoinOrCreateRoom(string? name, byte maxPlayers, bool isVisible, bool isOpen);
    Task LeaveRoom();
    /// <summary>Watches the room of that name as a spectator (<see cref="SpectatorWire"/>); a watch already on ends first.</summary>
    Task Watch(string? room);
    /// <summary>Stops watching; answered with <see cref="SpectatorWire.WatchEnded"/>.</summary>
    Task StopWatching();
    Task SetMasterClient(string? room, string? playerId);
    Task Call(string? room, int viewId, string? method, byte[]? args);
    /// <summary>A position batch (<see cref="PositionBatch"/>) from the master client.</summary>
    Task Sync(string? room, byte[]? states);
    Task LoadLevel(string? room, int index);
    Task DestroyAll(string? room);
    /// <summary>
    /// A new connection of a player whose connection dropped during a match takes its place again: same room, same
    /// player id, same signed-in account. Answered with <see cref="ToClient.Rejoined"/> and <see cref="ToClient.Joined"/>,
    /// or refused with <see cref="RoomCodes.RejoinRefused"/> once the wait is over.
    /// </summary>
    Task Rejoin(string? room, string? playerId);
    /// <summary>
    /// After a <see cref="ToClient.Redirect"/>: the new connection, on the node that holds the room, takes the seat the
    /// ticket was issued for (once, by the same signed-in account, within seconds). Answered like the join that led
    /// here: <see cref="ToClient.Joined"/>, or <see cref="ToClient.JoinFailed"/>.
    /// </summary>
    Task Seat(string? room, string? ticket);
}

/// <summary>
/// The names of the messages the service sends to its clients. Arguments are plain values and arrays
/// only, so every hub protocol carries them without type mapping.
/// </summary>
public static class ToClient
{
    /// <summary>(string playerId): the connection is ready for matchmaking.</summary>
    public const string Welcome = "Welcome";
    /// <summary>(): the connection is in its version's lobby; a full room list follows.</summary>
    public const string LobbyJoined = "LobbyJoined";
    /// <summary>
    /// (string[] names, int[] playerCounts, int[] maxPlayers, bool[] isOpen, bool[] removed, bool full):
    /// the whole list, or the changed lines only; one line per index.
    /// </summary>
    public const string RoomList = "RoomList";
    /// <summary>(string name, int maxPlayers, bool isVisible, bool isOpen, string[] players in order, string master, bool created, string[] display names of the players).</summary>
    public const string Joined = "Joined";
    /// <summary>(byte op, short code, string message).</summary>
    public const string JoinFailed = "JoinFailed";
    /// <summary>(): the connection has left its room.</summary>
    public const string Left = "Left";
    /// <summary>(string playerId, string display name).</summary>
    public const string PlayerEntered = "PlayerEntered";
    /// <summary>(string playerId, string master).</summary>
    public const string PlayerLeft = "PlayerLeft";
    /// <summary>(string master).</summary>
    public const string MasterChanged = "MasterChanged";
    /// <summary>(string sender, int viewId, string method, byte[] args).</summary>
    public const string Call = "Call";
    /// <summary>(string sender, byte[] states): position batches from the master client.</summary>
    public const string Sync = "Sync";
    /// <summary>
    /// (string sender, int index): the master client loaded a screen. For the match screen the master first hears
    /// its own load back once the fees are taken (the go-ahead); it then loads and asks again, and that request
    /// reaches the others.
    /// </summary>
    public const string Load = "Load";
    /// <summary>(string matchId): the fees are taken; sent to every player of the room just before the match screen's load.</summary>
    public const string Match = "Match";
    /// <summary>(string sender): the master client removed the room's networked objects.</summary>
    public const string DestroyAll = "DestroyAll";
    /// <summary>(short code, string message): a request was refused.</summary>
    public const string Refused = "Refused";
    /// <summary>
    /// (string playerId, int seconds): that player's connection dropped during a match; the room keeps its place for
    /// that many seconds. A device that does not know it ignores it.
    /// </summary>
    public const string PlayerAway = "PlayerAway";
    /// <summary>(string playerId): the player who was away is back on a new connection, with the same id.</summary>
    public const string PlayerBack = "PlayerBack";
    /// <summary>
    /// (string playerId): the wait for the player who was away is over; the service has recorded that player's loss of
    /// the match (a <see cref="PlayerLeft"/> follows).
    /// </summary>
    public const string PlayerGone = "PlayerGone";
    /// <summary>(string playerId): this connection took back its place in the room as that player; a <see cref="Joined"/> follows.</summary>
    public const string Rejoined = "Rejoined";
    /// <summary>
    /// (string nodeAddress, string room, string ticket): the room this join found is held by another node of the service.
    /// The device connects to that address with the same sign-in, says hello, and asks for its seat with
    /// <see cref="IRoomsHub.Seat"/>; it is not in the room until that node's <see cref="Joined"/>. The ticket is a secret.
    /// </summary>
    public const string Redirect = "Redirect";
}

/// <summary>Which request a join failure answers.</summary>
public enum JoinOp : byte
{
    Random = 1,
    Create = 2,
    Join = 3,
    JoinOrCreate = 4,
}

/// <summary>Codes that come with a refused request or a failed join; the text beside them is for the log.</summary>
public static class RoomCodes
{
    public const short NotReady = 1;
    public const short NoMatch = 2;
    public const short RoomMissing = 3;
    public const short RoomFull = 4;
    public const short RoomClosed = 5;
    public const short NameTaken = 6;
    public const short BadInput = 7;
    public const short NotInRoom = 8;
    public const short NotMaster = 9;
    public const short TooLarge = 10;
    public const short RateLimited = 11;
    public const short AlreadyInRoom = 12;
    /// <summary>The match screen was not loaded: a player's coins could not pay the fee (sent to every player of the room).</summary>
    public const short FeeRefused = 13;
    /// <summary>The account already holds as many rooms as one account may.</summary>
    public const short TooManyRooms = 14;
    /// <summary>The account is already in that room: a match needs two different players.</summary>
    public const short SamePlayer = 15;
    /// <summary>A rejoin found no place kept for that player (the wait is over, or it is not that account's).</summary>
    public const short RejoinRefused = 16;
    /// <summary>A seat ticket that is unknown, used, expired or another account's; or a service that is not a cluster.</summary>
    public const short SeatRefused = 17;
    /// <summary>The node holding the room could not be reached (reported by the device itself).</summary>
    public const short NodeUnreachable = 18;
}

/// <summary>Limits both sides hold to: the service refuses past them, the game does not send past them.</summary>
public static class RoomLimits
{
    /// <summary>The longest display name the room service passes on to the other players.</summary>
    public const int NameLength = 20;

    /// <summary>Largest remote-call argument block or position batch, in bytes (the service's default).</summary>
    public const int MaxPayloadBytes = 4096;

    /// <summary>Most arguments of one remote call.</summary>
    public const int MaxArgs = 16;
}
