using System.Globalization;
using System.Text;

namespace Threemill.Server.Matches;

/// <summary>
/// The service's own view of one paid match, built from the messages the room relays and from the service's clock,
/// by the same rules the devices play: which piece stands where, whose turn it is and since when, every move with its
/// time, and how the match ended. It judges each pick-up and set-down of a piece before the room relays it, passes a
/// turn whose time ran out, and ends the match on a line, a resignation, an agreed draw, the move limit or a forfeit.
///
/// Not thread-safe: the room calls it under its own lock. Times are from the match's start.
/// </summary>
public sealed class MatchReferee
{
    readonly RefereeRules rules;
    readonly int[] placeOf = new int[7];
    readonly int[] timeouts = new int[3];
    readonly List<RecordedMove> record = [];
    Position position;
    TimeSpan turnStart;
    TimeSpan? pausedAt;
    int offerFrom;

    public MatchReferee(RefereeRules rules, int opener = 2)
    {
        this.rules = rules;
        position = Position.Start(opener);
    }

    public Position Position => position;

    public int SideToMove => position.side;

    /// <summary>Moves made, placements included; turns that ran out are not moves.</summary>
    public int Moves { get; private set; }

    public IReadOnlyList<RecordedMove> Record => record;

    /// <summary>How the match ended, once it has.</summary>
    public MatchResult? Result { get; private set; }

    public bool Over => Result is not null;

    /// <summary>Where piece <paramref name="id"/> (1 to 6) stands, or 0 while it waits in its tray.</summary>
    public int PlaceOf(int id) => placeOf[id];

    /// <summary>When the turn under way runs out on the service's clock, grace included; null while paused or over.</summary>
    public TimeSpan? Deadline => Over || pausedAt is not null ? null : turnStart + rules.Turn + rules.Grace;

    /// <summary>Seconds left of the turn under way, as the devices count them (no grace).</summary>
    public float SecondsLeft(TimeSpan now)
    {
        var at = pausedAt ?? now;
        return (float)Math.Clamp((turnStart + rules.Turn - at).TotalSeconds, 0, rules.Turn.TotalSeconds);
    }

    /// <summary>The six places, in the form of the board message: "005000" is piece 3 on the centre.</summary>
    public string Places()
    {
        Span<char> c = stackalloc char[6];
        for (var id = 1; id <= 6; id++) c[id - 1] = (char)('0' + placeOf[id]);
        return new string(c);
    }

    /// <summary>The side of <paramref name="side"/>'s player picks piece <paramref name="piece"/> up.</summary>
    public Verdict PickUp(int side, int piece, TimeSpan now)
    {
        if (Judged(side, now) is { } early) return early;
        if (piece is < 1 or > 6) return Verdict.Refuse($"there is no piece {piece}");
        if (SideOf(piece) != side) return Verdict.Refuse($"piece {piece} is not side {side}'s");
        return Verdict.Relay;
    }

    /// <summary>Side <paramref name="side"/>'s piece <paramref name="piece"/> came to rest on place <paramref name="place"/>.</summary>
    public Verdict SetDown(int side, int piece, int place, TimeSpan now)
    {
        if (Judged(side, now) is { } early) return early;
        if (piece is < 1 or > 6 || place is < 1 or > 9) return Verdict.Refuse($"there is no piece {piece} or no place {place}");
        if (SideOf(piece) != side) return Verdict.Refuse($"piece {piece} is not side {side}'s");
        var from = placeOf[piece];
        // Put back where it was lifted from: no move, and the turn goes on.
        if (from == place) return Verdict.Relay;
        var move = new Move(from, place);
        if (!RuleSet.Match.Allows(position, move))
        {
            var why = position[place] != 0 ? $"place {place} is taken"
                : from == 0 ? "no piece may be placed now"
                : !position.AllDown ? "a piece stays put until all six are down"
                : $"place {place} cannot be reached from place {from}";
            return Verdict.Refuse(why);
        }
        position = move.Apply(position);
        placeOf[piece] = place;
        Moves++;
        timeouts[side] = 0;
        record.Add(new RecordedMove(side, piece, from, place, now));
        turnStart = now;
        if (RuleSet.Match.End(position) is not null)
        {
            var mine = position.HasLine(side);
            var theirs = position.HasLine(3 - side);
            End(mine && theirs ? 0 : mine ? side : 3 - side, mine && theirs ? MatchEnds.BothLines : MatchEnds.Line, now);
        }
        else if (MatchRules.LimitReached(Moves, rules.MoveLimit))
        {
            End(0, MatchEnds.Limit, now);
        }
        return Verdict.Relay;
    }

    /// <summary>Side <paramref name="side"/> resigns: the other wins.</summary>
    public Verdict Resign(int side, TimeSpan now)
    {
        if (Over) return Verdict.Refuse("the match is over");
        End(3 - side, MatchEnds.Resigned, now);
        return Verdict.Relay;
    }

