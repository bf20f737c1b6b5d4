using Threemill.Server.Matches;

namespace Threemill.Server.Rooms;

// The rematch. A won paid match opens a window in which its two players may ask for another; once both have asked,
// the service moves the two into a room of their own with the sides swapped and takes both fees as a new match, which
// the referee judges as it judges every paid match. A press only asks: the service checks that the presser played the
// match, that the other player is still in the room, that the window is open and that both balances can pay.
public sealed partial class RoomRegistry
{
    // A window longer than this would keep finished rooms around for nothing.
    const double MaxRematchSeconds = 600;

    // Under the room's lock, as the referee's result goes out: a won match between two signed-in players opens the window,
    // unless the loser has left it (leaving is how it was lost).
    void OpenRematch(Room r, MatchResult result, ref Batch batch)
    {
        if (result.Winner == 0 || result.How is MatchEnds.Left or MatchEnds.Dropped || settings.RematchSeconds <= 0 || r.side1 is null || r.side2 is null) return;
        var seconds = Math.Min(settings.RematchSeconds, MaxRematchSeconds);
        r.rematch = new RematchWindow(r.side1, r.side2, time.GetTimestamp() + (long)(seconds * time.TimestampFrequency));
        foreach (var p in r.players)
            if (!p.away) batch.Add(ToDevice(p, RematchWire.Open, (int)Math.Ceiling(seconds)));
    }

    // A remote call on the rematch object: never relayed. Balances may be read from the database, so a press is judged
    // off the thread that read it.
    Task Rematch(RoomPlayer p, Room r, string method) =>
        method == RematchWire.Ask
            ? Task.Run(() => AskRematch(p, r))
            : Refuse(p, RoomCodes.BadInput, $"'{method}' is not a rematch message");

    async Task AskRematch(RoomPlayer p, Room r)
    {
        int why, side;
        string other;
        lock (r.gate) why = RematchRefusal(p, r, out side, out other);
        if (why == 0) (why, _) = await BalanceRefusals(p.userId!, other).ConfigureAwait(false);
        var batch = new Batch();
        (RoomPlayer master, RoomPlayer second, Room room)? move = null;
        lock (gate)
        {
            lock (r.gate)
            {
                // The room may have changed while the balances were read.
                if (why == 0) why = RematchRefusal(p, r, out side, out other);
                if (why < 0) return;
                if (why > 0)
                {
                    batch.Add(ToDevice(p, RematchWire.Refused, why));
                }
                else
                {
                    var w = r.rematch!;
                    w.asked[side] = true;
                    var them = r.players.Find(x => x.userId == other)!;
                    if (!w.asked[3 - side])
                    {
                        batch.Add(ToDevice(p, RematchWire.Waiting, 3 - side));
                        batch.Add(ToDevice(them, RematchWire.Asked, side));
                    }
                    else
                    {
                        w.started = true;
                        // Sides swap: the side 1 player of the match just played is the new room's master, so side 2.
                        move = side == 1 ? (p, them, r) : (them, p, r);
                    }
                }
            }
            if (move is ({ } m, { } o, { } old)) move = (m, o, MoveToRematch(old, m, o, ref batch));
        }
        await batch.all.ConfigureAwait(false);
        if (move is ({ } master, { } second, { } room)) await StartRematch(room, master, second).ConfigureAwait(false);
    }

    // Under the room's lock: 0 when the press may count, a reason of RematchWire's otherwise, or -1 when the rematch is
    // already starting (a press repeated on its way needs no answer).
    int RematchRefusal(RoomPlayer p, Room r, out int side, out string other)
    {
        (side, other) = (0, "");
        if (r.rematch is not { } w || p.room != r || p.userId is null) return RematchWire.NoMatch;
        if (w.started) return -1;
        side = p.userId == w.side1 ? 1 : p.userId == w.side2 ? 2 : 0;
        if (side == 0) return RematchWire.NoMatch;
        if (time.GetTimestamp() > w.until) return RematchWire.WindowOver;
        other = side == 1 ? w.side2 : w.side1;
        var them = other;
        return r.players.Exists(x => x.userId == them && x != p && !x.away) ? 0 : RematchWire.OtherLeft;
    }

    // Under the room's lock, as a player leaves: whoever pressed and waits for that player hears at once that it is over.
    void LeftRematch(Room r, RoomPlayer leaver, ref Batch batch)
    {
        if (r.rematch is not { started: false } w) return;
        foreach (var p in r.players)
            if (p != leaver && p.userId is { } user && w.asked[user == w.side1 ? 1 : user == w.side2 ? 2 : 0])
                batch.Add(ToDevice(p, RematchWire.Refused, RematchWire.OtherLeft));
    }

