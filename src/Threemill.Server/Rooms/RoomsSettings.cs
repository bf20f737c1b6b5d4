namespace Threemill.Server.Rooms;

/// <summary>Limits of the room service, from the "Rooms" section of the service's settings.</summary>
public sealed partial class RoomsSettings
{
    /// <summary>Largest remote-call argument block or position batch, in bytes.</summary>
    public int MaxPayloadBytes { get; set; } = RoomLimits.MaxPayloadBytes;

    /// <summary>Longest room name, handler name or game version, in characters.</summary>
    public int MaxNameLength { get; set; } = 64;

    /// <summary>Most players in one room; a room asked for with no limit (0) gets this many.</summary>
    public int MaxRoomPlayers { get; set; } = 16;

    /// <summary>
    /// Messages each connection may send per second on average. A match sends a few a second, a
    /// held Back key one per frame and a dragged piece twenty, so the default leaves room for all
    /// of them at once while a flood is cut off.
    /// </summary>
    public double MessagesPerSecond { get; set; } = 240;

    /// <summary>Connections one account may hold at once.</summary>
    public int MaxConnectionsPerAccount { get; set; } = 4;

    /// <summary>Rooms one account's connections may be in at once.</summary>
    public int MaxRoomsPerAccount { get; set; } = 2;

    /// <summary>Rooms in the full list a lobby joiner gets: open rooms with a free place first, the oldest first.</summary>
    public int MaxListedRooms { get; set; } = 100;

    /// <summary>Messages a connection may send at once before the average applies.</summary>
    public int Burst { get; set; } = 480;

    /// <summary>
    /// How long a match's room keeps the place of a player whose connection dropped, in seconds. The other device
    /// shows the wait; a player back within it plays on, one who is not loses the match by forfeit.
    /// </summary>
    public int AwaySeconds { get; set; } = 20;

    /// <summary>
    /// A turn of a paid match on the referee's clock, in seconds: the devices' turn time. Turns pass on it (after the
    /// grace), so no device takes a longer turn than its timer shows.
    /// </summary>
    public double TurnSeconds { get; set; } = MatchRules.TurnSeconds;

    /// <summary>How far the devices' turn clocks may run from the referee's (message delays, screen loads), in seconds.</summary>
    public double TurnGraceSeconds { get; set; } = 2;

    /// <summary>Turns in a row that run out without a move after which a player loses the match.</summary>
    public int StallTurns { get; set; } = 3;

    /// <summary>Moves after which a paid match is drawn (0: none); the service's own "MoveLimit" setting, which the devices get too.</summary>
    public int MoveLimit { get; set; } = 60;

    /// <summary>
    /// How long after a won match its two players may ask for a rematch, in seconds (0: never). Both press within it,
    /// and the service starts a new match for them with the sides swapped.
    /// </summary>
    public double RematchSeconds { get; set; } = 15;

    /// <summary>
    /// Largest message a room connection may send, envelope included: room for the largest argument block in any
    /// encoding (base64 in JSON) plus the rest. A larger one closes its connection; one below it whose block is over
    /// <see cref="MaxPayloadBytes"/> is refused by the registry with a reason.
    /// </summary>
    public int MaxMessageBytes => MaxPayloadBytes * 2 + 1024;

    /// <summary>A connection that heard nothing for this long is sent a keep-alive, in seconds (as SignalR's default).</summary>
    public double KeepAliveSeconds { get; set; } = 15;

    /// <summary>A client that sent nothing, not even its keep-alive, for this long is dropped, in seconds.</summary>
    public double ClientTimeoutSeconds { get; set; } = 30;

    /// <summary>How long a new connection (or a negotiated token) may take to finish its handshake, in seconds.</summary>
    public double HandshakeSeconds { get; set; } = 15;

    /// <summary>
    /// Bytes waiting to go out to one room connection, the message being written included. A client that falls this
    /// far behind (it stopped reading, or reads slower than its room talks) is closed and its player leaves as a drop
    /// does; the players who talk to it are never held back by it.
    /// </summary>
    public int MaxQueuedBytes { get; set; } = 1024 * 1024;

    /// <summary>
    /// How long what was queued for a room connection may take to reach its socket, in seconds (as SignalR's
    /// transport): a connection whose output has not drained in that time is closed and its player leaves its room.
    /// </summary>
    public double SendTimeoutSeconds { get; set; } = 10;

    /// <summary>
    /// Connections one address may hold open at once through the service's listening sockets, room connections and
    /// plain HTTP alike; one more is closed at once. Players behind one shared address each take one or two.
    /// </summary>
    public int MaxConnectionsPerAddress { get; set; } = 256;

    /// <summary>
    /// Room upgrades of one address under way: begun (the request names the room endpoint) and not yet answered or
    /// handed to the HTTP pipeline. One more is closed as soon as it shows what it is.
    /// </summary>
    public int MaxUpgradesPerAddress { get; set; } = 32;

    /// <summary>
    /// "sockets": the service's own endpoint; "signalr": the same protocol through SignalR's hub (the one before,
    /// kept for comparison).
    /// </summary>
    public string Transport { get; set; } = "sockets";

    /// <summary>
    /// Threads that serve room connections straight on their sockets (Linux), each waiting on its share of them;
    /// 0 serves them through Kestrel's connection pipeline instead. Unset: half the processors, 1 to 8.
    /// </summary>
    public int? SocketThreads { get; set; }

    public int SocketThreadCount => SocketThreads ?? Math.Clamp(Environment.ProcessorCount / 2, 1, 8);

    public bool UsesSignalR => string.Equals(Transport, "signalr", StringComparison.OrdinalIgnoreCase);
}
