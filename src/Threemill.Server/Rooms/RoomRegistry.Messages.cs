namespace Threemill.Server.Rooms;

// The messages players send inside a room, and the checks every request passes first.
public sealed partial class RoomRegistry
{
    /// <summary>A remote call to every other player of the room; the sender ran its own copy already.</summary>
    public Task Call(string connectionId, string? room, int viewId, string? method, byte[]? args) =>
        Call(connectionId, room, viewId, method, args ?? [], args ?? []);

    /// <summary>A remote call whose block is only lent (see <see cref="LentBytes"/>): valid until this returns.</summary>
    public Task Call(string connectionId, string? room, int viewId, string? method, ReadOnlyMemory<byte> args) =>
        Call(connectionId, room, viewId, method, args, null);

    // The block goes on as the array it came as, or lent when it came as memory.
    Task Call(string connectionId, string? room, int viewId, string? method, ReadOnlyMemory<byte> args, byte[]? array)
    {
        if (!Ready(connectionId, out var p, out var refused)) return refused;
        if (string.IsNullOrEmpty(method) || method.Length > settings.MaxNameLength)
            return Refuse(p, RoomCodes.BadInput, $"a remote call names a handler of 1 to {settings.MaxNameLength} characters");
        if (args.Length > settings.MaxPayloadBytes)
            return Refuse(p, RoomCodes.TooLarge, $"remote call '{method}' carries {args.Length} bytes of arguments, more than the {settings.MaxPayloadBytes} allowed");
        if (!RemoteArgs.IsWellFormed(args.Span))
            return Refuse(p, RoomCodes.BadInput, $"remote call '{method}' has a malformed argument block");
        if (!InRoom(p, room, out var r, out refused)) return refused;
        if (viewId == RematchWire.View) return Rematch(p, r, method);
        lock (r.gate)
        {
            if (p.room != r) return NotInRoom(p, room);
            // A paid match's moves, leaves and offers pass its referee first; the rest goes on unread.
            if (r.referee is not null && !r.settled && Refereed(viewId, method) && !Judge(r, p, viewId, method, args.Span, out var answer))
                return answer;
            // The busiest message of a match: one argument array per room, filled again for each call
            // while the sends before it have all completed (the outbox has then written it out).
            var relay = r.callArgs ?? new object?[4];
            r.callArgs = null;
            relay[0] = p.id;
            relay[1] = Boxed.Int(viewId);
            relay[2] = method;
            relay[3] = array ?? (object)r.Lend(args);
            var sent = ToOthers(r, p, ToClient.Call, relay);
            if (sent.IsCompletedSuccessfully) r.callArgs = relay;
            if (r.referee is { Over: true } && !r.settled) return Task.WhenAll(sent, Finish(r));
            return sent;
        }
    }

    /// <summary>Positions of networked objects, streamed by the master client.</summary>
    public Task Sync(string connectionId, string? room, byte[]? states) =>
        states is null ? Sync(connectionId, room, default, null) : Sync(connectionId, room, states, states);

    /// <summary>A position batch that is only lent (see <see cref="LentBytes"/>): valid until this returns.</summary>
    public Task Sync(string connectionId, string? room, ReadOnlyMemory<byte> states) => Sync(connectionId, room, states, null);

    Task Sync(string connectionId, string? room, ReadOnlyMemory<byte> states, byte[]? array)
    {
        if (!Ready(connectionId, out var p, out var refused)) return refused;
        if (!PositionBatch.IsWellFormed(states.Span))
            return Refuse(p, RoomCodes.BadInput, $"a position batch is a non-empty run of {PositionBatch.EntryBytes}-byte entries");
        if (states.Length > settings.MaxPayloadBytes)
            return Refuse(p, RoomCodes.TooLarge, $"a position batch of {states.Length} bytes is more than the {settings.MaxPayloadBytes} allowed");
        if (!InRoom(p, room, out var r, out refused)) return refused;
        lock (r.gate)
        {
            if (p.room != r) return NotInRoom(p, room);
            // A former master may still be streaming while it hears of the hand-over; only the
            // master's positions count, so those are dropped without fuss.
            if (r.master != p) return Task.CompletedTask;
            var relay = r.syncArgs ?? new object?[2];
            r.syncArgs = null;
            relay[0] = p.id;
            relay[1] = array ?? (object)r.Lend(states);
            var sent = ToOthers(r, p, ToClient.Sync, relay);
            if (sent.IsCompletedSuccessfully) r.syncArgs = relay;
            return sent;
        }
    }

