
namespace Threemill.Screens;

/// <summary>
/// The computer's choice of move at three levels, all read off the solved table.
/// Easy plays at random but never misses a win in one; medium plays the best move most of the
/// time; perfect never loses, wins by the shortest way when the player errs, holds out longest when
/// lost, and in a drawn position prefers moves that leave the player the most ways to go wrong.
/// The computer passes only when passing is what its level picked as best, or it has nothing else.
/// </summary>
public sealed class Computer
{
    public const int Easy = 0, Medium = 1, Perfect = 2;
    public static readonly string[] LevelNames = ["Easy", "Medium", "Perfect"];

    /// <summary>How often medium plays a move at random instead of the best one.</summary>
    public const double MediumSlip = 0.25;

    public readonly int level;
    readonly Solution table;
    readonly Random random;

    public Computer(int level, Random? random = null, Solution? table = null)
    {
        this.level = level;
        this.table = table ?? Solution.Match;
        this.random = random ?? new Random();
    }

    /// <summary>The move to play at <paramref name="p"/>, which must not be over.</summary>
    public Move Choose(Position p)
    {
        var moves = table.rules.Moves(p);
        if (moves.Count == 0) throw new InvalidOperationException($"no move at {p}");
        foreach (var m in moves)
            if (table.After(p, m) is { IsWin: true, distance: 1 }) return m;
        return level switch
        {
            Easy => AtRandom(moves),
            Medium => random.NextDouble() < MediumSlip ? AtRandom(moves) : Best(p, moves),
            _ => Best(p, moves),
        };
    }

    Move AtRandom(List<Move> moves)
    {
        var real = moves.Where(m => !m.IsPass).ToList();
        return real.Count > 0 ? real[random.Next(real.Count)] : moves[random.Next(moves.Count)];
    }

    Move Best(Position p, List<Move> moves)
    {
        var top = int.MinValue;
        var best = new List<Move>();
        foreach (var m in moves)
        {
            var s = Rank(p, m);
            if (s > top)
            {
                top = s;
                best.Clear();
            }
            if (s == top) best.Add(m);
        }
        return best[random.Next(best.Count)];
    }

    /// <summary>The table's score first; among equal draws, the player's count of losing replies; a real move before a pass.</summary>
    int Rank(Position p, Move m)
    {
        var outcome = table.After(p, m);
        var rank = outcome.Score * 256;
        if (outcome.IsDraw)
        {
            var next = m.Apply(p);
            foreach (var reply in table.rules.Moves(next))
                if (table.After(next, reply).IsLoss) rank += 2;
        }
        if (!m.IsPass) rank += 1;
        return rank;
    }
}
