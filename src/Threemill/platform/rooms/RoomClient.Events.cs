/*
 * Applies the service's events to the client's state, one at a time on the frame loop. BeginFrame
 * hands each queued event to Apply, which finds its line in the table by runtime type and offers
 * it to the handlers in turn. They share link, ready, room, seating and the rejoin fields, and
 * which of these are set decides how the same event is read: a welcome may belong to a plain
 * connection, a seat on another node or a match being taken back. A connection starts with Opened,
 * which sends the hello; a welcome then sets ready, and a join or load builds on that.
 */
namespace Threemill.Platform;

// The events the service sends, each with what it does: a table, one line per kind of event, and its small handlers.
public sealed partial class RoomClient
{
    /// <summary>
    /// True means the event was taken and ends the search; false passes it to the next handler on
    /// the line.
    /// </summary>
    delegate bool Handler(RoomClient client, RoomEvent e);

    /// <summary>
    /// What each event does, one line per event kind: its handlers in the order they are tried, the first whose
    /// condition holds taking the event; an event none of them takes is dropped. Every kind of
    /// <see cref="RoomEvent"/> has its line, or the client refuses to start.
    /// </summary>
    static readonly Dictionary<Type, Handler[]> handlers = Check(new()
    {
        [typeof(LinkUp)] = [On<LinkUp>((c, _) => c.Opened())],
        [typeof(LinkDown)] = [On<LinkDown>((c, d) => c.Rejoining, (c, d) => c.RejoinFailedOnce(d)),
            On<LinkDown>((c, d) => c.MatchConnectionLost(d), (c, _) => c.LostDuringMatch()),
            On<LinkDown>((c, _) => c.seating is not null, (c, d) => c.SeatUnreachable(d)),
            On<LinkDown>((c, d) => c.Disconnected(d))],
        [typeof(LocalDisconnect)] = [On<LocalDisconnect>((c, l) => c.DisconnectedHere(l))],
        [typeof(RedirectEvent)] = [On<RedirectEvent>((c, _) => c.ready && !c.InRoom && c.seating is null, (c, r) => c.MoveForSeat(r))],
        [typeof(WelcomeEvent)] = [On<WelcomeEvent>((c, _) => c.seating is not null, (c, w) => c.WelcomedAtSeat(w)),
            On<WelcomeEvent>((c, _) => c.Rejoining, (c, w) => c.WelcomedBack(w)),
            On<WelcomeEvent>((c, w) => c.Welcomed(w))],
        [typeof(JoinFailedEvent)] = [On<JoinFailedEvent>((c, _) => c.seating is not null, (c, f) => c.SeatFailed(f)),
            On<JoinFailedEvent>((c, f) => c.JoinFailed(f))],
        [typeof(RejoinedEvent)] = [On<RejoinedEvent>((c, r) => c.localId = r.PlayerId)],
        [typeof(JoinedEvent)] = [On<JoinedEvent>((c, _) => c.Rejoining, (c, j) => c.JoinedAgain(j)),
            On<JoinedEvent>((c, j) => c.Joined(j))],
        [typeof(RefusedEvent)] = [On<RefusedEvent>((_, r) => r.Code == RoomCodes.RejoinRefused, (c, r) => c.RejoinRefused(r)),
            On<RefusedEvent>((_, r) => r.Code == RoomCodes.FeeRefused, (c, r) => c.MatchRefused(r)),
            On<RefusedEvent>((c, r) => c.Refused(r))],
        [typeof(PlayerAwayEvent)] = [On<PlayerAwayEvent>(InARoom, (c, a) => c.Callbacks(x => x.OnPlayerAway(a.PlayerId, a.Seconds)))],
        [typeof(PlayerBackEvent)] = [On<PlayerBackEvent>(InARoom, (c, b) => c.Callbacks(x => x.OnPlayerBack(b.PlayerId)))],
        [typeof(PlayerGoneEvent)] = [On<PlayerGoneEvent>(InARoom, (c, g) => c.Callbacks(x => x.OnPlayerGone(g.PlayerId)))],
        [typeof(MatchEvent)] = [On<MatchEvent>((c, m) => c.MatchStarted(m))],
        [typeof(LobbyJoinedEvent)] = [On<LobbyJoinedEvent>((c, _) => c.inLobby = true)],
        [typeof(RoomListEvent)] = [On<RoomListEvent>((c, l) => c.Callbacks(x => x.OnRoomListUpdate(l.Rooms)))],
        [typeof(LeftEvent)] = [On<LeftEvent>((c, _) => c.Left())],
        [typeof(PlayerEnteredEvent)] = [On<PlayerEnteredEvent>(InARoom, (c, p) => c.room!.players.Add(new Player(c, p.PlayerId) { NickName = p.Name }))],
        [typeof(PlayerLeftEvent)] = [On<PlayerLeftEvent>(InARoom, (c, p) => c.PlayerLeft(p))],
        [typeof(MasterChangedEvent)] = [On<MasterChangedEvent>(InARoom, (c, m) => c.room!.Master = c.room.Find(m.Master))],
        [typeof(CallEvent)] = [On<CallEvent>(InARoom, (c, e) => c.Receive(e))],
        [typeof(SyncEvent)] = [On<SyncEvent>(InARoom, (c, s) => c.ApplySync(s.States))],
        [typeof(LoadEvent)] = [On<LoadEvent>((c, l) => c.InRoom && l.Sender == c.localId, (c, l) => c.LoadAnswered(l)),
            On<LoadEvent>(InARoom, (c, l) => c.LoadFollowed(l))],
        [typeof(DestroyAllEvent)] = [On<DestroyAllEvent>(InARoom, (c, _) => c.DestroyViews())],
    });

