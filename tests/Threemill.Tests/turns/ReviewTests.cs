using Threemill.Turns;

namespace Threemill.Tests.Turns;

public class ReviewTests
{
    /// <summary>
    /// A code that cannot be parsed throws, so a typing error in a test does not pass as a shorter
    /// game.
    /// </summary>
    static List<Move> Moves(string codes) =>
        codes.Split(' ').Select(c => Move.TryParseCode(c, out var m) ? m : throw new FormatException(c)).ToList();

    // Side 1 on 1, 2, 6 and side 2 on 4, 5, 8 after six placements; side 1 to move wins with 6 to 3.
    const string Setup = "0-1 0-4 0-2 0-5 0-6 0-8";

    [Fact]
    public void A_missed_win_is_marked_with_the_move_that_won()
    {
        // Side 1 holds 1, 2 and 6, so 6 to 3 would have closed 1-2-3. Going to 9 instead makes
        // this seventh move the missed win.
        var review = new Review(1, Moves(Setup + " 6-9"), player: 1, opponent: "the computer");
        var missed = review.steps[^1];
        Assert.Equal(Outcome.Won(1), missed.valueBefore);
        Assert.False(missed.valueAfter.IsWin);
        Assert.Equal("A win in 1 was here: 6 to 3", missed.mark);
        Assert.Equal("you win in 1", Review.Describe(missed.valueBefore));
        Assert.Single(review.Marked, s => s.number == 7);
    }

    [Fact]
    public void The_move_that_gave_the_game_away_is_marked_for_whoever_made_it()
    {
        // Side 1's third piece on 6 (instead of blocking 4-5-6 or waiting) hands side 2 a win in 3;
        // side 2's last piece on 8 then throws that away again.
        var moves = Moves(Setup);
        var table = Solution.Match;
        Assert.True(table.Value(Position.Parse("11.22..../1")).IsDraw);
        Assert.True(table.After(Position.Parse("11.22..../1"), new Move(0, 6)).IsLoss);

        var asSide1 = new Review(1, moves, player: 1, opponent: "your opponent");
        Assert.Equal("This let your opponent win", asSide1.steps[4].mark);
        Assert.Equal("drawn", Review.Describe(asSide1.steps[4].valueBefore));
        Assert.Equal("you lose in 3", Review.Describe(asSide1.steps[4].valueAfter));
        Assert.Equal("Your opponent missed a win in 3 (place 3)", asSide1.steps[5].mark);
        Assert.Equal("you win in 1", Review.Describe(asSide1.steps[5].valueAfter));

        var asSide2 = new Review(1, moves, player: 2, opponent: "the computer");
        Assert.Equal("This let you win", asSide2.steps[4].mark);
        Assert.Equal("A win in 3 was here: place 3", asSide2.steps[5].mark);
        Assert.Equal(["A win in 3 was here: place 3"], asSide2.Marked.Where(s => s.side == 2).Select(s => s.mark));

        // Someone who did not play reads the same marks with the sides' names in place of "you".
        var onlooker = new Review(1, moves, player: 2, opponent: "Red", onlooker: "Blue");
        Assert.Equal("This let Blue win", onlooker.steps[4].mark);
        Assert.Equal("Blue missed a win in 3 (place 3)", onlooker.steps[5].mark);
        Assert.Equal("Blue wins in 3", onlooker.Says(onlooker.steps[4].valueAfter));
        Assert.Equal("drawn", onlooker.Says(onlooker.steps[4].valueBefore));
        Assert.Equal(Review.Describe(asSide2.steps[4].valueAfter), asSide2.Says(asSide2.steps[4].valueAfter));
    }

    [Fact]
    public void Best_play_is_never_marked()
    {
        // The perfect computer against itself from the empty board: nothing changes the outcome.
        var g = new OfflineGame(2);
        // The fixed seed makes the computer's choices, and so the game, the same on every run.
        var computer = new Threemill.Screens.Computer(Threemill.Screens.Computer.Perfect, new Random(3));
        while (!g.Over) g.Play(computer.Choose(g.position));
        var review = new Review(2, g.moves, player: 1, opponent: "the computer");
        Assert.Equal(g.moves.Count, review.steps.Count);
        Assert.Empty(review.Marked);
        // A game drawn from the empty board must keep a drawn value before every step; a single
        // win or loss would mean that a move had changed the outcome.
        Assert.All(review.steps, s => Assert.True(s.valueBefore.IsDraw));
    }
}
