using System.Collections.Concurrent;

namespace Threemill.Platform;

/// <summary>
/// The device's side of the room service. Every operation returns at once (false, with a logged
/// warning, when it cannot be made in the present state) and its outcome arrives later as a
/// <see cref="IRoomCallbacks"/> event. Events and remote calls are queued as the service delivers
/// them and dispatched, in that order, at the start of the next frame; the state read here (room,
/// players, master client) changes only then, or at once where an operation says so.
/// Use from the frame loop only.
/// </summary>
public sealed partial class RoomClient : IDisposable
{
    readonly Device device;
    readonly ConcurrentQueue<(RoomLink? from, RoomEvent e)> inbox = new();
    RoomLink? link;
    bool transportUp;
    bool ready;
    bool inLobby;
    Room? room;
    bool leaving;
    string localId = "";
    Player? localPlayer;
    // The room in which this device, as master, already asked for the match to start; asked once per room.
    Room? matchAsked;
    // A match's room whose place this device is taking back after its connection dropped, as which player, until when.
    string rejoinRoom = "";
    string rejoinId = "";
    double rejoinUntil;
    double retryAt;
    // The node of the service this device's connection goes to when a join sent it there; null: the configured address.
    Uri? node;
    // The join whose room another node holds, while this device moves there for its seat.
    Seating? seating;
    // The last join asked for, which a redirect answers.
    JoinOp lastJoin;

    sealed record Seating(string Room, string Ticket, JoinOp Op, bool Lobby)
    {
        public override string ToString() => $"seat in {Room}";
    }

    internal RoomClient(Device device) => this.device = device;

    GameLog log => device.Log;

    /// <summary>Sent with the hello; devices of different versions never meet.</summary>
    public string GameVersion { get; set; } = "";

    /// <summary>When on, a screen load by the room's master client is followed here.</summary>
    public bool AutomaticallySyncScene { get; set; }

    /// <summary>How long a device whose connection dropped during a match keeps trying to take its place back.</summary>
    public float RejoinSeconds { get; set; } = 60f;

    /// <summary>The connection dropped during a match and this device is connecting again to take its place back.</summary>
    public bool Rejoining => rejoinRoom.Length > 0;

    public bool IsConnected => link is not null && transportUp;
    public bool IsConnectedAndReady => link is not null && ready;
    public bool InLobby => IsConnectedAndReady && inLobby;
    public bool InRoom => room is not null && !leaving;
    public Room? CurrentRoom => InRoom ? room : null;
    public bool IsMasterClient => InRoom && room!.Master?.Id == localId;
    public Player? MasterClient => CurrentRoom?.Master;

    /// <summary>
    /// The id of the last match the service started for this device's room (its fees taken); empty until then.
    /// Kept after the room is left, for the match screen and the reports of the match's end.
    /// </summary>
    public string MatchId { get; private set; } = "";

    /// <summary>The id the service issued to this connection; empty until connected and ready.</summary>
    public string LocalPlayerId => localId;

    public Player LocalPlayer
    {
        get
        {
            if (CurrentRoom?.Find(localId) is { } inRoom) return inRoom;
            if (localPlayer is null || localPlayer.Id != localId) localPlayer = new Player(this, localId);
            return localPlayer;
        }
    }

    /// <summary>
    /// An app started again during a match takes its place back: connects, and asks for the seat of player
    /// <paramref name="playerId"/> in room <paramref name="roomName"/>, as a dropped connection does.
    /// <see cref="IRoomCallbacks.OnRejoined"/> or <see cref="IRoomCallbacks.OnRejoinFailed"/> follows.
    /// </summary>
    public bool RejoinMatch(string roomName, string playerId, string matchId)
    {
        if (link is not null || device.ServiceUrl is not { } service || roomName.Length == 0) return false;
        rejoinRoom = roomName;
        rejoinId = playerId;
        MatchId = matchId;
        rejoinUntil = device.Time.Now + RejoinSeconds;
        retryAt = 0;
        rejoinVia = null;
        node = null;
        log.Info($"room service: taking the place in room {roomName} back for match {matchId}");
        Open(service);
        return true;
    }

    /// <summary>Connects to the game service's room endpoint; ready for matchmaking once <see cref="IRoomCallbacks.OnConnectedToMaster"/> arrives.</summary>
    public bool ConnectUsingSettings()
    {
        if (link is not null)
        {
            log.Warning("room service: already connected or connecting");
            return false;
        }
        if (device.ServiceUrl is not { } service)
        {
            log.Error("room service: no service address is set");
            return false;
        }
        node = null;
        Open(service);
        log.Info("room service: connecting");
        return true;
    }

    void Open(Uri service)
    {
        link = new RoomLink(ServiceCalls.Url(service, ServicePaths.Rooms), device.Token, (from, e) => inbox.Enqueue((from, e)));
        link.Start();
    }

    public bool JoinLobby()
    {
        if (!Ready("join the lobby")) return false;
        if (inLobby) return true;
        link!.Send(nameof(IRoomsHub.JoinLobby));
        return true;
    }

    public bool JoinRandomRoom()
    {
        if (!ReadyOutsideRoom("join a random room")) return false;
        lastJoin = JoinOp.Random;
        link!.Send(nameof(IRoomsHub.JoinRandomRoom));
        return true;
    }

