using Threemill.Turns;

namespace Threemill.Tests.Turns;

public class OfflineGameTests
{
    static Move M(string code) => Move.TryParseCode(code, out var m) ? m : throw new FormatException(code);

    static OfflineGame Played(int opener, string moves)
    {
        var g = new OfflineGame(opener);
        foreach (var code in moves.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            Assert.True(g.Play(M(code)), $"{code} refused at {g.position}");
        return g;
    }

    [Fact]
    public void The_same_position_with_the_same_side_to_move_a_third_time_draws()
    {
        var g = Played(1, "0-5 0-1 p");
        Assert.False(g.Over);
        // 0-5 0-1 leaves side 1 to move at ".1..2..../1"... and passing twice brings it back.
        g.Play(Move.Pass);
        Assert.False(g.Over);
        g.Play(Move.Pass);
        g.Play(Move.Pass);
        Assert.True(g.Over);
        Assert.Equal(OfflineGame.Drawn, g.result);
        Assert.Equal(OfflineGame.DrawByRepeat, g.drawReason);
        Assert.Equal(0, g.Winner);
        Assert.False(g.Play(Move.Pass));
    }

    [Fact]
    public void Sixty_turns_without_an_end_draw_on_the_sixtieth()
    {
        // A walk that never ends a game and never meets a position a third time.
        var random = new Random(7);
        for (var attempt = 0; attempt < 200; attempt++)
        {
            var g = new OfflineGame(2);
            var seen = new Dictionary<Position, int> { [g.position] = 1 };
            while (g.moves.Count < OfflineGame.TurnsForDraw)
            {
                var options = g.rules.Moves(g.position)
                    .Where(m => g.rules.End(m.Apply(g.position)) is null && seen.GetValueOrDefault(m.Apply(g.position)) < 2).ToList();
                if (options.Count == 0) break;
                var m = options[random.Next(options.Count)];
                Assert.False(g.Over, $"ended after {g.moves.Count} turns");
                Assert.True(g.Play(m));
                seen[g.position] = seen.GetValueOrDefault(g.position) + 1;
            }
            if (g.moves.Count < OfflineGame.TurnsForDraw) continue;
            Assert.True(g.Over);
            Assert.Equal(OfflineGame.DrawByLength, g.drawReason);
            return;
        }
        Assert.Fail("no walk of sixty turns found");
    }

    [Theory]
    // Side 1 has 1-2-3 before the last piece; side 2 then closes 7-8-9: both lines, a draw.
    [InlineData(1, "0-1 0-7 0-2 0-8 0-3 0-9", OfflineGame.Drawn)]
    // Side 1 has its line; side 2's last piece goes elsewhere: side 1 wins as lines start to count.
    [InlineData(1, "0-1 0-7 0-2 0-8 0-3 0-5", OfflineGame.Won1)]
    // A line on the board after the placement wins for the side that moved.
    [InlineData(2, "0-1 0-2 0-4 0-5 0-8 0-6 8-7", OfflineGame.Won2)]
    public void Lines_end_the_game_only_once_all_six_pieces_are_down(int opener, string moves, int result)
    {
        var g = Played(opener, moves);
        Assert.Equal(result, g.result);
        var before = Played(opener, string.Join(' ', moves.Split(' ')[..^1]));
        Assert.False(before.Over);
    }

    [Theory]
    [InlineData("0-5", "0-5")]      // onto a taken place
    [InlineData("0-5", "5-1")]      // a piece of the other side
    [InlineData("0-5 0-1", "5-2")]  // a placed piece stays put while pieces are in the trays
    public void Moves_the_rules_refuse_change_nothing(string moves, string refused)
    {
        var g = Played(1, moves);
        var at = g.position;
        Assert.False(g.Play(M(refused)));
        Assert.Equal(at, g.position);
        Assert.Equal(moves.Split(' ').Length, g.moves.Count);
    }
}
