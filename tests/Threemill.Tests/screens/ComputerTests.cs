/*
 * Checks the computer player against the solved table in Solution.Match, which supplies the legal
 * moves, the end test and the value of a position. Some tests play whole games through
 * OfflineGame, some walk through position indexes, and one uses a single fixed board. The two
 * helper players supply opposition of different strength, and fixed seeds make a failure
 * repeatable. An outcome is read for the side to move, so a winning move shows up as a loss in the
 * position it leads to.
 */
using Threemill.Screens;
using Threemill.Turns;

namespace Threemill.Tests.Screens;

public class ComputerTests
{
    static readonly Solution table = Solution.Match;

    /// <summary>Any legal move.</summary>
    static Move RandomPlayer(Position p, Random r)
    {
        // The list must not be empty: Next(0) gives 0 and the index would then throw.
        var moves = table.rules.Moves(p);
        return moves[r.Next(moves.Count)];
    }

    /// <summary>Takes a win in one, avoids handing one over, otherwise plays at random.</summary>
    static Move GreedyPlayer(Position p, Random r)
    {
        var moves = table.rules.Moves(p);
        foreach (var m in moves)
            if (table.rules.End(m.Apply(p)) is { IsLoss: true }) return m;
        // Looks one reply ahead: a move is dropped when some answer to it would leave this player
        // to move in a lost position.
        var safe = moves.Where(m =>
        {
            var q = m.Apply(p);
            return !table.rules.Moves(q).Any(reply => table.rules.End(reply.Apply(q)) is { IsLoss: true });
        }).ToList();
        // When no move is safe the full list is used, so there is still something to pick from.
        var pool = safe.Count > 0 ? safe : moves;
        return pool[r.Next(pool.Count)];
    }

    [Theory]
    [InlineData("random")]
    [InlineData("greedy")]
    public void The_perfect_level_never_loses(string opponent)
    {
        var random = new Random(11);
        var computer = new Computer(Computer.Perfect, new Random(12));
        Func<Position, Random, Move> other = opponent == "random" ? RandomPlayer : GreedyPlayer;
        int won = 0, drawn = 0;
        for (var game = 0; game < 1500; game++)
        {
            // Opener and computer side run through their four pairings: games 0 to 3 give (1,1),
            // (2,1), (1,2) and (2,2), so 1500 games hold 375 of each.
            var opener = game % 2 + 1;
            var side = (game / 2) % 2 + 1;
            var g = new OfflineGame(opener);
            while (!g.Over)
                Assert.True(g.Play(g.position.side == side ? computer.Choose(g.position) : other(g.position, random)));
            Assert.NotEqual(3 - side, g.Winner);
            if (g.Winner == side) won++;
            else drawn++;
        }
        // Against a random player the perfect level also takes the wins offered.
        if (opponent == "random") Assert.True(won > drawn, $"{won} won, {drawn} drawn");
    }

    [Fact]
    public void The_perfect_level_converts_every_won_position_within_its_distance()
    {
        var random = new Random(5);
        var computer = new Computer(Computer.Perfect, new Random(6));
        for (var i = 0; i < Position.Boards * 2; i++)
        {
            var start = Position.FromIndex(i);
            // Distance 0 means the game is already decided, which leaves nothing to convert.
            if (!start.Valid || table.Value(start) is not { IsWin: true, distance: > 0 } value) continue;
            var p = start;
            var turns = 0;
            while (table.rules.End(p) is null)
            {
                // The computer plays only for the side that started with the win. Turns of both
                // sides count, so a distance of 3 allows computer, opponent, computer.
                p = (p.side == start.side ? computer.Choose(p) : RandomPlayer(p, random)).Apply(p);
                turns++;
                Assert.True(turns <= value.distance, $"{start} ({value}) still going after {turns} turns");
            }
            Assert.Equal(Outcome.Lost(0), table.rules.End(p));
            Assert.NotEqual(start.side, p.side);
        }
    }

    [Fact]
    public void When_lost_the_perfect_level_holds_out_longest()
    {
        for (var i = 0; i < Position.Boards * 2; i++)
        {
            var p = Position.FromIndex(i);
            if (!p.Valid || table.Value(p) is not { IsLoss: true, distance: > 0 } value) continue;
            var m = new Computer(Computer.Perfect, new Random(i)).Choose(p);
            // The value includes the distance, so equality also rules out a move that loses
            // sooner.
            Assert.Equal(value, table.After(p, m));
        }
    }

    [Theory]
    [InlineData(Computer.Easy)]
    [InlineData(Computer.Medium)]
    [InlineData(Computer.Perfect)]
    public void Every_level_takes_a_win_in_one(int level)
    {
        // Side 1 holds places 1, 2 and 6 with 3 empty, so 6 to 3 completes the row 1-2-3.
        var p = Position.Parse("11.221.2./1");
        for (var seed = 0; seed < 50; seed++)
            Assert.Equal(new Move(6, 3), new Computer(level, new Random(seed)).Choose(p));
    }

    [Fact]
    public void Easy_and_medium_leave_wins_on_the_table_that_perfect_takes()
    {
        // Over many games from the empty board, the weaker levels make mistakes the table can see.
        int Mistakes(int level)
        {
            var computer = new Computer(level, new Random(level + 1));
            var n = 0;
            for (var game = 0; game < 200; game++)
            {
                var g = new OfflineGame(game % 2 + 1);
                // Seeding by game number gives the three levels the same series of opponent seeds.
                var random = new Random(game);
                while (!g.Over)
                {
                    var p = g.position;
                    var m = p.side == 1 ? computer.Choose(p) : RandomPlayer(p, random);
                    // A mistake is a move whose value scores below the best the position offered,
                    // so p is read before Play changes the game.
                    if (p.side == 1 && table.After(p, m).Score < table.Value(p).Score) n++;
                    g.Play(m);
                }
            }
            return n;
        }
        var easy = Mistakes(Computer.Easy);
        var medium = Mistakes(Computer.Medium);
        Assert.Equal(0, Mistakes(Computer.Perfect));
        Assert.True(medium > 0 && easy > medium, $"easy {easy}, medium {medium}");
    }
}