    /// <summary>A null name lets the service choose one.</summary>
    public bool CreateRoom(string? name, RoomOptions? options)
    {
        if (!ReadyOutsideRoom("create a room")) return false;
        options ??= new RoomOptions();
        lastJoin = JoinOp.Create;
        link!.Send(nameof(IRoomsHub.CreateRoom), name, options.MaxPlayers, options.IsVisible, options.IsOpen);
        return true;
    }

    public bool JoinRoom(string name)
    {
        if (!ReadyOutsideRoom("join a room")) return false;
        lastJoin = JoinOp.Join;
        link!.Send(nameof(IRoomsHub.JoinRoom), name);
        return true;
    }

    public bool JoinOrCreateRoom(string name, RoomOptions options)
    {
        if (!ReadyOutsideRoom("join or create a room")) return false;
        options ??= new RoomOptions();
        lastJoin = JoinOp.JoinOrCreate;
        link!.Send(nameof(IRoomsHub.JoinOrCreateRoom), name, options.MaxPlayers, options.IsVisible, options.IsOpen);
        return true;
    }

    /// <summary>Not in the room any more at once; <see cref="IRoomCallbacks.OnLeftRoom"/> follows when the service confirms.</summary>
    public bool LeaveRoom()
    {
        if (!InRoom)
        {
            log.Warning("room service: cannot leave a room: not in one");
            return false;
        }
        leaving = true;
        link!.Send(nameof(IRoomsHub.LeaveRoom));
        return true;
    }

    /// <summary>
    /// Closes the connection after the requests already made have gone out (in a room: after the service
    /// has run them, the room being left first). Nothing is connected from now on; a left-room event
    /// (if in a room) and the disconnection follow next frame.
    /// </summary>
    public void Disconnect()
    {
        rejoinRoom = "";
        seating = null;
        if (link is null) return;
        var wasInRoom = InRoom;
        // Leaving first makes sure a last remote call is run by the service before the connection goes.
        link.Close(leaveRoom: wasInRoom);
        link = null;
        Reset();
        log.Info("room service: disconnecting");
        inbox.Enqueue((null, new LocalDisconnect(wasInRoom)));
    }

    public bool SetMasterClient(Player player)
    {
        if (!InRoom)
        {
            WarnNotInRoom("room service: cannot set the master client: not in a room");
            return false;
        }
        link!.Send(nameof(IRoomsHub.SetMasterClient), room!.Name, player.Id);
        return true;
    }

    /// <summary>The player after <paramref name="player"/> in the room's order, wrapping; null outside a room.</summary>
    public Player? GetNext(Player player)
    {
        var r = CurrentRoom;
        if (r is null) return null;
        var at = r.players.FindIndex(p => p.Id == player.Id);
        return at < 0 ? null : r.players[(at + 1) % r.players.Count];
    }

    /// <summary>
    /// Loads a screen here; on the room's master client every other device of the room that
    /// synchronises screens loads it too.
    /// </summary>
    public void LoadLevel(int index)
    {
        if (IsMasterClient) link!.Send(nameof(IRoomsHub.LoadLevel), room!.Name, index);
        device.LoadScreen(index);
    }

    /// <summary>
    /// Master client only: asks the service to start the match screen <paramref name="index"/> for the whole room.
    /// Unlike <see cref="LoadLevel"/> the screen does not load here at once: the service first takes the fee from
    /// both players and tells every device of the room the match id; it then gives this device the go-ahead, on
    /// which the screen loads here and, through <see cref="LoadLevel"/>, on the others. When a balance
    /// cannot pay, every device hears <see cref="IRoomCallbacks.OnMatchRefused"/> instead. Asked once per room;
    /// repeating it is harmless. Outside any room the screen simply loads here.
    /// </summary>
    public void StartMatch(int index)
    {
        if (!IsMasterClient)
        {
            // Outside a room there is no fee to take: the screen loads here, as LoadLevel would.
            if (!InRoom) device.LoadScreen(index);
            return;
        }
        if (matchAsked == room) return;
        matchAsked = room;
        link!.Send(nameof(IRoomsHub.LoadLevel), room!.Name, index);
    }

    /// <summary>Master client only: deactivates the room's networked objects here and on every other device.</summary>
    public bool DestroyAll()
    {
        if (!IsMasterClient)
        {
            log.Warning("room service: only the master client can remove the room's networked objects");
            return false;
        }
        DestroyViews();
        link!.Send(nameof(IRoomsHub.DestroyAll), room!.Name);
        return true;
    }

    public void Dispose()
    {
        rejoinRoom = "";
        seating = null;
        link?.Close();
        link = null;
        Reset();
    }

    /// <summary>For tests: drops the connection without a goodbye, as a killed app would.</summary>
    internal void KillConnection() => link?.Kill();

    bool Ready(string what)
    {
        if (IsConnectedAndReady) return true;
        log.Warning($"room service: cannot {what}: not connected and ready");
        return false;
    }

    bool ReadyOutsideRoom(string what)
    {
        if (!Ready(what)) return false;
        if (!InRoom) return true;
        log.Warning($"room service: cannot {what}: already in room {room!.Name}");
        return false;
    }

    void Reset()
    {
        transportUp = false;
        ready = false;
        inLobby = false;
        room = null;
        leaving = false;
        matchAsked = null;
    }
}

internal sealed record LocalDisconnect(bool WasInRoom) : RoomEvent;
