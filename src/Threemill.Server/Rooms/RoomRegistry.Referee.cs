using Threemill.Server.Matches;

namespace Threemill.Server.Rooms;

// The referee of each paid match: it reads the room's moves and leaves before they are relayed, refuses what the
// rules do not allow, passes turns on its own clock, and settles the match the moment it ends.
public sealed partial class RoomRegistry
{
    RefereeRules RefereeRules => new(TimeSpan.FromSeconds(settings.TurnSeconds), TimeSpan.FromSeconds(settings.TurnGraceSeconds),
        Math.Max(1, settings.StallTurns), settings.MoveLimit);

    // Under the room's lock, as the fees are taken: the master plays side 2, the other player side 1.
    void StartReferee(Room r, RoomPlayer master, RoomPlayer other)
    {
        r.referee = new MatchReferee(RefereeRules);
        (r.side1, r.side2) = (other.userId, master.userId);
        r.sideNames = [other.name, master.name];
        r.refereeStart = time.GetTimestamp();
        r.clock = time.CreateTimer(_ => _ = OnClock(r), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        ArmClock(r);
    }

    static readonly TimeSpan MaxClockWait = TimeSpan.FromDays(1);

    TimeSpan Now(Room r) => time.GetElapsedTime(r.refereeStart);

    static int SideOf(Room r, RoomPlayer p) => p.userId is null ? 0 : p.userId == r.side2 ? 2 : p.userId == r.side1 ? 1 : 0;

    /// <summary>Whether the referee reads this call: the moves, the leave and the offers; never the position stream.</summary>
    static bool Refereed(int viewId, string method) => viewId switch
    {
        MatchWire.OnlineView => method is MatchWire.N or MatchWire.Placed or MatchWire.Where,
        MatchWire.LeaveView => method == MatchWire.Check,
        MatchWire.OffersView => method is MatchWire.Resign or MatchWire.Offer or MatchWire.Answer,
        _ => false,
    };

    // Under the room's lock. True: relay the call. False: it stops here, and `answer` is what the sender hears
    // instead (the board as the referee holds it, so the device puts the piece back).
    bool Judge(Room r, RoomPlayer p, int viewId, string method, ReadOnlySpan<byte> block, out Task answer)
    {
        answer = Task.CompletedTask;
        var referee = r.referee!;
        // "n" is the match's most frequent call: read in place, and a release goes on without a look at the clock.
        var pickUp = 0;
        if (method == MatchWire.N)
        {
            if (!PieceOfN(block, out pickUp)) return Refused(r, p, method, Verdict.Refuse("'n' is not a well-formed match message"), Now(r), out answer);
            if (pickUp == 0) return true;
        }
        var side = SideOf(r, p);
        var now = Now(r);
        var args = Array.Empty<object>();
        if (pickUp == 0) RemoteArgs.TryDecode(block, out args);
        var (sideBefore, movesBefore) = (referee.SideToMove, referee.Moves);
        Verdict verdict;
        switch (method)
        {
            case MatchWire.N:
                verdict = referee.PickUp(side, pickUp, now);
                break;
            case MatchWire.Placed when args is [int piece, int place]:
                verdict = referee.SetDown(side, piece, place, now);
                break;
            case MatchWire.Where:
                answer = SendBoard(r, p, now);
                return false;
            case MatchWire.Check:
                referee.Forfeit(side, MatchEnds.Left, now);
                verdict = Verdict.Relay;
                break;
            case MatchWire.Resign when args is [int from]:
                verdict = from == side ? referee.Resign(side, now) : Verdict.Refuse("a player resigns only for its own side");
                break;
            case MatchWire.Offer when args is [int from]:
                verdict = from == side ? referee.Offer(side) : Verdict.Refuse("a player offers a draw only for its own side");
                break;
            case MatchWire.Answer when args is [int from, bool yes]:
                verdict = from == side ? referee.Answer(side, yes, now) : Verdict.Refuse("a player answers only for its own side");
                break;
            default:
                verdict = Verdict.Refuse($"'{method}' is not a well-formed match message");
                break;
        }
        // The clock moves with the turn: only a turn passed, a move or an end sets it again.
        if (referee.SideToMove != sideBefore || referee.Moves != movesBefore || referee.Over) ArmClock(r);
        return verdict.relayed || Refused(r, p, method, verdict, now, out answer);
    }

    // "n" is (Vector2 at, int piece, string player): the piece, read where the block holds it.
    static bool PieceOfN(ReadOnlySpan<byte> block, out int piece)
    {
        piece = 0;
        const byte Vec = 5, Int = 1, Str = 4;
        if (block.Length < 17 || block[0] != Vec || block[9] != Int || block[14] != Str) return false;
        piece = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(block[10..]);
        return true;
    }

    // Under the room's lock: the sender hears the board instead of the other device hearing the call.
    bool Refused(Room r, RoomPlayer p, string method, Verdict verdict, TimeSpan now, out Task answer)
    {
        if (p.ShouldLog(time.GetTimestamp(), time.TimestampFrequency, out var skipped))
            log.LogWarning("room {Room}: refused '{Method}' of player {Player} in match {Match}: {Why} ({Skipped} more refused since the last report)",
                r.name, method, p.id, r.matchId, verdict.refusal, skipped);
        answer = SendBoard(r, p, now);
        return false;
    }

    // Under the room's lock.
    Task SendBoard(Room r, RoomPlayer p, TimeSpan now)
    {
        var referee = r.referee!;
        RemoteArgs.TryEncode([referee.Places(), referee.SideToMove, referee.SecondsLeft(now), referee.Moves], out var block, out _);
        return outbox.Send(p.connectionId, ToClient.Call, ["", MatchWire.OnlineView, MatchWire.Board, block]);
    }

    // Under the room's lock: the clock wakes at the turn's end (grace included), or not at all while it stands still.
    void ArmClock(Room r)
    {
        _ = SpectatorsSeeMatch(r);
        if (r.clock is null || r.referee is null) return;
        var due = r.referee.Deadline is { } d ? d - Now(r) + TimeSpan.FromMilliseconds(5) : Timeout.InfiniteTimeSpan;
        if (due != Timeout.InfiniteTimeSpan && due < TimeSpan.Zero) due = TimeSpan.Zero;
        // A timer waits a few weeks at most; one that wakes early finds the turn still on and sleeps again.
        if (due > MaxClockWait) due = MaxClockWait;
        r.clock.Change(due, Timeout.InfiniteTimeSpan);
    }

    async Task OnClock(Room r)
    {
        Task sent;
        lock (r.gate)
        {
            if (r.referee is not { } referee || r.settled) return;
            if (!referee.Tick(Now(r)))
            {
                ArmClock(r);
                return;
            }
            sent = Finish(r);
        }
        await sent.ConfigureAwait(false);
    }

    // Under the room's lock, once the referee's result stands: both devices hear it, and the coins follow at once.
    Task Finish(Room r)
    {
        var referee = r.referee!;
        var result = referee.Result!;
        r.settled = true;
        r.clock?.Dispose();
        r.clock = null;
        var batch = new Batch();
        RemoteArgs.TryEncode([result.Winner, result.How], out var block, out _);
        foreach (var other in r.players)
            if (!other.away) batch.Add(outbox.Send(other.connectionId, ToClient.Call, ["", MatchWire.OnlineView, MatchWire.Ended, block]));
        batch.Add(SpectatorsSeeMatch(r));
        OpenRematch(r, result, ref batch);
        var winner = result.Winner switch { 1 => r.side1, 2 => r.side2, _ => null };
        var outcome = new MatchOutcome(r.matchId!, winner, result.How, referee.RecordText(), (long)result.At.TotalMilliseconds);
        log.LogInformation("room {Room}: match {Match} ended after {Moves} moves: {How}, {Result}", r.name, r.matchId, referee.Moves, result.How,
            winner is null ? "drawn" : $"won by side {result.Winner} (user {winner})");
        if (fees is not null) _ = Task.Run(() => Settle(r.name, outcome));
        return batch.all;
    }

    async Task Settle(string room, MatchOutcome outcome)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await fees!.SettleAsync(outcome).ConfigureAwait(false);
                return;
            }
            catch (Exception e) when (attempt < 5)
            {
                log.LogWarning("room {Room}: match {Match} not settled yet (attempt {Attempt}): {Cause}", room, outcome.MatchId, attempt, e.GetBaseException().Message);
                await Task.Delay(TimeSpan.FromSeconds(attempt), time).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                log.LogError(e, "room {Room}: match {Match} could not be settled", room, outcome.MatchId);
                return;
            }
        }
    }

    // Under the room's lock: a player leaves a match that is still on, and loses it. While the other player's
    // connection is down, the one that dropped first loses when its wait ends instead.
    void LeftMatch(Room r, RoomPlayer p, string how, ref Batch batch)
    {
        LeftRematch(r, p, ref batch);
        if (r.referee is not { } referee || r.settled) return;
        if (how == MatchEnds.Left && r.players.Exists(x => x != p && x.away && !x.gone)) return;
        if (referee.Forfeit(SideOf(r, p), how, Now(r))) batch.Add(Finish(r));
    }
}
