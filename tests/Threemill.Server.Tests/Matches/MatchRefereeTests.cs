using Threemill.Server.Matches;

namespace Threemill.Server.Tests;

/// <summary>The referee on its own: moves judged by the match's rules, turns passed on its clock, and every way a match ends.</summary>
public class MatchRefereeTests
{
    static readonly TimeSpan Turn = TimeSpan.FromSeconds(15), Grace = TimeSpan.FromSeconds(2);

    static MatchReferee Referee(int moveLimit = 60) => new(new RefereeRules(Turn, Grace, 3, moveLimit));

    static TimeSpan S(double seconds) => TimeSpan.FromSeconds(seconds);

    /// <summary>Plays "piece>place" moves one second apart, each by the side that owns the piece; all must be taken.</summary>
    static TimeSpan Play(MatchReferee r, string moves, TimeSpan at = default)
    {
        foreach (var m in moves.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (piece, place) = (m[0] - '0', m[2] - '0');
            at += S(1);
            var v = r.SetDown(piece <= 3 ? 1 : 2, piece, place, at);
            Assert.True(v.relayed, $"{m} refused: {v.refusal}");
        }
        return at;
    }

    // Side 2 opens. After it all six are down, with no line: side 2 on 1, 2 and 9, side 1 on 3, 4 and 8.
    const string Opening = "4>1 1>3 5>2 2>4 6>9 3>8";

    [Theory]
    [InlineData("", 1, 1, 5, "it is side 2's turn")]                 // not its turn
    [InlineData("", 2, 1, 5, "not side 2's")]                        // not its piece
    [InlineData("4>5", 1, 1, 5, "taken")]                            // onto a taken place
    [InlineData("4>5 1>1", 2, 4, 2, "stays put")]                    // a placed piece during the placement
    [InlineData(Opening, 2, 6, 7, "cannot be reached")]              // corner to a corner
    [InlineData(Opening, 2, 5, 6, "cannot be reached")]              // edge to edge
    [InlineData(Opening, 2, 4, 3, "taken")]
    [InlineData(Opening, 2, 7, 5, "no piece 7")]
    [InlineData(Opening, 2, 4, 0, "no place 0")]
    public void An_illegal_set_down_is_refused_and_changes_nothing(string setup, int side, int piece, int place, string why)
    {
        var r = Referee();
        var at = Play(r, setup);
        var before = (r.Places(), r.SideToMove, r.Moves, r.Record.Count);

        var v = r.SetDown(side, piece, place, at + S(1));

        Assert.False(v.relayed);
        Assert.Contains(why, v.refusal);
        Assert.Equal(before, (r.Places(), r.SideToMove, r.Moves, r.Record.Count));
        Assert.False(r.Over);
    }

    [Fact]
    public void Legal_moves_pass_the_turn_and_a_piece_put_back_where_it_was_is_no_move()
    {
        var r = Referee();
        var at = Play(r, Opening);
        Assert.Equal("348129", r.Places());
        Assert.Equal((6, 2), (r.Moves, r.SideToMove));
        // Only the side to move picks up, and only its own pieces.
        Assert.True(r.PickUp(2, 4, at).relayed);
        Assert.False(r.PickUp(1, 1, at).relayed);
        Assert.False(r.PickUp(2, 1, at).relayed);
        Assert.True(r.SetDown(2, 5, 2, at).relayed);
        Assert.Equal((6, 2), (r.Moves, r.SideToMove));
        Play(r, "6>6 1>5", at);
        Assert.Equal("548126", r.Places());
        Assert.Equal((8, 2), (r.Moves, r.SideToMove));
        Assert.Equal("2:4:0-1@1000", r.RecordText().Split(' ')[0]);
        Assert.Equal("1:1:3-5@8000", r.RecordText().Split(' ')[^1]);
    }

    [Fact]
    public void A_line_counts_only_once_all_six_are_down_and_then_ends_the_match_for_its_side()
    {
        var r = Referee();
        // Side 2 holds the top row while side 1 still has a piece in its tray.
        var at = Play(r, "4>1 1>4 5>2 2>7 6>3");
        Assert.False(r.Over);
        Play(r, "3>9", at);
        Assert.Equal(new MatchResult(2, MatchEnds.Line, at + S(1)), r.Result);
        Assert.False(r.SetDown(2, 4, 5, at + S(2)).relayed);
    }

