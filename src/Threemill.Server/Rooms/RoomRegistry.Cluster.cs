namespace Threemill.Server.Rooms;

// The registry as one node of a cluster. A join that finds its room on this node goes the way it always does; only
// one that finds nothing here asks the directory, and a room held by another node sends the device there with a
// seat ticket. Room names are claimed cluster-wide before a room is made. Relayed calls never leave this node.
public sealed partial class RoomRegistry
{
    // One claim-and-make at a time per name (by hash), so two connections of this node making the same name cannot
    // both claim it: the second finds the first's room here.
    readonly SemaphoreSlim[] stripes = Enumerable.Range(0, 64).Select(_ => new SemaphoreSlim(1, 1)).ToArray();

    bool clustered => directory is not null;

    SemaphoreSlim Stripe(string version, string name) => stripes[(int)((uint)HashCode.Combine(version, name) % stripes.Length)];

    /// <summary>Names a random room tries when the node that keeps a name's place in the cluster does not answer (it was just lost).</summary>
    const int NameTries = 3;

    // Create, and join-or-create that found no room here: claim the name, then make the room; a name held by another
    // node fails a create and sends a join-or-create there. A room that needs no particular name tries another when
    // its claim gets no answer; one that does is refused, and the game says so.
    async Task ClaimAndCreate(RoomPlayer p, string? name, NewRoomOptions? options, JoinOp op)
    {
        for (var tries = 1; ; tries++)
        {
            var given = name;
            if (given is null)
            {
                lock (gate)
                {
                    do given = "room-" + NewId(6);
                    while (rooms.ContainsKey((p.version!, given)));
                }
            }
            try
            {
                await ClaimAndMake(p, given, options, op).ConfigureAwait(false);
                return;
            }
            catch (Exception e) when (e is OrleansException or TimeoutException)
            {
                log.LogWarning("room {Room}: its name's claim got no answer from the cluster ({Error})", given, e.GetBaseException().Message);
                if (name is null && tries < NameTries) continue;
                if (name is null)
                    await CreateUnclaimed(p, given, options, op).ConfigureAwait(false);
                else
                    await JoinFailed(p, op, RoomCodes.NodeUnreachable, "the service could not make the room just now; please try again").ConfigureAwait(false);
                return;
            }
        }
    }

    // While a lost node is not yet declared dead it still keeps the places of most names (a node's share of names is
    // uneven), so every name this node picks may go unanswered until then, which takes several probe periods. A name
    // picked here at random cannot be another node's (48 random bits, and none of this node's), so the room is made
    // anyway and its claim is made again in the background until it lands. Meanwhile this node's players join it as
    // usual; a device another node sends here is told there is no seat, and makes a room of its own.
    async Task CreateUnclaimed(RoomPlayer p, string name, NewRoomOptions? options, JoinOp op)
    {
        var key = Interlocked.Increment(ref roomSeq);
        Task made;
        lock (gate)
        {
            if (p.room is not null)
                made = JoinFailed(p, op, RoomCodes.AlreadyInRoom, "already in a room");
            else
                made = StillConnected(p) ? Create(p, name, options, op, key) : Task.CompletedTask;
        }
        await made.ConfigureAwait(false);
        _ = ClaimLater(p.version!, name, key);
    }

    /// <summary>Attempts at a room's late claim, a few seconds apart at most: past them the room is likely long over.</summary>
    const int LateClaimTries = 60;

    async Task ClaimLater(string version, string name, long key)
    {
        var wait = TimeSpan.FromMilliseconds(500);
        for (var tries = 0; tries < LateClaimTries; tries++)
        {
            await Task.Delay(wait, time).ConfigureAwait(false);
            wait = TimeSpan.FromTicks(Math.Min(wait.Ticks * 2, TimeSpan.FromSeconds(10).Ticks));
            lock (gate)
            {
                if (!rooms.TryGetValue((version, name), out var room) || room.seq != key) return;
            }
            try
            {
                var (claimed, _) = await directory!.Claim(version, name, key, null, JoinOp.Create).ConfigureAwait(false);
                if (!claimed)
                {
                    log.LogWarning("room {Room}: its name turned out to be another node's too; that node's room keeps it", name);
                    return;
                }
                lock (gate)
                {
                    // Closed while the claim was on its way: give the name back.
                    if (!rooms.TryGetValue((version, name), out var room) || room.seq != key) directory.Release(version, name, key);
                }
                log.LogInformation("room {Room}: its name is claimed in the cluster now", name);
                return;
            }
            catch (Exception e) when (e is OrleansException or TimeoutException)
            {
                log.LogDebug("room {Room}: its late claim got no answer yet ({Error})", name, e.GetBaseException().Message);
            }
        }
        log.LogWarning("room {Room}: its name was never claimed in the cluster; other nodes cannot seat players in it", name);
    }

