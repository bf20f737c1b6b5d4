using Threemill.Match;
using Threemill.Turns;

namespace Threemill.Tests.Match;

/// <summary>The solved table's rules against the match board's own: the same moves are taken and refused.</summary>
public class SameRulesTests
{
    [Theory]
    [InlineData("", "4>5", true)]                      // any free place first
    [InlineData("4>5", "1>5", false)]                  // a taken place holds its piece
    [InlineData("4>5 1>1", "4>2", false)]              // a placed piece stays put while pieces are in the trays
    [InlineData("4>5 1>1 5>9", "1>3", false)]
    [InlineData(MatchBoard.Opening, "4>9", false)]     // corner to the far corner
    [InlineData(MatchBoard.Opening, "4>7", false)]     // corner to the opposite corner
    [InlineData(MatchBoard.Opening, "4>5", true)]      // corner to the centre
    [InlineData(MatchBoard.Opening, "5>7", true)]      // edge to a corner beside it
    [InlineData(MatchBoard.Opening, "5>9", false)]     // edge to a corner not beside it
    [InlineData(MatchBoard.Opening, "6>9", true)]
    [InlineData(MatchBoard.Opening, "6>5", true)]
    [InlineData(MatchBoard.Opening + " 6>5", "1>4", false)] // onto a taken place
    [InlineData(MatchBoard.Opening + " 6>5", "2>3", false)]
    [InlineData(MatchBoard.Opening + " 6>5", "3>9", true)]
    [InlineData(MatchBoard.Opening + " 6>5 3>9", "6>7", true)]  // from the centre anywhere free
    [InlineData(MatchBoard.Opening + " 6>5 3>9", "4>6", true)]  // corner to the edge beside it, freed
    [InlineData(MatchBoard.Opening + " 6>5 3>9", "5>2", false)] // edge to edge
    public void A_move_is_taken_on_the_board_exactly_when_the_table_allows_it(string setup, string move, bool allowed)
    {
        using var b = new MatchBoard();
        var p = Position.Start(2);
        var where = new int[7];
        foreach (var (id, place) in MatchBoard.Moves(setup))
        {
            b.Drop(id, place);
            b.Settle();
            var m = new Move(where[id], place);
            Assert.True(RuleSet.Match.Allows(p, m), $"setup move {id}>{place} refused by the table at {p}");
            p = m.Apply(p);
            where[id] = place;
        }
        var (piece, to) = MatchBoard.Moves(move).Single();
        Assert.Equal(p.side, piece <= 3 ? 1 : 2);
        var before = b.At(piece);
        var chose = b.Turns.chose;
        b.Drop(piece, to);
        b.Settle();
        var taken = b.Turns.chose != chose;
        Assert.Equal(allowed, taken);
        Assert.Equal(taken ? BoardGeometry.PlaceAt(to) : before, b.At(piece));
        Assert.Equal(allowed, RuleSet.Match.Allows(p, new Move(where[piece], to)));
    }

    [Fact]
    public void The_match_screen_records_each_turn_as_it_is_played()
    {
        using var b = new MatchBoard(swapid: 1);
        b.Play(MatchBoard.Opening + " 6>5");
        // A turn that runs out is a pass.
        b.Turns.lefttime = 0.05f;
        b.Settle();
        b.Play("6>8");
        Assert.True(MoveRecord.TryRead(b.h.Prefs.GetString(Threemill.Economy.Keys.lastmatch), out var opener, out var player, out var moves));
        Assert.Equal((2, 1), (opener, player));
        Assert.Equal("0-3 0-1 0-4 0-2 0-8 0-6 8-5 p 5-8", string.Join(' ', moves.Select(m => m.Code)));
    }
}