    public Verdict Offer(int side)
    {
        if (Over) return Verdict.Refuse("the match is over");
        offerFrom = side;
        return Verdict.Relay;
    }

    /// <summary>Side <paramref name="side"/> answers the other side's offer; yes draws the match.</summary>
    public Verdict Answer(int side, bool yes, TimeSpan now)
    {
        if (Over) return Verdict.Refuse("the match is over");
        if (offerFrom != 3 - side) return Verdict.Refuse("there is no offer to answer");
        offerFrom = 0;
        if (yes) End(0, MatchEnds.Agreed, now);
        return Verdict.Relay;
    }

    /// <summary>Side <paramref name="side"/> is out of the match (<see cref="MatchEnds.Left"/> or <see cref="MatchEnds.Dropped"/>): the other wins.</summary>
    public bool Forfeit(int side, string how, TimeSpan now)
    {
        if (Over) return false;
        End(3 - side, how, now);
        return true;
    }

    /// <summary>Passes every turn that ran out by <paramref name="now"/>; true when that ended the match.</summary>
    public bool Tick(TimeSpan now)
    {
        var was = Over;
        while (Deadline is { } due && now >= due) TimeOut(now);
        return !was && Over;
    }

    /// <summary>A player's connection dropped: the turn's time stands still, as it does on the devices.</summary>
    public void Pause(TimeSpan now) => pausedAt ??= now;

    public void Resume(TimeSpan now)
    {
        if (pausedAt is not { } at) return;
        turnStart += now - at;
        pausedAt = null;
    }

    /// <summary>
    /// The moves as the record keeps them, one per turn: side, piece, from and to places (0 the tray), and the
    /// milliseconds from the start; a turn that ran out has piece and places 0: "2:4:0-5@1200 1:0:0-0@16000".
    /// </summary>
    public string RecordText()
    {
        var s = new StringBuilder();
        foreach (var m in record)
        {
            if (s.Length > 0) s.Append(' ');
            s.Append(CultureInfo.InvariantCulture, $"{m.side}:{m.piece}:{m.from}-{m.to}@{(long)m.at.TotalMilliseconds}");
        }
        return s.ToString();
    }

    // Checks every move passes first: the match still on, and the sender's turn. A side acting while the other's
    // turn is in its last moments (the devices' clocks run a little apart) shows that turn ran out on its device.
    Verdict? Judged(int side, TimeSpan now)
    {
        if (Over) return Verdict.Refuse("the match is over");
        if (side is not (1 or 2)) return Verdict.Refuse("not a player of this match");
        if (Tick(now)) return Verdict.Refuse("the match is over");
        if (side != position.side && pausedAt is null && now >= turnStart + rules.Turn - rules.Grace) TimeOut(now);
        if (Over) return Verdict.Refuse("the match is over");
        if (side != position.side) return Verdict.Refuse($"it is side {position.side}'s turn");
        return null;
    }

    void TimeOut(TimeSpan now)
    {
        var side = position.side;
        record.Add(new RecordedMove(side, 0, 0, 0, turnStart + rules.Turn));
        position = position.Passed;
        // The devices' next turn began when this one's time ran out there, not when the grace ended here.
        turnStart += rules.Turn;
        if (turnStart > now) turnStart = now;
        if (++timeouts[side] >= rules.StallTurns) End(3 - side, MatchEnds.Stalled, now);
    }

    /// <summary>Moves made in a record as <see cref="RecordText"/> writes it; turns that ran out (piece 0) are not moves.</summary>
    public static int MovesIn(string recordText)
    {
        var moves = 0;
        foreach (var turn in recordText.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            if (!turn.AsSpan(turn.IndexOf(':') + 1).StartsWith("0:")) moves++;
        return moves;
    }

    void End(int winner, string how, TimeSpan now) => Result = new MatchResult(winner, how, now);

    static int SideOf(int piece) => piece <= 3 ? 1 : 2;
}

/// <summary>The match's clock and limits as the service applies them.</summary>
public sealed record RefereeRules(TimeSpan Turn, TimeSpan Grace, int StallTurns, int MoveLimit);

/// <summary>One turn of the record: a move of a piece, or a turn that ran out (piece 0).</summary>
public readonly record struct RecordedMove(int side, int piece, int from, int to, TimeSpan at);

/// <summary>The winning side (0: drawn), how the match ended, and when.</summary>
public sealed record MatchResult(int Winner, string How, TimeSpan At);

/// <summary>Whether a message goes on to the other device, or is refused (and why).</summary>
public readonly record struct Verdict(bool relayed, string? refusal)
{
    public static readonly Verdict Relay = new(true, null);

    public static Verdict Refuse(string why) => new(false, why);
}
