using System.Collections.Concurrent;
using System.Security.Cryptography;
using Threemill.Server.Ratings;
using Threemill.Server.Tree;

namespace Threemill.Server.Rooms;

/// <summary>
/// Owns the room service's players, rooms, lobbies and master clients. The hub hands every request
/// here with the connection it came from; the sender's player id is always taken from that
/// connection, never from the request.
///
/// Locking: <see cref="gate"/> guards the room and lobby tables; a room's own lock guards its players
/// and master. Membership changes take both (gate first); remote calls take only the room's lock,
/// so rooms do not slow each other down.
/// </summary>
public sealed partial class RoomRegistry(IRoomOutbox outbox, RoomsSettings settings, TimeProvider time, ILogger<RoomRegistry> log, IMatchFees? fees = null, IPlayerNames? names = null,
    IRoomDirectory? directory = null, IPlayerRatings? ratings = null, IPlayerBalances? balances = null)
{
    readonly ConcurrentDictionary<string, RoomPlayer> players = new();
    readonly Dictionary<(string version, string name), Room> rooms = new(RoomNames.Comparer);
    readonly Dictionary<string, HashSet<RoomPlayer>> lobbies = new();
    readonly object gate = new();
    long roomSeq;

    public int roomCount
    {
        get { lock (gate) return rooms.Count; }
    }

    public int connectionCount => players.Count;

    /// <summary>
    /// A new connection of the signed-in <paramref name="userId"/>: it gets an unguessable player id of its own, and
    /// the player's display name (<paramref name="name"/> when it was read already).
    /// </summary>
    public string Connect(string connectionId, string? userId = null, string? name = null)
    {
        var p = new RoomPlayer(connectionId, NewId(16), userId);
        if (userId is not null && names is not null) p.name = name ?? names.NameOf(userId);
        players[connectionId] = p;
        return p.id;
    }

    /// <summary>
    /// A frame the connection's socket answers by itself (a ping), counted against the connection's message rate as
    /// a request is: false when it is over that rate, and the frame goes unanswered.
    /// </summary>
    public bool AdmitFrame(string connectionId) =>
        !players.TryGetValue(connectionId, out var p)
        || p.Admit(time.GetTimestamp(), time.TimestampFrequency, settings.MessagesPerSecond, settings.Burst, out _) == RateVerdict.Admitted;

    public string? PlayerId(string connectionId) => players.TryGetValue(connectionId, out var p) ? p.id : null;

    /// <summary>
    /// A connection that closed, cleanly or not, leaves its room as a leave would. A connection that broke
    /// (<paramref name="error"/> set) is worth an operator's look, above all in a room: its match has lost a player.
    /// </summary>
    public Task Disconnect(string connectionId, Exception? error = null)
    {
        if (!players.TryRemove(connectionId, out var p)) return Task.CompletedTask;
        ForgetRating(p);
        ReleaseAccount(p);
        var batch = new Batch();
        string? left = null;
        lock (gate)
        {
            StopWatchingOnClose(p, ref batch);
            if (KeepPlace(p, ref batch)) return batch.all;
            LeaveLobby(p);
            if (p.room is { } room)
            {
                left = room.name;
                Leave(p, room, tellLeaver: false, ref batch);
            }
        }
        if (error is not null)
            log.LogWarning("player {Player} (user {User}) dropped{InRoom}: {Cause}", p.id, p.userId ?? "none",
                left is null ? "" : $" out of room {left}", error.GetBaseException().Message);
        else
            log.LogInformation("player {Player} (user {User}) disconnected{InRoom}", p.id, p.userId ?? "none",
                left is null ? "" : $" from room {left}");
        return batch.all;
    }

    /// <summary>The client's hello names its game version; only then may it look for rooms.</summary>
    public Task Hello(string connectionId, string? gameVersion)
    {
        if (!Admit(connectionId, out var p, out var refused)) return refused;
        if (p.version is not null)
            return Refuse(p, RoomCodes.BadInput, "hello was already said");
        if (string.IsNullOrEmpty(gameVersion) || gameVersion.Length > settings.MaxNameLength)
            return Refuse(p, RoomCodes.BadInput, "a game version of 1 to " + settings.MaxNameLength + " characters is needed");
        p.version = gameVersion;
        return outbox.Send(p.connectionId, ToClient.Welcome, [p.id]);
    }

    public Task JoinLobby(string connectionId)
    {
        if (!Ready(connectionId, out var p, out var refused)) return refused;
        var batch = new Batch();
        lock (gate)
        {
            if (p.room is not null)
                return Refuse(p, RoomCodes.AlreadyInRoom, "the lobby cannot be joined from inside a room");
            if (!p.inLobby)
            {
                p.inLobby = true;
                LobbyOf(p.version!).Add(p);
            }
            var lines = Listed(p.version!);
            // Player counts change only under the gate, which is held here.
            batch.Add(outbox.Send(p.connectionId, ToClient.LobbyJoined, []));
            batch.Add(outbox.Send(p.connectionId, ToClient.RoomList, clustered ? ClusterList(p.version!) : Room.List(lines, full: true)));
        }
        return batch.all;
    }

    public Task CreateRoom(string connectionId, string? name, NewRoomOptions? options)
    {
        if (!Ready(connectionId, out var p, out var refused)) return refused;
        if (name is not null && !ValidName(name))
            return JoinFailed(p, JoinOp.Create, RoomCodes.BadInput, NameRule);
        ReadRating(p);
        lock (gate)
        {
            if (p.room is not null)
                return JoinFailed(p, JoinOp.Create, RoomCodes.AlreadyInRoom, "already in a room");
            if (!clustered) return Create(p, name, options, JoinOp.Create);
        }
        return ClaimAndCreate(p, name, options, JoinOp.Create);
    }

    public Task JoinRoom(string connectionId, string? name)
    {
        if (!Ready(connectionId, out var p, out var refused)) return refused;
        if (!ValidName(name))
            return JoinFailed(p, JoinOp.Join, RoomCodes.BadInput, NameRule);
        lock (gate)
        {
            if (p.room is not null)
                return JoinFailed(p, JoinOp.Join, RoomCodes.AlreadyInRoom, "already in a room");
            if (rooms.TryGetValue((p.version!, name!), out var room))
                return TryEnter(p, room, JoinOp.Join);
            if (!clustered)
                return JoinFailed(p, JoinOp.Join, RoomCodes.RoomMissing, $"room '{name}' does not exist");
        }
        return JoinElsewhere(p, name!, JoinOp.Join);
    }

    public Task JoinRandomRoom(string connectionId)
    {
        if (!Ready(connectionId, out var p, out var refused)) return refused;
        ReadRating(p);
        return clustered ? MatchAcrossNodes(p) : JoinRandom(p);
    }

    async Task RandomAfterLobbyRead(RoomPlayer p)
    {
        try
        {
            await directory!.Fresh(p.version!).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // The lobby is out of reach for a moment (its node just died): join from what was read last.
            log.LogWarning("the cluster's lobby could not be read for a random join: {Cause}", e.GetBaseException().Message);
        }
        await JoinRandom(p).ConfigureAwait(false);
    }

    Task JoinRandom(RoomPlayer p)
    {
        RoomSummary? elsewhere;
        lock (gate)
        {
            if (p.room is not null)
                return JoinFailed(p, JoinOp.Random, RoomCodes.AlreadyInRoom, "already in a room");
            Room? oldest = null;
            foreach (var r in rooms.Values)
                if (r.version == p.version && r.visible && r.open && !r.full && !HasAccountIn(p, r))
                    oldest = Preferred(p, r, oldest);
            elsewhere = clustered ? OlderElsewhere(p, oldest) : null;
            if (elsewhere is null && oldest is null)
                return JoinFailed(p, JoinOp.Random, RoomCodes.NoMatch, "no open room to join");
            if (elsewhere is null)
            {
                var batch = new Batch();
                Enter(p, oldest!, created: false, ref batch);
                return batch.all;
            }
        }
        return RandomElsewhere(p, elsewhere);
    }

    public Task JoinOrCreateRoom(string connectionId, string? name, NewRoomOptions? options)
    {
        if (!Ready(connectionId, out var p, out var refused)) return refused;
        if (!ValidName(name))
            return JoinFailed(p, JoinOp.JoinOrCreate, RoomCodes.BadInput, NameRule);
        lock (gate)
        {
            if (p.room is not null)
                return JoinFailed(p, JoinOp.JoinOrCreate, RoomCodes.AlreadyInRoom, "already in a room");
            if (rooms.TryGetValue((p.version!, name!), out var room))
                return TryEnter(p, room, JoinOp.JoinOrCreate);
            if (!clustered)
                return Create(p, name, options, JoinOp.JoinOrCreate);
        }
        return ClaimAndCreate(p, name, options, JoinOp.JoinOrCreate);
    }

    public Task LeaveRoom(string connectionId)
    {
        if (!Ready(connectionId, out var p, out var refused)) return refused;
        var batch = new Batch();
        lock (gate)
        {
            if (p.room is not { } room)
                return Refuse(p, RoomCodes.NotInRoom, "not in a room");
            Leave(p, room, tellLeaver: true, ref batch);
        }
        return batch.all;
    }

    /// <summary>A room as it stands, for tests and diagnostics.</summary>
    public RoomView? Describe(string version, string name)
    {
        lock (gate)
        {
            if (!rooms.TryGetValue((version, name), out var r)) return null;
            lock (r.gate)
                return new RoomView(r.name, r.version, r.players.Select(x => x.id).ToArray(), r.master?.id ?? "", r.capacity, r.visible, r.open);
        }
    }

    // Under gate; the name, if any, is valid.
    // A clustered node has claimed the name with <paramref name="key"/> already, which becomes the room's sequence number.
    Task Create(RoomPlayer p, string? name, NewRoomOptions? options, JoinOp op, long key = 0)
    {
        options ??= new NewRoomOptions();
        var capacity = options.MaxPlayers == 0 ? settings.MaxRoomPlayers : Math.Min((int)options.MaxPlayers, settings.MaxRoomPlayers);
        if (name is null)
        {
            do name = "room-" + NewId(6);
            while (rooms.ContainsKey((p.version!, name)));
        }
        else if (rooms.ContainsKey((p.version!, name)))
            return JoinFailed(p, op, RoomCodes.NameTaken, $"a room named '{name}' already exists");
        if (EntryRefusal(p, null, creating: true) is { } refusal)
            return JoinFailed(p, op, refusal.code, refusal.message);
        var room = new Room(p.version!, name, key != 0 ? key : Interlocked.Increment(ref roomSeq), capacity, options.IsVisible, options.IsOpen)
        {
            created = time.GetUtcNow().UtcTicks,
        };
        rooms.Add((room.version, room.name), room);
        log.LogInformation("room {Room} (version {Version}) created by {Player}", room.name, room.version, p.id);
        var batch = new Batch();
        Enter(p, room, created: true, ref batch);
        return batch.all;
    }

    // Under gate.
    Task TryEnter(RoomPlayer p, Room room, JoinOp op)
    {
        if (!room.open)
            return JoinFailed(p, op, RoomCodes.RoomClosed, $"room '{room.name}' is closed");
        if (room.full)
            return JoinFailed(p, op, RoomCodes.RoomFull, $"room '{room.name}' is full");
        if (EntryRefusal(p, room, creating: false) is { } refusal)
            return JoinFailed(p, op, refusal.code, refusal.message);
        var batch = new Batch();
        Enter(p, room, created: false, ref batch);
        return batch.all;
    }

    // Under gate. Entering a room ends the player's stay in the lobby.
    void Enter(RoomPlayer p, Room room, bool created, ref Batch batch)
    {
        LeaveLobby(p);
        lock (room.gate)
        {
            room.players.Add(p);
            if (created) room.master = p;
            p.room = room;
            CountRoom(p, +1);
            batch.Add(outbox.Send(p.connectionId, ToClient.Joined, room.Joined(created)));
            foreach (var other in room.players)
                if (other != p) batch.Add(outbox.Send(other.connectionId, ToClient.PlayerEntered, [p.id, p.name]));
            SpectatorsSeeRoom(room, ref batch, p);
        }
        if (room.visible) TellLobby(room, removed: false, ref batch);
    }

    // Under gate. When the master leaves, the player who followed it in the room's order takes over.
    void Leave(RoomPlayer p, Room room, bool tellLeaver, ref Batch batch)
    {
        var gone = false;
        lock (room.gate)
        {
            var at = room.players.IndexOf(p);
            if (at < 0) return;
            // Leaving a paid match that is still on loses it; the other player wins.
            LeftMatch(room, p, MatchEnds.Left, ref batch);
            room.players.RemoveAt(at);
            p.room = null;
            CountRoom(p, -1);
            if (room.players.Count == 0)
            {
                room.master = null;
                gone = true;
            }
            else
            {
                if (room.master == p) room.master = room.players[at % room.players.Count];
                foreach (var other in room.players)
                    batch.Add(outbox.Send(other.connectionId, ToClient.PlayerLeft, [p.id, room.master!.id]));
            }
            if (tellLeaver) batch.Add(outbox.Send(p.connectionId, ToClient.Left, []));
            SpectatorsSeeRoom(room, ref batch);
        }
        if (gone)
        {
            rooms.Remove((room.version, room.name));
            directory?.Release(room.version, room.name, room.seq);
            log.LogInformation("room {Room} (version {Version}) closed: its last player left", room.name, room.version);
        }
        if (room.visible) TellLobby(room, removed: gone, ref batch);
    }

    // Under gate. The lobby's full list is bounded: open rooms with a free place come first (those are the ones
    // a joiner can use), each group oldest first.
    List<(Room, bool)> Listed(string version)
    {
        var lines = new List<(Room, bool)>();
        foreach (var r in rooms.Values)
            if (r.version == version && r.visible) lines.Add((r, false));
        var most = Math.Max(1, settings.MaxListedRooms);
        if (lines.Count <= most) return lines;
        lines.Sort((x, y) => (x.Item1.open && !x.Item1.full) != (y.Item1.open && !y.Item1.full)
            ? (x.Item1.open && !x.Item1.full ? -1 : 1)
            : x.Item1.seq.CompareTo(y.Item1.seq));
        lines.RemoveRange(most, lines.Count - most);
        return lines;
    }

    // Under gate.
    void TellLobby(Room room, bool removed, ref Batch batch)
    {
        if (clustered) lock (room.gate) NoteVisible(room, removed);
        if (!lobbies.TryGetValue(room.version, out var lobby) || lobby.Count == 0) return;
        object?[] args;
        lock (room.gate) args = Room.List([(room, removed)], full: false);
        foreach (var member in lobby) batch.Add(outbox.Send(member.connectionId, ToClient.RoomList, args));
    }

    // Under gate.
    void LeaveLobby(RoomPlayer p)
    {
        if (!p.inLobby) return;
        p.inLobby = false;
        if (lobbies.TryGetValue(p.version!, out var lobby)) lobby.Remove(p);
    }

    HashSet<RoomPlayer> LobbyOf(string version)
    {
        if (!lobbies.TryGetValue(version, out var lobby)) lobbies[version] = lobby = new HashSet<RoomPlayer>();
        return lobby;
    }

    string NameRule => $"a room name has 1 to {settings.MaxNameLength} characters and no control characters";

    bool ValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > settings.MaxNameLength) return false;
        foreach (var c in name) if (char.IsControl(c)) return false;
        return true;
    }

    static string NewId(int bytes) => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(bytes));
}