    async Task ClaimAndMake(RoomPlayer p, string name, NewRoomOptions? options, JoinOp op)
    {
        var stripe = Stripe(p.version!, name);
        await stripe.WaitAsync().ConfigureAwait(false);
        try
        {
            Task? answered = null;
            lock (gate)
            {
                if (p.room is not null)
                    answered = JoinFailed(p, op, RoomCodes.AlreadyInRoom, "already in a room");
                else if (rooms.TryGetValue((p.version!, name), out var here))
                    answered = op == JoinOp.Create ? JoinFailed(p, op, RoomCodes.NameTaken, $"a room named '{name}' already exists") : TryEnter(p, here, op);
            }
            if (answered is not null)
            {
                await answered.ConfigureAwait(false);
                return;
            }
            var key = Interlocked.Increment(ref roomSeq);
            var (claimed, elsewhere) = await directory!.Claim(p.version!, name, key, op == JoinOp.Create ? null : p.userId, op).ConfigureAwait(false);
            if (!claimed)
            {
                if (elsewhere is null)
                    await JoinFailed(p, op, RoomCodes.NameTaken, $"a room named '{name}' already exists").ConfigureAwait(false);
                else
                    await Redirect(p, name, elsewhere).ConfigureAwait(false);
                return;
            }
            Task made;
            lock (gate)
            {
                made = StillConnected(p) ? Create(p, name, options, op, key) : Task.CompletedTask;
                if (p.room?.name != name || p.room.seq != key) directory.Release(p.version!, name, key);
            }
            await made.ConfigureAwait(false);
        }
        finally
        {
            stripe.Release();
        }
    }

    // A named join that found no room here.
    async Task JoinElsewhere(RoomPlayer p, string name, JoinOp op)
    {
        var seat = p.userId is { } account ? await directory!.Seat(p.version!, name, account, op).ConfigureAwait(false) : null;
        if (seat is null)
            await JoinFailed(p, op, RoomCodes.RoomMissing, $"room '{name}' does not exist").ConfigureAwait(false);
        else
            await Redirect(p, name, seat).ConfigureAwait(false);
    }

    // Under gate: the open room anywhere in the cluster that has waited longest, when it is another node's.
    RoomSummary? OlderElsewhere(RoomPlayer p, Room? here)
    {
        RoomSummary? oldest = null;
        foreach (var r in directory!.Others(p.version!))
            if (r.joinable && (oldest is null || r.Created < oldest.Created)) oldest = r;
        return oldest is not null && (here is null || oldest.Created < here.created) ? oldest : null;
    }

    Task RandomElsewhere(RoomPlayer p, RoomSummary room) => RandomElsewhere(p, room.Name);

    async Task RandomElsewhere(RoomPlayer p, string room)
    {
        var seat = p.userId is { } account ? await directory!.Seat(p.version!, room, account, JoinOp.Random).ConfigureAwait(false) : null;
        if (seat is null)
            await JoinFailed(p, JoinOp.Random, RoomCodes.NoMatch, "no open room to join").ConfigureAwait(false);
        else
            await Redirect(p, room, seat).ConfigureAwait(false);
    }

    Task Redirect(RoomPlayer p, string room, Redirection seat)
    {
        log.LogInformation("player {Player}: room {Room} is held by node {Node}; sending the device there", p.id, room, seat.Address);
        return outbox.Send(p.connectionId, ToClient.Redirect, [seat.Address, room, seat.Ticket]);
    }

    /// <summary>A device sent here by another node takes the seat its ticket is for.</summary>
    public async Task Seat(string connectionId, string? roomName, string? ticket)
    {
        if (!Ready(connectionId, out var p, out var refused))
        {
            await refused.ConfigureAwait(false);
            return;
        }
        if (directory is null || p.userId is not { } account)
        {
            await Refuse(p, RoomCodes.SeatRefused, "this service holds every room itself; there are no seats to take").ConfigureAwait(false);
            return;
        }
        if (!ValidName(roomName) || string.IsNullOrEmpty(ticket) || ticket.Length > 128)
        {
            await JoinFailed(p, JoinOp.Join, RoomCodes.BadInput, "a seat needs the room's name and its ticket").ConfigureAwait(false);
            return;
        }
        Task? inRoom = null;
        lock (gate)
        {
            if (p.room is not null) inRoom = JoinFailed(p, JoinOp.Join, RoomCodes.AlreadyInRoom, "already in a room");
        }
        if (inRoom is not null)
        {
            await inRoom.ConfigureAwait(false);
            return;
        }
        var op = await directory.Redeem(p.version!, roomName!, ticket, account).ConfigureAwait(false);
        Task done;
        lock (gate)
        {
            if (op is not { } join)
                done = JoinFailed(p, JoinOp.Join, RoomCodes.SeatRefused, "the seat ticket is not good (used, expired or not this account's)");
            else if (!StillConnected(p) || p.room is not null)
                done = Task.CompletedTask;
            else if (!rooms.TryGetValue((p.version!, roomName!), out var room))
                done = JoinFailed(p, join, join == JoinOp.Random ? RoomCodes.NoMatch : RoomCodes.RoomMissing, $"room '{roomName}' does not exist");
            else if (join == JoinOp.Random && (!room.visible || HasAccountIn(p, room)))
                done = JoinFailed(p, join, RoomCodes.NoMatch, "no open room to join");
            else if (join == JoinOp.Random && (!room.open || room.full))
                done = JoinFailed(p, join, RoomCodes.NoMatch, "no open room to join");
            else
                done = TryEnter(p, room, join);
        }
        await done.ConfigureAwait(false);
    }