    /// <summary>The master client loaded a screen; the others follow if they synchronise screens.</summary>
    public Task LoadLevel(string connectionId, string? room, int index)
    {
        if (!Ready(connectionId, out var p, out var refused)) return refused;
        if (index < 0)
            return Refuse(p, RoomCodes.BadInput, $"there is no screen {index}");
        if (!InRoom(p, room, out var r, out refused)) return refused;
        lock (r.gate)
        {
            if (p.room != r) return NotInRoom(p, room);
            if (r.master != p)
                return Refuse(p, RoomCodes.NotMaster, "only the master client loads a screen for the whole room");
            if (fees is not null && MatchWire.StartsMatch(index))
                return StartMatch(p, r, index);
            return ToOthers(r, p, ToClient.Load, [p.id, index]);
        }
    }

    // Under the room's lock. The fees of two signed-in players are taken before anyone loads the match screen:
    // the master hears the go-ahead (its own load sent back), loads, and asks again; from then on its request
    // reaches the others. Its repeated requests while the fees are being taken are ignored.
    Task StartMatch(RoomPlayer p, Room r, int index)
    {
        switch (r.fee)
        {
            case MatchFee.Taking:
                return Task.CompletedTask;
            case MatchFee.Taken:
                return ToOthers(r, p, ToClient.Load, [p.id, index]);
        }
        if (r.players.Count != 2 || r.players.Any(x => x.userId is null))
        {
            // No fees to take (no two signed-in players): the go-ahead at once.
            r.fee = MatchFee.Taken;
            return outbox.Send(p.connectionId, ToClient.Load, [p.id, index]);
        }
        r.fee = MatchFee.Taking;
        var other = r.players.Find(x => x != p)!;
        return TakeFees(p, other, r, index);
    }

    async Task TakeFees(RoomPlayer master, RoomPlayer other, Room r, int index)
    {
        MatchStart start;
        try
        {
            start = await fees!.StartAsync(r.name, master.userId!, other.userId!).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            log.LogError(e, "the fees of room {Room} could not be taken", r.name);
            start = new MatchStart(null, "unavailable", "the match could not be started; try again");
        }
        Task sent;
        lock (r.gate)
        {
            if (start.MatchId is not { } matchId)
            {
                r.fee = MatchFee.None;
                log.LogInformation("room {Room}: match refused: {Message}", r.name, start.Message);
                sent = ToAll(r, ToClient.Refused, [RoomCodes.FeeRefused, start.Message ?? "the match was refused"]);
            }
            else
            {
                r.fee = MatchFee.Taken;
                r.matchId = matchId;
                StartReferee(r, master, other);
                var batch = new Batch();
                batch.Add(ToAll(r, ToClient.Match, [matchId]));
                // The go-ahead goes to the master alone: it loads the screen and asks again, which the others
                // follow as they follow any load, so the master's screen is always up first.
                if (master.room == r) batch.Add(outbox.Send(master.connectionId, ToClient.Load, [master.id, index]));
                sent = batch.all;
            }
        }
        await sent.ConfigureAwait(false);
    }

    Task ToAll(Room r, string method, object?[] args)
    {
        var batch = new Batch();
        foreach (var other in r.players) batch.Add(outbox.Send(other.connectionId, method, args));
        return batch.all;
    }

    public Task DestroyAll(string connectionId, string? room)
    {
        if (!Ready(connectionId, out var p, out var refused)) return refused;
        if (!InRoom(p, room, out var r, out refused)) return refused;
        lock (r.gate)
        {
            if (p.room != r) return NotInRoom(p, room);
            if (r.master != p)
                return Refuse(p, RoomCodes.NotMaster, "only the master client removes the room's networked objects");
            return ToOthers(r, p, ToClient.DestroyAll, [p.id]);
        }
    }

    /// <summary>Any player of the room may hand the master role to any player of the room.</summary>
    public Task SetMasterClient(string connectionId, string? room, string? playerId)
    {
        if (!Ready(connectionId, out var p, out var refused)) return refused;
        if (!InRoom(p, room, out var r, out refused)) return refused;
        lock (r.gate)
        {
            if (p.room != r) return NotInRoom(p, room);
            var target = r.players.Find(x => x.id == playerId);
            if (target is null)
                return Refuse(p, RoomCodes.BadInput, $"room '{r.name}' has no player '{playerId}'");
            if (r.master == target) return Task.CompletedTask;
            r.master = target;
            var batch = new Batch();
            foreach (var other in r.players)
                batch.Add(outbox.Send(other.connectionId, ToClient.MasterChanged, [target.id]));
            return batch.all;
        }
    }