    [Fact]
    public void A_turn_passes_on_the_service_s_clock_after_the_grace_and_three_in_a_row_lose_the_match()
    {
        var r = Referee();
        var at = Play(r, Opening); // side 2 to move from 6 s on
        Assert.False(r.Tick(at + Turn + Grace - S(0.1)));
        Assert.Equal(2, r.SideToMove);
        Assert.False(r.Tick(at + Turn + Grace));
        Assert.Equal(1, r.SideToMove);
        // The devices' next turn began when the first ran out there, not when the grace ended here.
        Assert.Equal(15f, r.SecondsLeft(at + Turn), 3);

        // Side 1 moves each time; side 2 lets its turns run out. A move in between starts the count again.
        at = Play(r, "3>7", at + Turn);
        Assert.False(r.Tick(at + Turn + Grace));
        at = Play(r, "3>8", at + Turn);
        at = Play(r, "6>6 3>7", at);
        Assert.False(r.Over);
        for (var i = 0; i < 2; i++)
        {
            Assert.False(r.Tick(at + Turn + Grace));
            at = Play(r, i == 0 ? "3>8" : "3>7", at + Turn);
        }
        Assert.True(r.Tick(at + Turn + Grace));
        Assert.Equal((1, MatchEnds.Stalled), (r.Result!.Winner, r.Result.How));
    }

    [Fact]
    public void The_side_not_to_move_acting_in_the_last_moments_of_the_other_s_turn_shows_that_turn_ran_out()
    {
        var r = Referee();
        // Side 2's first turn ran out on the devices at 15 s; side 1 places at 14 s on the service's clock.
        Assert.False(r.SetDown(1, 1, 5, S(12)).relayed);
        Assert.True(r.SetDown(1, 1, 5, S(14)).relayed);
        Assert.Equal("500000", r.Places());
        Assert.Equal(2, r.SideToMove);
        Assert.Equal("2:0:0-0@15000", r.RecordText().Split(' ')[0]);
    }

    [Fact]
    public void A_paused_match_s_clock_stands_still()
    {
        var r = Referee();
        r.Pause(S(5));
        Assert.False(r.Tick(S(100)));
        Assert.Null(r.Deadline);
        Assert.Equal(10f, r.SecondsLeft(S(100)), 3);
        r.Resume(S(100));
        Assert.Equal(10f, r.SecondsLeft(S(100)), 3);
        Assert.False(r.Tick(S(111.9)));
        Assert.Equal(2, r.SideToMove);
        r.Tick(S(112));
        Assert.Equal(1, r.SideToMove);
    }

    public static TheoryData<string, Func<MatchReferee, bool>, int, string> Endings => new()
    {
        { "a resignation", r => r.Resign(1, S(1)).relayed, 2, MatchEnds.Resigned },
        { "an accepted offer", r => r.Offer(2).relayed && r.Answer(1, true, S(2)).relayed, 0, MatchEnds.Agreed },
        { "leaving", r => r.Forfeit(2, MatchEnds.Left, S(1)), 1, MatchEnds.Left },
        { "a drop past the wait", r => r.Forfeit(1, MatchEnds.Dropped, S(1)), 2, MatchEnds.Dropped },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_match_ends_on_its_players_word_and_only_once(string what, Func<MatchReferee, bool> end, int winner, string how)
    {
        var r = Referee();
        Assert.True(end(r), what);
        Assert.Equal((winner, how), (r.Result!.Winner, r.Result.How));
        // Nothing after the end changes it.
        Assert.False(r.Forfeit(1, MatchEnds.Left, S(3)));
        Assert.False(r.Resign(2, S(3)).relayed);
        Assert.Equal((winner, how), (r.Result.Winner, r.Result.How));
    }

    [Fact]
    public void An_offer_is_answered_only_by_the_other_side_and_a_declined_one_is_gone()
    {
        var r = Referee();
        Assert.False(r.Answer(1, true, S(1)).relayed);
        r.Offer(2);
        Assert.False(r.Answer(2, true, S(1)).relayed);
        Assert.True(r.Answer(1, false, S(1)).relayed);
        Assert.False(r.Answer(1, true, S(2)).relayed);
        Assert.False(r.Over);
    }

    [Fact]
    public void The_move_limit_draws_but_a_line_on_the_last_move_wins()
    {
        var limited = Referee(moveLimit: 7);
        Play(limited, Opening);
        Assert.False(limited.Over);
        Play(limited, "6>6", S(20));
        Assert.Equal((0, MatchEnds.Limit), (limited.Result!.Winner, limited.Result.How));

        var won = Referee(moveLimit: 8);
        var at = Play(won, "4>1 1>2 5>3 2>5 6>7 3>9");
        // Side 2 steps 3>6; side 1 steps 9>8: 2-5-8 for side 1 on the eighth move, the limit.
        Play(won, "5>6 3>8", at);
        Assert.Equal((1, MatchEnds.Line), (won.Result!.Winner, won.Result.How));
    }
}