    // Under gate: the player's connection has not closed while its request waited on another node.
    bool StillConnected(RoomPlayer p) => players.TryGetValue(p.connectionId, out var now) && now == p;

    // Under gate and the room's lock.
    void NoteVisible(Room room, bool removed)
    {
        if (directory is null || !room.visible) return;
        NoteWaiting(room, removed);
        directory.Changed(room.version, new RoomSummary(room.name, room.players.Count, room.capacity, room.open, room.created), removed);
    }

    /// <summary>This node's visible rooms, for the cluster's lobby.</summary>
    public List<(string version, RoomSummary room)> VisibleRooms()
    {
        lock (gate)
        {
            var list = new List<(string, RoomSummary)>();
            foreach (var r in rooms.Values)
                if (r.visible)
                    lock (r.gate) list.Add((r.version, new RoomSummary(r.name, r.players.Count, r.capacity, r.open, r.created)));
            return list;
        }
    }

    /// <summary>Every room of this node with the key it claimed its name with.</summary>
    public List<(string version, string name, long key)> LocalNames()
    {
        lock (gate) return rooms.Values.Select(r => (r.version, r.name, r.seq)).ToList();
    }

    /// <summary>Game versions with a lobby member on this node.</summary>
    public IReadOnlyCollection<string> LobbyVersions()
    {
        lock (gate) return lobbies.Where(l => l.Value.Count > 0).Select(l => l.Key).ToHashSet(StringComparer.Ordinal);
    }

    /// <summary>Rooms of other nodes changed: this node's lobby members of that version hear the changed lines.</summary>
    public Task OthersChanged(string version, IReadOnlyList<RoomSummary> changed, IReadOnlyList<string> removed)
    {
        var batch = new Batch();
        lock (gate)
        {
            if (!lobbies.TryGetValue(version, out var lobby) || lobby.Count == 0) return Task.CompletedTask;
            var lines = changed.Select(r => (r, false)).Concat(removed.Select(n => (new RoomSummary(n, 0, 0, false, 0), true))).ToList();
            var args = Lines(lines, full: false);
            foreach (var member in lobby) batch.Add(outbox.Send(member.connectionId, ToClient.RoomList, args));
        }
        return batch.all;
    }

    // Under gate: the lobby's full list across the cluster, bounded as on one node.
    object?[] ClusterList(string version)
    {
        var lines = new List<(RoomSummary, bool)>();
        foreach (var r in rooms.Values)
            if (r.version == version && r.visible) lines.Add((new RoomSummary(r.name, r.players.Count, r.capacity, r.open, r.created), false));
        foreach (var r in directory!.Others(version)) lines.Add((r, false));
        var most = Math.Max(1, settings.MaxListedRooms);
        if (lines.Count > most)
        {
            lines.Sort((x, y) => x.Item1.joinable != y.Item1.joinable ? (x.Item1.joinable ? -1 : 1) : x.Item1.Created.CompareTo(y.Item1.Created));
            lines.RemoveRange(most, lines.Count - most);
        }
        return Lines(lines, full: true);
    }

    static object?[] Lines(IReadOnlyList<(RoomSummary room, bool removed)> lines, bool full)
    {
        var n = lines.Count;
        var (names, counts, max, open, removed) = (new string[n], new int[n], new int[n], new bool[n], new bool[n]);
        for (var i = 0; i < n; i++)
        {
            var (r, gone) = lines[i];
            (names[i], counts[i], max[i], open[i], removed[i]) = (r.Name, r.Players, r.MaxPlayers, r.Open, gone);
        }
        return [names, counts, max, open, removed, full];
    }
}
