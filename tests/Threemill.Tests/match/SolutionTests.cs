
/*
 * Checks the solved game table by recomputing it: each valid position's value must follow from the
 * rules or from the table's own values one move on, so a single wrong entry shows against its
 * neighbours. Beside that stand a count of the boards, a few known positions and the text notation
 * those positions are written in. The theories name a rule set as text, and Table turns the name
 * into the shared match solution or the standard one held here.
 */
namespace Threemill.Tests.Match;

public class SolutionTests
{
    /// <summary>
    /// Static, so it is built once: xUnit makes a new instance of the class for each test case.
    /// </summary>
    static readonly Solution standard = new(RuleSet.Standard);

    static Solution Table(string rules) => rules == "match" ? Solution.Match : standard;

    [Theory]
    [InlineData("match")]
    [InlineData("standard")]
    public void Every_value_is_the_best_over_its_successors_and_ended_positions_are_scored_by_the_lines(string rules)
    {
        var table = Table(rules);
        var checkedPositions = 0;
        // Twice the boards, since each one is indexed for either side to move; indices that make
        // no valid position are skipped and not counted.
        for (var i = 0; i < Position.Boards * 2; i++)
        {
            var p = Position.FromIndex(i);
            if (!p.Valid) continue;
            checkedPositions++;
            var value = table.Value(p);
            if (table.rules.End(p) is { } end)
            {
                Assert.Equal(end, value);
                continue;
            }
            var moves = table.rules.Moves(p);
            if (table.rules.passing) Assert.Contains(Move.Pass, moves);
            else Assert.DoesNotContain(Move.Pass, moves);
            if (moves.Count == 0)
            {
                Assert.Equal(Outcome.Lost(0), value);
                continue;
            }
            var after = moves.Select(m => table.Value(m.Apply(p))).ToList();
            Outcome expected;
            // A successor is valued for the side to move there, the opponent, so its loss is a win
            // here. The quickest win and the slowest loss are taken: successors "loss 0" and "loss
            // 2" give "win 1".
            if (after.Any(o => o.IsLoss)) expected = Outcome.Won(after.Where(o => o.IsLoss).Min(o => o.distance) + 1);
            else if (after.All(o => o.IsWin)) expected = Outcome.Lost(after.Max(o => o.distance) + 1);
            else expected = Outcome.Draw;
            Assert.True(expected == value, $"{p}: table says {value}, successors say {expected}");
        }
        Assert.Equal(table.size, checkedPositions);
    }

    [Fact]
    public void The_table_holds_every_board_with_at_most_three_pieces_a_side_for_either_side_to_move()
    {
        long boards = 0;
        for (var a = 0; a <= 3; a++)
            for (var b = 0; b <= 3; b++)
                boards += Choose(9, a) * Choose(9 - a, b);
        Assert.Equal(boards * 2, Solution.Match.size);
        // Passing lets every one of them come up from the empty board.
        Assert.Equal(Solution.Match.size, Solution.Match.reachable);
        Assert.True(standard.reachable < standard.size);

        // Multiplying before dividing keeps the integer result exact: Choose(9, 3) is Choose(8, 2)
        // * 9 / 3 = 28 * 9 / 3 = 84.
        static long Choose(int n, int k) => k == 0 ? 1 : Choose(n - 1, k - 1) * n / k;
    }

    [Theory]
    // Both lines stand as the last piece comes down: neither side wins.
    [InlineData("match", "111222.../1", "draw")]
    [InlineData("match", "11122.2../2", "loss 0")]
    [InlineData("match", "11122.2../1", "win 0")]
    // 6 to 3 makes 1-2-3.
    [InlineData("match", "11.221.2./1", "win 1")]
    // A line made while pieces are still in the trays does not count yet; the other side answers with its own.
    [InlineData("match", "11.22..../1", "draw")]
    [InlineData("standard", "11.22..../1", "win 1")]
    [InlineData("standard", "111.22.../2", "loss 0")]
    public void Known_positions_have_their_values(string rules, string position, string value)
    {
        Assert.Equal(value, Table(rules).Value(Position.Parse(position)).ToString());
    }

    [Theory]
    [InlineData("1.2..1..2/1")]
    [InlineData("........./2")]
    [InlineData("111222.../1")]
    public void Notation_reads_back_as_written(string text) => Assert.Equal(text, Position.Parse(text).ToString());

    [Theory]
    [InlineData("1111...../1")]   // four pieces of one side
    [InlineData("1.2..1..2/3")]   // no such side
    [InlineData("1.2..1..2")]     // no side to move
    [InlineData("1.2..x..2/1")]
    public void Notation_refuses_what_is_no_position(string text) => Assert.False(Position.TryParse(text, out _));
}
