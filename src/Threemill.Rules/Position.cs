namespace Threemill.Rules;

/// <summary>
/// The game as the solved table sees it: which side holds each of the nine places, and the side to
/// move. A side's pieces not on the board are still in its tray. <see cref="board"/> holds place a's
/// owner (0 free, 1 or 2) in base-3 digit a − 1.
/// Written as nine characters, places 1 to 9 row by row ('.', '1', '2'), then '/' and the side to move:
/// "1.2..1..2/1".
/// </summary>
public readonly record struct Position(int board, int side)
{
    public const int Boards = 19683; // 3^9
    static readonly int[] pow = [1, 3, 9, 27, 81, 243, 729, 2187, 6561];

    public static readonly Position Empty1 = new(0, 1), Empty2 = new(0, 2);

    public static Position Start(int opener) => new(0, opener);

    /// <summary>The side holding place <paramref name="a"/> (1 to 9), or 0.</summary>
    public int this[int a] => board / pow[a - 1] % 3;

    public Position With(int a, int owner) => this with { board = board + (owner - this[a]) * pow[a - 1] };

    public Position Passed => this with { side = 3 - side };

    public int OnBoard(int s)
    {
        var n = 0;
        for (var a = 1; a <= 9; a++)
            if (this[a] == s) n++;
        return n;
    }

    public int InHand(int s) => 3 - OnBoard(s);

    /// <summary>All six pieces are on the board: the placement is over.</summary>
    public bool AllDown => OnBoard(1) == 3 && OnBoard(2) == 3;

    public bool Valid => side is 1 or 2 && board is >= 0 and < Boards && OnBoard(1) <= 3 && OnBoard(2) <= 3;

    /// <summary>Dense index into the table: board and side.</summary>
    public int Index => board * 2 + side - 1;

    public static Position FromIndex(int index) => new(index / 2, index % 2 + 1);

    public bool HasLine(int s)
    {
        foreach (var (from, middle, to) in MatchRules.Lines)
            if (this[from] == s && this[middle] == s && this[to] == s) return true;
        return false;
    }

    public override string ToString()
    {
        Span<char> c = stackalloc char[11];
        for (var a = 1; a <= 9; a++) c[a - 1] = this[a] switch { 1 => '1', 2 => '2', _ => '.' };
        c[9] = '/';
        c[10] = (char)('0' + side);
        return new string(c);
    }

    public static bool TryParse(string? text, out Position position)
    {
        position = default;
        if (text is null || text.Length != 11 || text[9] != '/' || text[10] is not ('1' or '2')) return false;
        var p = new Position(0, text[10] - '0');
        for (var a = 1; a <= 9; a++)
        {
            var owner = text[a - 1] switch { '.' => 0, '1' => 1, '2' => 2, _ => -1 };
            if (owner < 0) return false;
            p = p.With(a, owner);
        }
        if (!p.Valid) return false;
        position = p;
        return true;
    }

    public static Position Parse(string text) =>
        TryParse(text, out var p) ? p : throw new FormatException($"not a position: {text}");
}

/// <summary>
/// One turn: a piece from the tray (<see cref="from"/> 0) or from place <see cref="from"/> onto place
/// <see cref="to"/>, or a pass (<see cref="to"/> 0), which is what a turn that runs out of time is.
/// </summary>
public readonly record struct Move(int from, int to)
{
    public static readonly Move Pass = new(0, 0);

    public bool IsPass => to == 0;

    public Position Apply(Position p)
    {
        if (IsPass) return p.Passed;
        var next = from == 0 ? p : p.With(from, 0);
        return next.With(to, p.side).Passed;
    }

    /// <summary>"pass", "place 5" for a piece from the tray, "3 to 5" for a move on the board.</summary>
    public override string ToString() => IsPass ? "pass" : from == 0 ? $"place {to}" : $"{from} to {to}";

    /// <summary>The short form kept in a record of moves: "p", "0-5", "3-5".</summary>
    public string Code => IsPass ? "p" : $"{from}-{to}";

    public static bool TryParseCode(string code, out Move move)
    {
        move = Pass;
        if (code == "p") return true;
        var dash = code.IndexOf('-');
        if (dash < 0 || !int.TryParse(code.AsSpan(0, dash), out var f) || !int.TryParse(code.AsSpan(dash + 1), out var t)) return false;
        if (f is < 0 or > 9 || t is < 1 or > 9 || f == t) return false;
        move = new Move(f, t);
        return true;
    }
}
