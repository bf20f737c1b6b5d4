namespace Threemill.Server.Rooms;

// Spectators: connections that watch a room by its name. They take no seat and count toward no player limit;
// they hear the match as the referee holds it, and every request of theirs that could reach the match is refused
// (see SpectatorRefused, which every request passes through).
//
// Locking as for players: the room's spectator list changes under the gate and the room's lock; what the
// spectators are told is sent under the room's lock, in the room's order. Their output goes through the same bounded
// per-receiver queues as everyone's, so a spectator that stops reading is closed and never holds a player back.
public sealed partial class RoomRegistry
{
    // Rooms each account watches; under gate.
    readonly Dictionary<string, int> watchesOf = new();

    /// <summary>Spectators watching on this node, for tests and diagnostics.</summary>
    public int spectatorCount
    {
        get { return players.Values.Count(x => x.watching is not null); }
    }

    /// <summary>The connection watches the room of that name; a watch already on ends first.</summary>
    public Task Watch(string connectionId, string? name)
    {
        if (!Ready(connectionId, out var p, out var refused)) return refused;
        if (!ValidName(name)) return WatchRefused(p, RoomCodes.BadInput, NameRule);
        var batch = new Batch();
        lock (gate)
        {
            if (p.room is not null)
                return WatchRefused(p, RoomCodes.AlreadyInRoom, "a player in a room does not watch one; leave the room first");
            if (rooms.TryGetValue((p.version!, name!), out var room)) return WatchHere(p, room, ref batch);
            if (!clustered) return WatchRefused(p, RoomCodes.RoomMissing, $"room '{name}' does not exist");
            if (p.watching is { } watched) EndWatch(p, watched, null, ref batch);
        }
        // Outside the gate: the cluster's directory is asked where the room is.
        return Task.WhenAll(batch.all, WatchElsewhere(p, name!));
    }

    // Under gate: a room of this node.
    Task WatchHere(RoomPlayer p, Room room, ref Batch batch)
    {
        if (p.watching == room)
        {
            // Asked again: the room as it stands, once more.
            lock (room.gate) return outbox.Send(p.connectionId, SpectatorWire.Watched, WatchedArgs(room));
        }
        if (p.watching is { } before) EndWatch(p, before, null, ref batch);
        if (settings.MaxSpectatorsPerRoom <= 0 || settings.MaxWatchesPerAccount <= 0)
            return Task.WhenAll(batch.all, WatchRefused(p, WatchCodes.RoomWatchersFull, "watching matches is turned off on this service"));
        if (p.userId is { } account && watchesOf.GetValueOrDefault(account) >= settings.MaxWatchesPerAccount)
            return Task.WhenAll(batch.all, WatchRefused(p, WatchCodes.AccountWatchesFull, $"an account watches at most {settings.MaxWatchesPerAccount} matches at once"));
        lock (room.gate)
        {
            if ((room.spectators?.Count ?? 0) >= settings.MaxSpectatorsPerRoom)
                return Task.WhenAll(batch.all, WatchRefused(p, WatchCodes.RoomWatchersFull, $"room '{room.name}' already has {settings.MaxSpectatorsPerRoom} watchers, as many as a room may"));
            LeaveLobby(p);
            (room.spectators ??= []).Add(p);
            p.watching = room;
            if (p.userId is { } id) watchesOf[id] = watchesOf.GetValueOrDefault(id) + 1;
            batch.Add(outbox.Send(p.connectionId, SpectatorWire.Watched, WatchedArgs(room)));
            TellWatchers(room, ref batch);
        }
        log.LogDebug("player {Player} watches room {Room}", p.id, room.name);
        return batch.all;
    }

    // A room this node does not hold: the node that does is where the device watches it. The seat ticket the directory
    // issues on the way goes unused (it expires); only the node's address goes to the device.
    async Task WatchElsewhere(RoomPlayer p, string name)
    {
        var seat = p.userId is { } account ? await directory!.Seat(p.version!, name, account, JoinOp.Join).ConfigureAwait(false) : null;
        if (seat is null)
        {
            await WatchRefused(p, RoomCodes.RoomMissing, $"room '{name}' does not exist").ConfigureAwait(false);
            return;
        }
        log.LogDebug("player {Player}: room {Room} is held by node {Node}; the watcher goes there", p.id, name, seat.Address);
        await outbox.Send(p.connectionId, SpectatorWire.WatchElsewhere, [seat.Address, name]).ConfigureAwait(false);
    }

    /// <summary>The connection watches no more.</summary>
    public Task StopWatching(string connectionId)
    {
        if (!Ready(connectionId, out var p, out var refused)) return refused;
        var batch = new Batch();
        lock (gate)
        {
            if (p.watching is not { } room) return Refuse(p, WatchCodes.NotWatching, "not watching a room");
            EndWatch(p, room, "stopped", ref batch);
        }
        return batch.all;
    }

    // Every request passes here (from Ready): a watching connection may only watch another room or stop.
    bool SpectatorRefused(RoomPlayer p, string request, out Task refused)
    {
        refused = Task.CompletedTask;
        if (p.watching is null || request is nameof(Watch) or nameof(StopWatching)) return false;
        refused = Refuse(p, WatchCodes.Spectating, $"a spectator's '{request}' never reaches a match; stop watching first");
        return true;
    }

    // Under gate: a connection that closed stops watching.
    void StopWatchingOnClose(RoomPlayer p, ref Batch batch)
    {
        if (p.watching is { } room) EndWatch(p, room, null, ref batch);
    }