    // Said before anyone waits: the fees themselves are checked again when they are taken. Each balance is read once;
    // the answer is each player's reason in its own words (whose coins were short), or 0.
    async Task<(int first, int second)> BalanceRefusals(string first, string second)
    {
        if (balances is null) return (0, 0);
        try
        {
            var (a, b) = (await balances.CoversFeeAsync(first).ConfigureAwait(false), await balances.CoversFeeAsync(second).ConfigureAwait(false));
            return (Why(a, b), Why(b, a));
        }
        catch (Exception e)
        {
            log.LogWarning("the balances for a rematch could not be read: {Cause}", e.GetBaseException().Message);
            return (RematchWire.Unavailable, RematchWire.Unavailable);
        }

        static int Why(bool own, bool other) => !own ? RematchWire.OwnCoins : !other ? RematchWire.OtherCoins : 0;
    }

    // Under gate: both players leave the finished match's room for a hidden, closed room of their own.
    Room MoveToRematch(Room old, RoomPlayer master, RoomPlayer other, ref Batch batch)
    {
        string name;
        do name = RematchWire.RoomPrefix + NewId(6);
        while (rooms.ContainsKey((old.version, name)));
        var room = new Room(old.version, name, Interlocked.Increment(ref roomSeq), 2, visible: false, open: false)
        {
            created = time.GetUtcNow().UtcTicks,
            fee = MatchFee.Taking,
        };
        Leave(other, old, tellLeaver: true, ref batch);
        Leave(master, old, tellLeaver: true, ref batch);
        rooms.Add((room.version, room.name), room);
        Enter(master, room, created: true, ref batch);
        Enter(other, room, created: false, ref batch);
        log.LogInformation("room {Room}: rematch of match {Match} in room {Rematch}", old.name, old.matchId, room.name);
        return room;
    }

    // The fees of the rematch, as for any paid match; then both devices load the match screen.
    async Task StartRematch(Room room, RoomPlayer master, RoomPlayer other)
    {
        MatchStart start;
        try
        {
            start = await fees!.StartAsync(room.name, master.userId!, other.userId!).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            log.LogError(e, "the fees of rematch room {Room} could not be taken", room.name);
            start = new MatchStart(null, "unavailable", "the match could not be started; try again");
        }
        var batch = new Batch();
        if (start.MatchId is null)
        {
            // Each player hears why in its own words: whose coins were short, as far as the balances tell.
            var (mine, theirs) = start.Code == CoinCodes.BalanceLow ? await BalanceRefusals(master.userId!, other.userId!).ConfigureAwait(false) : (0, 0);
            lock (room.gate)
            {
                room.fee = MatchFee.None;
                log.LogInformation("rematch room {Room}: match refused: {Message}", room.name, start.Message);
                foreach (var (p, why) in new[] { (master, mine), (other, theirs) })
                    if (p.room == room) batch.Add(ToDevice(p, RematchWire.Refused, why == 0 ? RematchWire.Unavailable : why));
            }
            await batch.all.ConfigureAwait(false);
            return;
        }
        lock (room.gate)
        {
            room.fee = MatchFee.Taken;
            room.matchId = start.MatchId;
            StartReferee(room, master, other);
            batch.Add(ToAll(room, ToClient.Match, [start.MatchId]));
            // Each device is told its side as the referee counts it, so its screen never guesses from who is master.
            foreach (var p in room.players) batch.Add(ToDevice(p, RematchWire.Start, p.userId == room.side2 ? 2 : 1));
            // A player who went while the fees were being taken has left a paid match: its loss, as any leave.
            foreach (var (user, side) in new[] { (room.side1, 1), (room.side2, 2) })
            {
                if (room.players.Exists(x => x.userId == user)) continue;
                if (room.referee!.Forfeit(side, MatchEnds.Left, Now(room))) batch.Add(Finish(room));
                break;
            }
        }
        await batch.all.ConfigureAwait(false);
    }

    // A remote call from the service itself (no sender) on the rematch object of one device.
    Task ToDevice(RoomPlayer p, string method, params object[] args)
    {
        RemoteArgs.TryEncode(args, out var block, out _);
        return outbox.Send(p.connectionId, ToClient.Call, ["", RematchWire.View, method, block]);
    }
}

/// <summary>The rematch a won match offers its two players: who they are, until when, and who has asked.</summary>
internal sealed class RematchWindow(string side1, string side2, long until)
{
    /// <summary>The accounts that played side 1 and side 2 of the match just ended.</summary>
    public readonly string side1 = side1, side2 = side2;
    /// <summary>The window's end, a timestamp of the registry's time provider.</summary>
    public readonly long until = until;
    /// <summary>Which sides asked (1 and 2): two presses at most count, however often a player presses.</summary>
    public readonly bool[] asked = new bool[3];
    /// <summary>Both asked and the rematch is under way: later presses are answered by its start.</summary>
    public bool started;
}
