namespace Threemill.Server.Rooms;

// Random joins of a clustered node. The cluster's matchmaking knows every node's waiting rooms and hands each to one
// joiner, so arrivals on different nodes at the same moment take different rooms instead of racing for the oldest in
// a lobby list that may be a moment old. The device sees one join as on a single node: a seat here, a redirect to
// the room's node, or "no match" (and it makes a room of its own, which then waits in the matchmaking).
public sealed partial class RoomRegistry
{
    /// <summary>Tries of a random join when the room it was handed filled or closed meanwhile.</summary>
    const int MatchTries = 3;

    /// <summary>How long a random join waits, at most, for a room another player is making for it (the matchmaking lets it go sooner).</summary>
    static readonly TimeSpan FollowAtMost = TimeSpan.FromSeconds(4);

    static readonly TimeSpan AskAgain = TimeSpan.FromMilliseconds(15);

    IRoomMatchmaker matchmaker => directory!.Matchmaker;

    async Task MatchAcrossNodes(RoomPlayer p)
    {
        if (p.userId is not { } account)
        {
            await RandomAfterLobbyRead(p).ConfigureAwait(false);
            return;
        }
        double? rating = ratingOf.TryGetValue(p.id, out var r) ? r : null;
        var until = time.GetTimestamp() + (long)(FollowAtMost.TotalSeconds * time.TimestampFrequency);
        for (var stale = 0; stale < MatchTries;)
        {
            Task? answered = null;
            lock (gate)
            {
                if (p.room is not null) answered = JoinFailed(p, JoinOp.Random, RoomCodes.AlreadyInRoom, "already in a room");
            }
            if (answered is not null)
            {
                await answered.ConfigureAwait(false);
                return;
            }
            RoomMatch? match;
            try
            {
                match = await matchmaker.Match(p.version!, account, rating).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // Its node was lost a moment ago and the cluster has not declared it dead yet: the join still gets
                // its answer at once, from this node's own rooms (the other nodes' may be on the lost node too).
                log.LogWarning("the cluster's matchmaking did not answer a random join; joining from this node's rooms: {Cause}", e.GetBaseException().Message);
                Counted("fallback");
                await JoinRandomHere(p).ConfigureAwait(false);
                return;
            }
            if (match is { Soon: true } && time.GetTimestamp() < until)
            {
                await Task.Delay(AskAgain, time).ConfigureAwait(false);
                lock (gate)
                    if (!StillConnected(p)) return;
                continue;
            }
            if (match is null or { Soon: true })
            {
                Counted("none");
                await JoinFailed(p, JoinOp.Random, RoomCodes.NoMatch, "no open room to join").ConfigureAwait(false);
                return;
            }
            if (!match.Here)
            {
                Counted("elsewhere");
                await RandomElsewhere(p, match.Name).ConfigureAwait(false);
                return;
            }
            lock (gate)
            {
                if (!StillConnected(p)) answered = Task.CompletedTask;
                else if (p.room is null && rooms.TryGetValue((p.version!, match.Name), out var room) && room.seq == match.Key
                         && room.visible && room.open && !room.full && !HasAccountIn(p, room))
                    answered = TryEnter(p, room, JoinOp.Random);
            }
            if (answered is not null)
            {
                Counted("here");
                await answered.ConfigureAwait(false);
                return;
            }
            // The room filled or closed since it was offered: the matchmaking has the next one.
            stale++;
        }
        Counted("none");
        await JoinFailed(p, JoinOp.Random, RoomCodes.NoMatch, "no open room to join").ConfigureAwait(false);
    }

    static void Counted(string outcome) => Hosting.ServiceMetrics.RandomJoins.Add(1, new KeyValuePair<string, object?>("outcome", outcome));

    // A random join among this node's rooms only, by the same preference as on a single node.
    Task JoinRandomHere(RoomPlayer p)
    {
        lock (gate)
        {
            if (p.room is not null)
                return JoinFailed(p, JoinOp.Random, RoomCodes.AlreadyInRoom, "already in a room");
            Room? best = null;
            foreach (var r in rooms.Values)
                if (r.version == p.version && r.visible && r.open && !r.full && !HasAccountIn(p, r))
                    best = Preferred(p, r, best);
            return best is null ? JoinFailed(p, JoinOp.Random, RoomCodes.NoMatch, "no open room to join") : TryEnter(p, best, JoinOp.Random);
        }
    }

    // Under gate and the room's lock: whether a random join may take the room now, for the cluster's matchmaking.
    void NoteWaiting(Room room, bool removed)
    {
        if (removed || !room.open || room.full || room.players.Count == 0)
        {
            matchmaker.Waiting(room.version, room.name, null);
            return;
        }
        var accounts = room.players.Select(x => x.userId).OfType<string>().ToArray();
        double? rating = ratingOf.TryGetValue((room.master ?? room.players[0]).id, out var r) ? r : null;
        matchmaker.Waiting(room.version, room.name, new RoomOffer(room.name, room.seq, room.created, accounts, rating));
    }
}