    /// <summary>
    /// Guards the handlers that dereference room without a check; an event that arrives when the
    /// room is already gone is dropped.
    /// </summary>
    static bool InARoom(RoomClient c, RoomEvent _) => c.InRoom;

    static Handler On<T>(Action<RoomClient, T> run) where T : RoomEvent => On<T>((_, _) => true, run);

    /// <summary>
    /// The casts hold only if T matches the table key the handler is listed under, since Apply
    /// picks the line by the event's exact type. A handler listed under another kind would throw
    /// InvalidCastException when that event arrives.
    /// </summary>
    static Handler On<T>(Func<RoomClient, T, bool> when, Action<RoomClient, T> run) where T : RoomEvent =>
        (c, e) =>
        {
            if (!when(c, (T)e)) return false;
            run(c, (T)e);
            return true;
        };

    /// <summary>
    /// Runs while the static table is initialized, so a forgotten kind shows at first use of the
    /// client and not when the event first arrives. The exception names all the missing kinds
    /// together.
    /// </summary>
    static Dictionary<Type, Handler[]> Check(Dictionary<Type, Handler[]> table)
    {
        var kinds = typeof(RoomEvent).Assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(RoomEvent)) && !t.IsAbstract);
        var missing = kinds.Where(t => !table.ContainsKey(t)).Select(t => t.Name).ToList();
        if (missing.Count > 0) throw new InvalidOperationException($"room events without a handler: {string.Join(", ", missing)}");
        return table;
    }

    /// <summary>
    /// The lookup uses the concrete type and has no fallback, so a class derived from a listed kind
    /// needs its own line.
    /// </summary>
    void Apply(RoomEvent e)
    {
        foreach (var handle in handlers[e.GetType()])
            if (handle(this, e)) return;
    }

    void Opened()
    {
        transportUp = true;
        link!.Send(nameof(IRoomsHub.Hello), GameVersion);
    }

    // One more attempt that did not get through; the next one after a pause.
    void RejoinFailedOnce(LinkDown d)
    {
        // BeginFrame retries only while link is null and retryAt has passed: a failure at time 100
        // allows the next attempt from 101. Retry itself gives up once rejoinUntil is reached.
        link = null;
        Reset();
        retryAt = device.Time.Now + 1.0;
        log.Info($"room service: reconnecting failed ({d.Cause}); trying again");
    }

    /// <summary>
    /// Only an unexpected loss, in a room, with a match id and no leave under way, is worth
    /// rejoining; other losses go on to the later LinkDown handlers.
    /// </summary>
    bool MatchConnectionLost(LinkDown d) =>
        d.Cause == DisconnectCause.ConnectionLost && room is not null && !leaving && MatchId.Length > 0;

    void LostDuringMatch()
    {
        // The name is copied before Reset because BeginRejoin needs it to ask for the same room.
        var lostRoom = room!.Name;
        link = null;
        Reset();
        BeginRejoin(lostRoom);
    }

    /// <summary>
    /// The earlier connection was closed to move here, so the game hears two things: its join
    /// failed, then it is disconnected. A Refused cause is passed on as it is; another, such as
    /// ConnectionLost, is reported as ConnectFailed.
    /// </summary>
    void SeatUnreachable(LinkDown d)
    {
        var lost = seating!;
        seating = null;
        link = null;
        Reset();
        log.Warning($"room service: the node holding room {lost.Room} could not be reached: {d.Cause}");
        JoinFailedHere(lost.Op, RoomCodes.NodeUnreachable, "the node holding the room could not be reached");
        Callbacks(c => c.OnDisconnected(d.Cause == DisconnectCause.Refused ? DisconnectCause.Refused : DisconnectCause.ConnectFailed));
    }

    void Disconnected(LinkDown d)
    {
        // Read before Reset, so that OnLeftRoom can still precede OnDisconnected.
        var wasInRoom = room is not null;
        link = null;
        Reset();
        log.Warning($"room service: disconnected: {d.Cause}{(d.Reason is null ? "" : " (" + d.Reason + ")")}");
        if (wasInRoom) Callbacks(c => c.OnLeftRoom());
        Callbacks(c => c.OnDisconnected(d.Cause));
    }

    void DisconnectedHere(LocalDisconnect l)
    {
        // Whether there was a room comes from the event, and link and room are left untouched
        // here.
        if (l.WasInRoom) Callbacks(c => c.OnLeftRoom());
        Callbacks(c => c.OnDisconnected(DisconnectCause.ClientRequest));
    }

    /// <summary>
    /// OnConnectedToMaster is not called, which keeps the move hidden from the game. seating stays
    /// set until the join succeeds or fails, so that a failure still finds the operation first
    /// asked for.
    /// </summary>
    void WelcomedAtSeat(WelcomeEvent w)
    {
        localId = w.PlayerId;
        ready = true;
        log.Info($"room service: connected to the room's node as {localId}");
        if (seating!.Lobby) link!.Send(nameof(IRoomsHub.JoinLobby));
        link!.Send(nameof(IRoomsHub.Seat), seating.Room, seating.Ticket);
    }

    void WelcomedBack(WelcomeEvent w)
    {
        localId = w.PlayerId;
        ready = true;
        // Asks with rejoinId, the player id held when the connection dropped, not the id this
        // welcome just gave. RejoinedEvent sets localId again afterwards.
        link!.Send(nameof(IRoomsHub.Rejoin), rejoinRoom, rejoinId);
    }

    void Welcomed(WelcomeEvent w)
    {
        localId = w.PlayerId;
        ready = true;
        log.Info($"room service: connected as {localId} (game version {GameVersion})");
        Callbacks(c => c.OnConnectedToMaster());
    }

    void SeatFailed(JoinFailedEvent f)
    {
        // The game is told of the operation it asked for (random, create or join), kept in
        // seating, whatever the seat request's own answer names.
        var op = seating!.Op;
        seating = null;
        log.Info($"room service: {f.Message}");
        JoinFailedHere(op, f.Code, f.Message);
    }

    void JoinFailed(JoinFailedEvent f)
    {
        log.Info($"room service: {f.Message}");
        JoinFailedHere(f.Op, f.Code, f.Message);
    }

    void JoinedAgain(JoinedEvent j)
    {
        rejoinRoom = "";
        Enter(j);
        log.Info("room service: back in the match's room");
        Callbacks(c => c.OnRejoined());
    }

    void Joined(JoinedEvent j)
    {
        // With the seat taken, a later LinkDown must count as an ordinary loss and not as an
        // unreachable node.
        seating = null;
        Enter(j);
        if (j.Created) Callbacks(c => c.OnCreatedRoom());
        Callbacks(c => c.OnJoinedRoom());
    }

    void RejoinRefused(RefusedEvent r)
    {
        // A refusal that comes after the rejoin has ended is ignored, so OnRejoinFailed is not
        // repeated.
        if (Rejoining) EndRejoin(r.Message);
    }

    void MatchRefused(RefusedEvent r)
    {
        log.Warning($"room service: match refused: {r.Message}");
        // Cleared before the callbacks, so a value set from within OnMatchRefused is not wiped.
        matchAsked = null;
        Callbacks(c => c.OnMatchRefused(r.Message));
    }

    void Refused(RefusedEvent r)
    {
        log.Warning($"room service refused: {r.Message}");
        // Once welcomed, a refusal concerns a single request: it is logged and the connection
        // stays.
        if (ready) return;
        // The hello itself was turned down: this connection will never be ready.
        link?.Close();
        // With link cleared, BeginFrame drops whatever the closed connection still delivers, so
        // its LinkDown does not report a second disconnect.
        link = null;
        Reset();
        if (seating is { } refusedSeat)
        {
            seating = null;
            JoinFailedHere(refusedSeat.Op, RoomCodes.NodeUnreachable, "the node holding the room turned the connection down");
        }
        Callbacks(c => c.OnDisconnected(DisconnectCause.Refused));
    }

    void MatchStarted(MatchEvent m)
    {
        // A non-empty MatchId is what lets MatchConnectionLost choose rejoining over a plain
        // disconnect.
        MatchId = m.MatchId;
        log.Info($"room service: match {m.MatchId} started");
    }

    void Left()
    {
        room = null;
        leaving = false;
        Callbacks(c => c.OnLeftRoom());
    }

    void PlayerLeft(PlayerLeftEvent p)
    {
        // Removal comes first, so the new master is looked up among the players who remain.
        room!.players.RemoveAll(x => x.Id == p.PlayerId);
        room.Master = room.Find(p.Master);
    }

    // The service's go-ahead for the match this device asked to start: load it, and let the others follow.
    void LoadAnswered(LoadEvent l)
    {
        // The master role may have moved on since the request; the event is then taken without
        // loading. With no current screen the index compares as null, which differs from any
        // number, so the load goes ahead.
        if (IsMasterClient && device.Screen?.Index != l.Index) LoadLevel(l.Index);
    }

    // The same screen again is no new load (a request repeated while the load was on its way).
    void LoadFollowed(LoadEvent l)
    {
        if (AutomaticallySyncScene && device.Screen?.Index != l.Index) device.LoadScreen(l.Index);
    }
}
