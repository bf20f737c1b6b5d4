using System.Numerics;
using Threemill.Match;
using Threemill.Platform;
using Threemill.Turns;

namespace Threemill.Tests.Match;

/// <summary>The lines drawn on the board are the ways a piece may move, and the ways to win.</summary>
public sealed class BoardLinesTests
{
    /// <summary>The place at a world point, or 0.</summary>
    static int PlaceOf(Vector2 p)
    {
        for (var a = 1; a <= 9; a++)
            if (Vector2.Distance(BoardGeometry.PlaceAt(a), p) < 1e-3f) return a;
        return 0;
    }

    /// <summary>The neighbours along the drawn lines: each line's ends joined through every place it passes.</summary>
    static HashSet<(int, int)> DrawnSteps(Screen s)
    {
        var steps = new HashSet<(int, int)>();
        foreach (var line in s.FindComponents<Sprite>().Where(x => x.Shape == Shape2D.Line))
        {
            var start = line.Transform.Position;
            var end = start + line.LineEnd;
            Assert.NotEqual(0, PlaceOf(start));
            Assert.NotEqual(0, PlaceOf(end));
            // Every place on the segment, in order from start to end.
            var on = Enumerable.Range(1, 9)
                .Select(a => (a, t: Vector2.Dot(BoardGeometry.PlaceAt(a) - start, line.LineEnd) / line.LineEnd.LengthSquared()))
                .Where(x => x.t is >= -1e-4f and <= 1 + 1e-4f
                    && Vector2.Distance(start + x.t * line.LineEnd, BoardGeometry.PlaceAt(x.a)) < 1e-3f)
                .OrderBy(x => x.t).Select(x => x.a).ToArray();
            for (var k = 1; k < on.Length; k++)
            {
                steps.Add((on[k - 1], on[k]));
                steps.Add((on[k], on[k - 1]));
            }
        }
        return steps;
    }

    [Fact]
    public void Every_drawn_step_is_allowed_by_the_adjacency_table_and_every_allowed_move_is_drawn()
    {
        using var b = new MatchBoard();
        var drawn = DrawnSteps(b.h.Screen);
        var table = new int[4];
        for (var a = 1; a <= 9; a++)
        {
            if (a == MatchRules.CentrePlace)
            {
                // From the centre every place is open, and a line joins it to each.
                for (var to = 1; to <= 9; to++)
                    if (to != a) Assert.Contains((a, to), drawn);
                continue;
            }
            Adjacency.Fill(table, a);
            Assert.Contains(a, table); // a piece may be put back where it came from
            foreach (var to in table.Where(to => to != a)) Assert.Contains((a, to), drawn);
            foreach (var (from, to) in drawn.Where(s => s.Item1 == a)) Assert.True(Adjacency.Contains(table, to), $"line {from}-{to} is drawn but not a move");
        }
    }

    [Fact]
    public void Every_line_of_three_is_straight_and_each_has_one_checker_on_its_middle()
    {
        foreach (var (from, middle, to) in MatchRules.Lines)
            Assert.Equal(BoardGeometry.PlaceAt(middle), (BoardGeometry.PlaceAt(from) + BoardGeometry.PlaceAt(to)) / 2);
        Assert.Equal(8, MatchRules.Lines.Select(l => (Math.Min(l.from, l.to), l.middle, Math.Max(l.from, l.to))).Distinct().Count());

        bool IsLine(int from, int middle, int to) => MatchRules.Lines.Contains((from, middle, to)) || MatchRules.Lines.Contains((to, middle, from));
        using var b = new MatchBoard();
        var outer = b.h.Screen.FindComponents<brai>().ToArray();
        Assert.Equal(4, outer.Length);
        foreach (var c in outer) Assert.True(IsLine(c.p1!.a, c.GameObject.Require<pl>().a, c.p2!.a));
        var centre = Assert.Single(b.h.Screen.FindComponents<center>());
        var at = centre.GameObject.Require<pl>().a;
        Assert.Equal(MatchRules.CentrePlace, at);
        var pairs = new[] { (centre.f1, centre.l3), (centre.f2, centre.l2), (centre.f3, centre.l1), (centre.m1, centre.m3) };
        foreach (var (p, q) in pairs) Assert.True(IsLine(p!.a, at, q!.a));
        Assert.Equal(4, pairs.Select(x => Math.Min(x.Item1!.a, x.Item2!.a)).Distinct().Count());
    }
}
