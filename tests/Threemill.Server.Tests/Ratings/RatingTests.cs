using Threemill.Server.Matches;
using Threemill.Server.Ratings;

namespace Threemill.Server.Tests;

/// <summary>The Glicko-2 calculator on its own: the published worked example, draws, and a deviation growing with time away.</summary>
public class RatingTests
{
    [Fact]
    public void Glickmans_worked_example_comes_out_to_two_decimals()
    {
        var player = new Rating(1500, 200, 0.06);
        var after = Glicko2.Rate(player,
            [new RatedGame(new Rating(1400, 30, 0.06), 1), new RatedGame(new Rating(1550, 100, 0.06), 0), new RatedGame(new Rating(1700, 300, 0.06), 0)],
            tau: 0.5);
        // The paper rounds its steps to four places and so prints 1464.06; unrounded, the same steps give 1464.0507.
        Assert.Equal(1464.06, after.Value, 0.01);
        Assert.Equal(151.52, after.Deviation, 0.01);
        Assert.Equal(0.05999, after.Volatility, 0.00001);
    }

    public static TheoryData<double, double, double, double, int> Draws => new()
    {
        // Player, opponent (rating, deviation), and which way a draw moves the player's rating.
        { 1500, 350, 1500, 350, 0 },
        { 1400, 80, 1600, 80, 1 },
        { 1700, 60, 1500, 200, -1 },
    };

    [Theory]
    [MemberData(nameof(Draws))]
    public void A_draw_counts_half_moving_the_lower_rated_player_up_and_the_higher_down(double r, double rd, double opponentR, double opponentRd, int sign)
    {
        var before = new Rating(r, rd, 0.06);
        var after = Glicko2.Rate(before, [new RatedGame(new Rating(opponentR, opponentRd, 0.06), 0.5)], 0.5);
        if (sign == 0) Assert.Equal(r, after.Value, 6);
        else Assert.Equal(sign, Math.Sign(after.Value - r));
        Assert.True(after.Deviation < Glicko2.Rate(before, [], 0.5).Deviation, "a game played is surer than a period without one");
        // The two sides of one draw move by amounts of opposite sign.
        var other = Glicko2.Rate(new Rating(opponentR, opponentRd, 0.06), [new RatedGame(before, 0.5)], 0.5);
        Assert.True((after.Value - r) * (other.Value - opponentR) <= 0);
    }

    [Fact]
    public void The_deviation_grows_with_time_away_until_the_rating_is_provisional_again_but_never_past_a_new_players()
    {
        var settled = new Rating(1800, 50, 0.06);
        Assert.Equal(settled, Glicko2.AfterIdle(settled, 0, 350));
        var month = Glicko2.AfterIdle(settled, 30, 350);
        var year = Glicko2.AfterIdle(settled, 365, 350);
        Assert.InRange(month.Deviation, 50.01, 110);
        Assert.True(year.Deviation > month.Deviation);
        Assert.Equal((1800, 0.06), (year.Value, year.Volatility));
        Assert.Equal("1800", Threemill.Wire.RatingWire.Show(month.Value, month.Deviation));
        Assert.Equal("1800?", Threemill.Wire.RatingWire.Show(year.Value, year.Deviation));
        Assert.Equal(350, Glicko2.AfterIdle(settled, 1_000_000, 350).Deviation, 6);
        // One rating period without games grows the deviation by the same rule.
        Assert.Equal(Glicko2.AfterIdle(settled, 1, 350).Deviation, Glicko2.Rate(settled, [], 0.5).Deviation, 9);
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("2:4:0-5@1200", 1)]
    [InlineData("2:4:0-5@1200 1:0:0-0@16000 2:5:0-1@17000", 2)]
    public void Turns_that_ran_out_are_not_counted_as_moves(string record, int moves) =>
        Assert.Equal(moves, MatchReferee.MovesIn(record));
}