    // Under gate. Told why when <paramref name="why"/> is set.
    void EndWatch(RoomPlayer p, Room room, string? why, ref Batch batch)
    {
        lock (room.gate)
        {
            if (room.spectators is { } list && list.Remove(p) && list.Count == 0) room.spectators = null;
            p.watching = null;
            TellWatchers(room, ref batch);
        }
        Uncount(p);
        if (why is not null) batch.Add(outbox.Send(p.connectionId, SpectatorWire.WatchEnded, [why]));
    }

    // Under gate.
    void Uncount(RoomPlayer p)
    {
        if (p.userId is not { } id || !watchesOf.TryGetValue(id, out var n)) return;
        if (n <= 1) watchesOf.Remove(id);
        else watchesOf[id] = n - 1;
    }

    // Under gate and the room's lock, after a player entered or left: the spectators see who plays, and once the
    // last player has gone the room is closed to them too. A player who enters hears how many watch.
    void SpectatorsSeeRoom(Room room, ref Batch batch, RoomPlayer? entered = null)
    {
        if (room.spectators is not { } list) return;
        if (room.players.Count == 0)
        {
            foreach (var s in list)
            {
                s.watching = null;
                Uncount(s);
                batch.Add(outbox.Send(s.connectionId, SpectatorWire.WatchEnded, ["the room closed"]));
            }
            room.spectators = null;
            return;
        }
        var args = WatchedArgs(room);
        foreach (var s in list) batch.Add(outbox.Send(s.connectionId, SpectatorWire.Watched, args));
        if (entered is not null) batch.Add(outbox.Send(entered.connectionId, SpectatorWire.Watchers, [room.watchersTold = list.Count]));
    }

    // Under the room's lock, whenever its referee may have moved on (a move, a turn run out, a pause, the end): the
    // spectators hear the match once for each change, and never when nothing changed.
    Task SpectatorsSeeMatch(Room room)
    {
        if (room.spectators is not { } list || room.referee is not { } referee) return Task.CompletedTask;
        var now = (referee.Record.Count, referee.SideToMove, PhaseOf(referee));
        if (now == room.told) return Task.CompletedTask;
        var args = WatchedArgs(room);
        var batch = new Batch();
        foreach (var s in list) batch.Add(outbox.Send(s.connectionId, SpectatorWire.Watched, args));
        return batch.all;
    }

    static int PhaseOf(Matches.MatchReferee referee) =>
        referee.Over ? WatchPhase.Over : referee.Deadline is null ? WatchPhase.Paused : WatchPhase.Playing;

    // Under the room's lock: the arguments of SpectatorWire.Watched, from the referee's own board.
    object?[] WatchedArgs(Room room)
    {
        var watchers = room.spectators?.Count ?? 0;
        var names = SideNames(room);
        if (room.referee is not { } referee)
            return [room.name, names, "", 0, 0, 0, settings.MoveLimit, Array.Empty<int>(), WatchPhase.Waiting, 0, "", watchers];
        var record = referee.Record;
        int[] last = record.Count == 0 ? [] : [record[^1].side, record[^1].piece, record[^1].from, record[^1].to, record.Count];
        var phase = PhaseOf(referee);
        room.told = (record.Count, referee.SideToMove, phase);
        var millis = (int)Math.Round(referee.SecondsLeft(Now(room)) * 1000);
        return [room.name, names, referee.Places(), referee.SideToMove, millis, referee.Moves, settings.MoveLimit, last, phase,
            referee.Result?.Winner ?? 0, referee.Result?.How ?? "", watchers];
    }

    // Under the room's lock: Red's and Blue's names. Before the match the master would play Blue; once it is on,
    // the names the sides had as it began (a side whose player has left keeps its name).
    static string[] SideNames(Room room)
    {
        if (room.referee is not null) return room.sideNames;
        var blue = room.master ?? (room.players.Count > 0 ? room.players[0] : null);
        var red = room.players.Find(x => x != blue);
        return [red?.name ?? "", blue?.name ?? ""];
    }

    // Under the room's lock: the players hear their watcher count when it changes, at most once a spacing; a change
    // within it is told when the spacing ends, so spectators coming and going cannot flood the players.
    void TellWatchers(Room room, ref Batch batch)
    {
        var count = room.spectators?.Count ?? 0;
        if (count == room.watchersTold || room.watchersDue) return;
        var since = room.watchersToldAt == 0 ? TimeSpan.MaxValue : time.GetElapsedTime(room.watchersToldAt);
        if (since < SpectatorWire.WatchersNoticeSpacing)
        {
            room.watchersDue = true;
            _ = TellWatchersLater(room, SpectatorWire.WatchersNoticeSpacing - since);
            return;
        }
        room.watchersTold = count;
        room.watchersToldAt = time.GetTimestamp();
        foreach (var x in room.players)
            if (!x.away) batch.Add(outbox.Send(x.connectionId, SpectatorWire.Watchers, [count]));
    }

    async Task TellWatchersLater(Room room, TimeSpan wait)
    {
        await Task.Delay(wait, time).ConfigureAwait(false);
        var batch = new Batch();
        lock (room.gate)
        {
            room.watchersDue = false;
            TellWatchers(room, ref batch);
        }
        await batch.all.ConfigureAwait(false);
    }

    Task WatchRefused(RoomPlayer p, short code, string message)
    {
        if (RefusalLine(code).Count(out var count))
            log.LogInformation("{Count} watch request(s) refused with code {Code}, the latest of player {Player}: {Message}", count, code, p.id, message);
        return outbox.Send(p.connectionId, SpectatorWire.WatchRefused, [code, message]);
    }
}
