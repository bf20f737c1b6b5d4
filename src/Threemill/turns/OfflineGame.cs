
namespace Threemill.Turns;

/// <summary>
/// One game against the computer, move by move: the position, what was played, and how it ended.
/// Besides a line, the game ends drawn when the same position with the same side to move comes up
/// for the third time, or after 60 turns in all (a pass is a turn).
/// </summary>
public sealed class OfflineGame
{
    public const int RepeatsForDraw = 3, TurnsForDraw = 60;

    /// <summary>How a game stands: still on, won by a side, or drawn (and why).</summary>
    public const int Playing = 0, Won1 = 1, Won2 = 2, Drawn = 3;

    public const string DrawByLines = "both sides have a line", DrawByRepeat = "the same position came up three times",
        DrawByLength = "60 turns played";

    public readonly RuleSet rules;
    public readonly int opener;
    public Position position { get; private set; }
    public int result { get; private set; }
    /// <summary>Why a drawn game was drawn; empty otherwise.</summary>
    public string drawReason { get; private set; } = "";
    public readonly List<Move> moves = [];
    readonly Dictionary<Position, int> seen = [];

    public OfflineGame(int opener, RuleSet? rules = null)
    {
        this.opener = opener;
        this.rules = rules ?? RuleSet.Match;
        position = Position.Start(opener);
        seen[position] = 1;
    }

    public bool Over => result != Playing;

    /// <summary>The side that won, or 0 while playing and after a draw.</summary>
    public int Winner => result is Won1 or Won2 ? result : 0;

    /// <summary>Plays <paramref name="m"/> for the side to move; false (and nothing changes) if it is not allowed.</summary>
    public bool Play(Move m)
    {
        if (Over || !rules.Allows(position, m)) return false;
        moves.Add(m);
        position = m.Apply(position);
        seen[position] = seen.GetValueOrDefault(position) + 1;
        if (rules.End(position) is { } end)
        {
            if (end.IsDraw) Draw(DrawByLines);
            else result = end.IsWin ? position.side : 3 - position.side;
        }
        else if (seen[position] >= RepeatsForDraw) Draw(DrawByRepeat);
        else if (moves.Count >= TurnsForDraw) Draw(DrawByLength);
        return true;
    }

    /// <summary>The position before turn <paramref name="k"/> (0-based); <see cref="moves"/>.Count gives the last one.</summary>
    public Position Before(int k)
    {
        var p = Position.Start(opener);
        for (var i = 0; i < k; i++) p = moves[i].Apply(p);
        return p;
    }

    void Draw(string why)
    {
        result = Drawn;
        drawReason = why;
    }
}
