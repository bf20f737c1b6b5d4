namespace Threemill.Server.Rooms;

// A player whose connection drops during a match: the room keeps its place for a while, the other player hears of
// it at once, a new connection of the same account may take the place back, and when the wait ends the drop is
// recorded as that player's loss of the match.
public sealed partial class RoomRegistry
{
    // Under gate. Only a match in progress between two signed-in players keeps a place; anything else leaves at once.
    bool KeepPlace(RoomPlayer p, ref Batch batch)
    {
        if (p.room is not { } room || p.userId is null || settings.AwaySeconds <= 0) return false;
        lock (room.gate)
        {
            if (room.matchId is null || room.settled || room.players.Count != 2 || room.players.Any(x => x.away)) return false;
            p.away = true;
            if (room.referee is { } referee)
            {
                referee.Pause(Now(room));
                ArmClock(room);
            }
            log.LogInformation("room {Room}: the connection of player {Player} dropped during match {Match}; keeping its place for {Seconds} s",
                room.name, p.id, room.matchId, settings.AwaySeconds);
            foreach (var other in room.players)
                if (other != p) batch.Add(outbox.Send(other.connectionId, ToClient.PlayerAway, [p.id, settings.AwaySeconds]));
        }
        _ = ExpireLater(p, room);
        return true;
    }

    async Task ExpireLater(RoomPlayer p, Room room)
    {
        await Task.Delay(TimeSpan.FromSeconds(settings.AwaySeconds), time).ConfigureAwait(false);
        var batch = new Batch();
        lock (gate)
        {
            lock (room.gate)
            {
                // Back in time: the rejoin replaced this player object, which is no longer in the room.
                if (!p.away || !room.players.Contains(p)) return;
                p.gone = true;
                log.LogInformation("room {Room}: player {Player} did not come back to match {Match}", room.name, p.id, room.matchId);
                foreach (var other in room.players)
                    if (other != p) batch.Add(outbox.Send(other.connectionId, ToClient.PlayerGone, [p.id]));
                // The referee ends the match as this player's loss, and the other's win is paid at once.
                LeftMatch(room, p, MatchEnds.Dropped, ref batch);
            }
            LeaveLobby(p);
            Leave(p, room, tellLeaver: false, ref batch);
        }
        await batch.all.ConfigureAwait(false);
    }

    /// <summary>A new connection takes back the place its account's dropped connection left in a match's room.</summary>
    public Task Rejoin(string connectionId, string? roomName, string? playerId)
    {
        if (!Ready(connectionId, out var p, out var refused)) return refused;
        var batch = new Batch();
        lock (gate)
        {
            if (p.room is not null)
                return Refuse(p, RoomCodes.AlreadyInRoom, "already in a room");
            if (roomName is null || !rooms.TryGetValue((p.version!, roomName), out var room))
                return Refuse(p, RoomCodes.RejoinRefused, $"room '{roomName}' is gone");
            lock (room.gate)
            {
                var at = room.players.FindIndex(x => x.id == playerId);
                var old = at < 0 ? null : room.players[at];
                // The player id travels in the room's messages, so the account behind it is what proves the claim.
                // The old connection may not have been seen to drop yet; the new one of the same account takes over.
                if (old is null || room.matchId is null || room.settled || old.gone || old.userId is null || old.userId != p.userId)
                    return Refuse(p, RoomCodes.RejoinRefused, $"no place is kept for player '{playerId}' in room '{roomName}'");
                LeaveLobby(p);
                var back = new RoomPlayer(connectionId, old.id, old.userId) { version = p.version, room = room };
                players[connectionId] = back;
                room.players[at] = back;
                if (room.master == old) room.master = back;
                old.away = false;
                old.room = null;
                if (room.referee is { } referee)
                {
                    referee.Resume(Now(room));
                    ArmClock(room);
                }
                log.LogInformation("room {Room}: player {Player} is back", room.name, back.id);
                batch.Add(outbox.Send(connectionId, ToClient.Rejoined, [back.id]));
                batch.Add(outbox.Send(connectionId, ToClient.Joined, room.Joined(false)));
                if (room.spectators is { Count: > 0 } watching) batch.Add(outbox.Send(connectionId, SpectatorWire.Watchers, [watching.Count]));
                foreach (var other in room.players)
                    if (other != back) batch.Add(outbox.Send(other.connectionId, ToClient.PlayerBack, [back.id]));
            }
        }
        return batch.all;
    }
}