    // Under the room's lock, so every player of the room sees the room's messages in one order.
    Task ToOthers(Room r, RoomPlayer sender, string method, object?[] args)
    {
        var batch = new Batch();
        foreach (var other in r.players)
            if (other != sender) batch.Add(outbox.Send(other.connectionId, method, args));
        return batch.all;
    }

    bool InRoom(RoomPlayer p, string? name, out Room room, out Task refused)
    {
        var r = p.room;
        if (r is null || r.name != name)
        {
            room = null!;
            refused = NotInRoom(p, name);
            return false;
        }
        room = r;
        refused = Task.CompletedTask;
        return true;
    }

    Task NotInRoom(RoomPlayer p, string? name) =>
        Refuse(p, RoomCodes.NotInRoom, $"not in room '{name}'");

    bool Admit(string connectionId, out RoomPlayer p, out Task refused)
    {
        refused = Task.CompletedTask;
        if (!players.TryGetValue(connectionId, out p!)) return false;
        switch (p.Admit(time.GetTimestamp(), time.TimestampFrequency, settings.MessagesPerSecond, settings.Burst, out var quiet))
        {
            case RateVerdict.Admitted:
                return true;
            case RateVerdict.Report:
                log.LogWarning("player {Player} is over the message limit; refusing its messages ({Quiet} more refused since the last report)", p.id, quiet);
                refused = outbox.Send(p.connectionId, ToClient.Refused,
                    [RoomCodes.RateLimited, $"too many messages: at most {settings.MessagesPerSecond} a second are allowed"]);
                return false;
            default:
                return false;
        }
    }

    bool Ready(string connectionId, out RoomPlayer p, out Task refused, [System.Runtime.CompilerServices.CallerMemberName] string request = "")
    {
        if (!Admit(connectionId, out p, out refused)) return false;
        if (p.version is not null) return !SpectatorRefused(p, request, out refused);
        refused = Refuse(p, RoomCodes.NotReady, "say hello with a game version first");
        return false;
    }

    // The player always hears why; the log hears each kind of refusal once a second with its count, so bad input
    // cannot flood it, from one player or many.
    Task Refuse(RoomPlayer p, short code, string message)
    {
        if (RefusalLine(code).Count(out var count))
            log.LogWarning("{Count} request(s) refused with code {Code}, the latest of player {Player}: {Message}", count, code, p.id, message);
        return outbox.Send(p.connectionId, ToClient.Refused, [code, message]);
    }

    readonly System.Collections.Concurrent.ConcurrentDictionary<(JoinOp?, short), Hosting.CountedLog> refusalLines = new();

    Hosting.CountedLog RefusalLine(short code, JoinOp? op = null) =>
        refusalLines.GetOrAdd((op, code), static (_, t) => new Hosting.CountedLog(t), time);

    Task JoinFailed(RoomPlayer p, JoinOp op, short code, string message)
    {
        if (RefusalLine(code, op).Count(out var count))
            log.LogInformation("{Count} {Op} request(s) failed with code {Code}, the latest of player {Player}: {Message}", count, op, code, p.id, message);
        return outbox.Send(p.connectionId, ToClient.JoinFailed, [(byte)op, code, message]);
    }

    /// <summary>Boxes for the small integers a match sends over and over (view ids), made once.</summary>
    static class Boxed
    {
        static readonly object[] small = Enumerable.Range(0, 1024).Select(i => (object)i).ToArray();

        public static object Int(int value) => (uint)value < (uint)small.Length ? small[value] : value;
    }

    /// <summary>The sends of one request; the hub awaits them all before the connection's next request.</summary>
    struct Batch
    {
        Task? one;
        List<Task>? more;

        public void Add(Task t)
        {
            if (t.IsCompletedSuccessfully) return;
            if (one is null) one = t;
            else (more ??= []).Add(t);
        }

        public readonly Task all => one is null ? Task.CompletedTask : more is null ? one : Task.WhenAll([one, .. more]);
    }
}
