using System.Diagnostics;

namespace Threemill.Rules;

/// <summary>
/// The game solved: every position's value for the side to move (won, drawn or lost) and the
/// number of turns to the end under best play, found by working back from the ended positions.
/// A position is lost when every move leads to a position won for the other side, won when some
/// move leads to one lost for it, and drawn when neither ever settles (play can go round for ever).
/// Wins are counted by the shortest way, losses by the longest.
/// </summary>
public sealed class Solution
{
    public readonly RuleSet rules;
    readonly sbyte[] kinds;
    readonly byte[] distances;

    /// <summary>Positions in the table (boards with at most three pieces a side, either side to move).</summary>
    public int size { get; }

    /// <summary>Positions that can come up in a game from the empty board, whoever opens.</summary>
    public int reachable { get; }

    public TimeSpan buildTime { get; }

    static readonly Lazy<Solution> match = new(() => new Solution(RuleSet.Match));

    /// <summary>The table for this game's own rules, built once on first use.</summary>
    public static Solution Match => match.Value;

    public Solution(RuleSet rules)
    {
        var clock = Stopwatch.StartNew();
        this.rules = rules;
        var n = Position.Boards * 2;
        kinds = new sbyte[n];
        distances = new byte[n];
        var valid = new bool[n];
        var resolved = new bool[n];
        var pending = new int[n];

        // Successors of every position, deduplicated, in one flat array.
        var start = new int[n + 1];
        var next = new List<int>(n * 8);
        var moves = new List<Move>(24);
        var queue = new int[n];
        int head = 0, tail = 0;
        for (var i = 0; i < n; i++)
        {
            start[i] = next.Count;
            var p = Position.FromIndex(i);
            if (!p.Valid) continue;
            valid[i] = true;
            size++;
            if (rules.End(p) is { } end)
            {
                Settle(i, end);
                continue;
            }
            moves.Clear();
            rules.AddMoves(p, moves);
            var from = next.Count;
            foreach (var m in moves)
            {
                var j = m.Apply(p).Index;
                var seen = false;
                for (var k = from; k < next.Count; k++) seen |= next[k] == j;
                if (!seen) next.Add(j);
            }
            pending[i] = next.Count - from;
            // No move at all (only without passing): the side that cannot move has lost.
            if (pending[i] == 0) Settle(i, Outcome.Lost(0));
        }
        start[n] = next.Count;

        // Who leads to each position.
        var backStart = new int[n + 1];
        foreach (var j in next) backStart[j + 1]++;
        for (var i = 0; i < n; i++) backStart[i + 1] += backStart[i];
        var back = new int[next.Count];
        var fill = (int[])backStart.Clone();
        for (var i = 0; i < n; i++)
            for (var k = start[i]; k < start[i + 1]; k++) back[fill[next[k]]++] = i;

        // In order of distance: a lost position makes each predecessor won one turn later; a won
        // one makes a predecessor lost once all its moves are known to be won for the other side.
        while (head < tail)
        {
            var j = queue[head++];
            var d = distances[j] + 1;
            for (var k = backStart[j]; k < backStart[j + 1]; k++)
            {
                var i = back[k];
                if (resolved[i]) continue;
                if (kinds[j] == Outcome.Loss) Settle(i, Outcome.Won(d));
                else if (--pending[i] == 0) Settle(i, Outcome.Lost(d));
            }
        }

        // Reachable from the empty board with either side opening.
        var reached = new bool[n];
        var stack = new Stack<int>();
        foreach (var s in (ReadOnlySpan<int>)[Position.Empty1.Index, Position.Empty2.Index])
        {
            reached[s] = true;
            stack.Push(s);
        }
        while (stack.Count > 0)
        {
            var i = stack.Pop();
            reachable++;
            for (var k = start[i]; k < start[i + 1]; k++)
                if (!reached[next[k]])
                {
                    reached[next[k]] = true;
                    stack.Push(next[k]);
                }
        }
        buildTime = clock.Elapsed;

        void Settle(int i, Outcome o)
        {
            resolved[i] = true;
            kinds[i] = (sbyte)o.kind;
            distances[i] = (byte)o.distance;
            // Only decided positions travel backwards; a drawn end has no effect on its predecessors
            // beyond never settling them.
            if (o.kind != Outcome.DrawKind) queue[tail++] = i;
        }
    }

    /// <summary>The value of <paramref name="p"/> for its side to move.</summary>
    public Outcome Value(Position p)
    {
        if (!p.Valid) throw new ArgumentException($"no such position: {p}", nameof(p));
        var i = p.Index;
        return new Outcome(kinds[i], distances[i]);
    }

    /// <summary>The value of playing <paramref name="m"/> at <paramref name="p"/>, for the side that plays it.</summary>
    public Outcome After(Position p, Move m)
    {
        var o = Value(m.Apply(p)).Flipped;
        return o.IsDraw ? o : o with { distance = o.distance + 1 };
    }
}
