namespace Threemill.Rules;

/// <summary>
/// The rules a table is solved under. <see cref="Match"/> is how the board of this game plays: a
/// piece from the tray goes to any free place and then stays put until all six pieces are down,
/// lines count only from then on, and a turn that runs out of time passes. <see cref="Standard"/>
/// is the common form of the game, kept for comparison: a line wins the moment it stands, and
/// every turn is a move (a side left without one has lost).
/// </summary>
public sealed record RuleSet(bool linesAtOnce, bool passing)
{
    public static readonly RuleSet Match = new(linesAtOnce: false, passing: true);
    public static readonly RuleSet Standard = new(linesAtOnce: true, passing: false);

    /// <summary>
    /// Whether the game is over at <paramref name="p"/>, and how it ended for the side to move.
    /// Both sides holding a line when lines start to count (the last piece set down between two
    /// lines) is scored as a draw.
    /// </summary>
    public Outcome? End(Position p)
    {
        if (!linesAtOnce && !p.AllDown) return null;
        var mine = p.HasLine(p.side);
        var theirs = p.HasLine(3 - p.side);
        if (mine && theirs) return Outcome.Draw;
        if (mine) return Outcome.Won(0);
        if (theirs) return Outcome.Lost(0);
        return null;
    }

    /// <summary>Every move the side to move has at <paramref name="p"/> (none once the game is over).</summary>
    public List<Move> Moves(Position p)
    {
        var moves = new List<Move>(24);
        AddMoves(p, moves);
        return moves;
    }

    public void AddMoves(Position p, List<Move> moves)
    {
        if (End(p) is not null) return;
        var s = p.side;
        if (p.AllDown)
        {
            for (var from = 1; from <= 9; from++)
            {
                if (p[from] != s) continue;
                for (var to = 1; to <= 9; to++)
                    if (to != from && p[to] == 0 && MayStep(from, to)) moves.Add(new Move(from, to));
            }
        }
        else if (p.InHand(s) > 0)
        {
            // A piece already down stays put until the last one is down.
            for (var to = 1; to <= 9; to++)
                if (p[to] == 0) moves.Add(new Move(0, to));
        }
        if (passing) moves.Add(Move.Pass);
    }

    /// <summary>Whether <paramref name="m"/> is one of the moves at <paramref name="p"/>.</summary>
    public bool Allows(Position p, Move m) => Moves(p).Contains(m);

    /// <summary>A piece on the board steps along the adjacency table; from the centre it goes anywhere.</summary>
    public static bool MayStep(int from, int to) => steps[from * 10 + to];

    static readonly bool[] steps = StepTable();

    static bool[] StepTable()
    {
        var t = new bool[100];
        var row = new int[4];
        for (var from = 1; from <= 9; from++)
        {
            if (from != 5) Adjacency.Fill(row, from);
            for (var to = 1; to <= 9; to++) t[from * 10 + to] = from == 5 || Adjacency.Contains(row, to);
        }
        return t;
    }
}

/// <summary>A position's value for the side to move, with the number of turns to the end under best play.</summary>
public readonly record struct Outcome(int kind, int distance)
{
    public const int Loss = -1, DrawKind = 0, Win = 1;

    public static readonly Outcome Draw = new(DrawKind, 0);
    public static Outcome Won(int n) => new(Win, n);
    public static Outcome Lost(int n) => new(Loss, n);

    public bool IsWin => kind == Win;
    public bool IsLoss => kind == Loss;
    public bool IsDraw => kind == DrawKind;

    /// <summary>The same outcome seen from the other side, one turn earlier or later.</summary>
    public Outcome Flipped => new(-kind, distance);

    /// <summary>"win 3", "loss 4", "draw".</summary>
    public override string ToString() => kind switch { Win => $"win {distance}", Loss => $"loss {distance}", _ => "draw" };

    /// <summary>How good this is for its side: any win beats any draw beats any loss; sooner wins, later losses.</summary>
    public int Score => kind switch { Win => 1000 - distance, Loss => -1000 + distance, _ => 0 };
}
