/*
 * Plays the offline game screen from the outside, with taps, drags and frames, and compares what
 * it shows with the OfflineGame beneath and with the solved table. The nested fixture writes the
 * preferences, loads the screen and runs a frame; a test then taps "start game" before it reads
 * Game. Turns go in through Drag or by waiting, and UntilTurn runs frames until the game has
 * recorded one. Tests that write a stored match afterwards load the screen again so that it is
 * picked up.
 */
using System.Numerics;
using Threemill.Economy;
using Threemill.Match;
using Threemill.Platform;
using Threemill.Screens;
using Threemill.Shell;
using Threemill.Turns;

namespace Threemill.Tests.Screens;

/// <summary>The offline game screen on one headless device: the player drags, the computer answers.</summary>
public class OfflineScreenTests
{
    /// <summary>
    /// Owns the harness and disposes of it, so a test holds this object in a using.
    /// </summary>
    sealed class Offline : IDisposable
    {
        public readonly Harness h = new(ScreenTable.All);

        /// <summary>
        /// As the tests below use it, open 0 lets the player begin, 1 lets the computer begin and 2
        /// alternates from game to game.
        /// </summary>
        public Offline(int level = Computer.Perfect, int side = 1, int open = 0)
        {
            h.Prefs.SetInt(Keys.offlinelevel, level);
            h.Prefs.SetInt(Keys.offlineside, side);
            h.Prefs.SetInt(Keys.offlineopen, open);
            h.Load(ScreenId.OfflineGame);
            // Set after loading, when the component exists, and before the first frame, so that
            // frame already runs with the fixed seed.
            Play.seed = 99;
            h.Frame();
        }

        /// <summary>
        /// Looked up again at each read, so after a reload it gives the new screen's component and
        /// not the old one.
        /// </summary>
        public offlineplay Play => h.Find<offlineplay>();
        public OfflineGame Game => Play.game!;
        public touchc Piece(int id) => h.Get<touchc>($"piece {id}");

        /// <summary>Drags the player's piece that makes <paramref name="m"/> and lets go.</summary>
        public void Drag(Move m)
        {
            // Pieces 1 to 3 belong to side 1 and 4 to 6 to side 2: side * 3 - 2 gives the first
            // id, 1 or 4. The piece is found by where it lies now, and the lowest id wins if
            // several match, as in the tray. First throws if no piece lies on the move's starting
            // place.
            var side = Play.player;
            var id = Enumerable.Range(side * 3 - 2, 3).First(i =>
                MoveRecord.PlaceUnder(Piece(i).Transform.Position) == m.from);
            h.DragWorld(Piece(id).Transform.Position, BoardGeometry.PlaceAt(m.to));
        }

        /// <summary>Frames until the game has one more turn in it, or is over.</summary>
        public void UntilTurn()
        {
            // The count is taken on entry, so call this before the awaited turn is recorded;
            // called later, it would wait for the turn after. The end of the game also stops the
            // wait, since no further turn would come.
            var n = Game.moves.Count;
            Assert.True(h.RunUntil(() => Game.moves.Count > n || Game.Over, 20f), $"no turn after {n} at {Game.position}");
        }

        public void Dispose() => h.Dispose();
    }

    [Fact]
    public void A_game_against_the_perfect_computer_ends_without_a_loss_for_it_and_touches_no_coins()
    {
        using var o = new Offline();
        // Gives the last checks a known start: the value must still be 0 after a game that may
        // well be lost.
        o.h.Prefs.SetInt(Keys.youlost, 0);
        Assert.True(o.h.Shown("setup"));
        Assert.Equal(1, o.h.Prefs.GetInt(Keys.offline));
        o.h.Tap("start game");
        Assert.Equal(offlineplay.Playing, o.Play.state);
        Assert.False(o.h.Shown("setup"));

        var random = new Random(4);
        var table = Solution.Match;
        var seen = new List<Move>();
        var timedOut = false;
        while (!o.Game.Over)
        {
            var p = o.Game.position;
            // The side whose turn the screen runs must match the side to move in the game, checked
            // before each turn.
            Assert.Equal(p.side, o.Play.turns!.chose);
            if (p.side == o.Play.player)
            {
                // The table counts a pass among the moves, but a pass cannot be dragged, so it is
                // taken out here.
                var moves = table.rules.Moves(p).Where(m => !m.IsPass).ToList();
                if (!timedOut && moves.Count > 0)
                {
                    // Hold a piece until the turn runs out: it goes back and the turn is a pass.
                    timedOut = true;
                    var id = Enumerable.Range(o.Play.player * 3 - 2, 3).First(i => MoveRecord.PlaceUnder(o.Piece(i).Transform.Position) == moves[0].from);
                    var start = o.Piece(id).Transform.Position;
                    o.h.TouchDownWorld(start);
                    o.h.Frames(2);
                    o.h.TouchMoveWorld(start + new Vector2(0.3f, 0.4f));
                    o.UntilTurn();
                    // The finger lifts only after the turn has run out, so this late release must
                    // not drop the piece on a place or add a move.
                    o.h.TouchUp();
                    o.h.Run(0.5f);
                    // The pass must still be the last move after the extra half second, so the
                    // computer may not have answered by then.
                    Assert.Equal(Move.Pass, o.Game.moves[^1]);
                    Assert.Equal(start, o.Piece(id).Transform.Position);
                    Assert.Equal(PieceState.Locked, o.Piece(id).each);
                    seen.Add(Move.Pass);
                    continue;
                }
                if (moves.Count == 0)
                {
                    // Nothing to move while the other side still has pieces in its tray: the turn runs out.
                    o.UntilTurn();
                    Assert.Equal(Move.Pass, o.Game.moves[^1]);
                    seen.Add(Move.Pass);
                    continue;
                }
                // The player moves at random with a fixed seed, so the course of the game can be
                // repeated.
                var m = moves[random.Next(moves.Count)];
                o.Drag(m);
                o.UntilTurn();
                Assert.Equal(m, o.Game.moves[^1]);
                seen.Add(m);
            }
            else
            {
                o.UntilTurn();
                seen.Add(o.Game.moves[^1]);
            }
            // The board the pieces show is the game's position.
            o.h.Run(0.3f);
            // The list is indexed by piece id, so slot 0 is filled with null and pieces 1 to 6
            // follow. Only the board is compared, not the side to move, and a finished game is
            // left out.
            if (!o.Game.Over) Assert.Equal(o.Game.position.board, MoveRecord.Read(Enumerable.Range(0, 7).Select(i => i == 0 ? null : o.Piece(i)).ToList(), 1).board);
        }
        // Guards against a game in which the held-piece branch was never reached.
        Assert.True(timedOut);
        // Equal lists show that no turn slipped in between two waits and that none was recorded
        // twice.
        Assert.Equal(seen, o.Game.moves);
        // Nobody beats the perfect level.
        Assert.NotEqual(o.Play.player, o.Game.Winner);
        Assert.Equal(offlineplay.Over, o.Play.state);

        // The player's win was ruled out above, so two results remain. The word is seen from the
        // player's side and also picks the statistics key.
        var outcome = o.Game.Winner == o.Play.computerSide ? "lost" : "drawn";
        Assert.True(o.h.Shown(outcome == "lost" ? "loser banner" : "draw banner"));
        Assert.Equal(1, o.h.Prefs.GetInt(Keys.offlinestat(Computer.Perfect, outcome)));
        // The result box follows the banner only after EndWait, so the run goes slightly past it.
        o.h.Run(offlineplay.EndWait + 0.1f);
        Assert.True(o.h.Shown("game over"));
        Assert.Equal(ScreenId.OfflineGame, o.h.Screen.Index);
        Assert.Equal(0, o.h.Prefs.GetInt(Keys.youlost));
        Assert.Equal(0, o.h.Prefs.GetInt(Keys.rewaerset));

        o.h.Tap("review game");
        var review = o.h.Find<offlinereview>();
        Assert.True(o.h.Shown("review panel"));
        // The review hides the playing pieces while it is open; closing it must bring them back
        // along with the result box.
        Assert.False(o.h.Shown("piece 1"));
        Assert.Equal(o.Game.moves.Count, review.review!.steps.Count);
        o.h.Tap("review close");
        Assert.True(o.h.Shown("game over"));
        Assert.True(o.h.Shown("piece 1"));

        o.h.Tap("play again");
        o.h.Frame();
        Assert.True(o.h.Shown("setup"));
        // The one game just played is the whole record, so either the drawn or the lost count is 1
        // and the others stay 0.
        Assert.Equal(outcome == "lost" ? "Perfect: won 0 · drawn 0 · lost 1" : "Perfect: won 0 · drawn 1 · lost 0", o.h.Get<UiText>("stats 2").Text);
    }

    [Fact]
    public void The_computer_opens_when_chosen_and_the_players_pieces_wait_locked()
    {
        using var o = new Offline(Computer.Easy, side: 2, open: 1);
        o.h.Tap("start game");
        // The player took side 2, which leaves side 1 and pieces 1 to 3 to the computer.
        Assert.Equal(1, o.Play.computerSide);
        Assert.Equal(1, o.Play.turns!.chose);
        for (var id = 1; id <= 6; id++) Assert.Equal(PieceState.Locked, o.Piece(id).each);
        o.UntilTurn();
        var first = o.Game.moves[0];
        Assert.False(first.IsPass);
        Assert.Equal(2, o.Play.turns.chose);
        o.h.Run(0.3f);
        // The computer's piece glided onto the place it chose.
        Assert.Contains(first.to, Enumerable.Range(1, 3).Select(i => MoveRecord.PlaceUnder(o.Piece(i).Transform.Position)));
        // Once the computer has moved, the locks swap: the player's three pieces can be touched
        // and the computer's cannot.
        for (var id = 4; id <= 6; id++) Assert.Equal(PieceState.Touchable, o.Piece(id).each);
        for (var id = 1; id <= 3; id++) Assert.Equal(PieceState.Locked, o.Piece(id).each);
    }

    [Fact]
    public void The_pass_button_ends_the_players_turn_as_running_out_of_time_does()
    {
        using var o = new Offline(Computer.Easy);
        o.h.Tap("start game");
        Assert.True(o.h.Shown("pass"));
        // Not while a piece is held: the drag would be cut short.
        o.h.TouchDownWorld(o.Piece(1).Transform.Position);
        o.h.Frames(2);
        // Called directly because the one finger is busy holding the piece and cannot tap the
        // button.
        o.Play.pass();
        o.h.Frames(2);
        Assert.Equal(1, o.Play.turns!.chose);
        o.h.TouchUp();
        o.h.Run(0.5f);
        // Letting go where the piece was picked up is not a turn, so the refused pass and the drag
        // both leave the list empty.
        Assert.Empty(o.Game.moves);
        o.h.Tap("pass");
        o.h.Frame();
        // Checked after a single frame, before the computer's answer could join the list.
        Assert.Equal([Move.Pass], o.Game.moves);
        Assert.Equal(2, o.Play.turns.chose);
        // The computer's turn is not the player's to pass.
        o.Play.pass();
        o.h.Frames(2);
        Assert.Equal(2, o.Play.turns.chose);
    }

    [Fact]
    public void In_turns_the_opener_alternates_from_game_to_game()
    {
        using var o = new Offline(Computer.Easy, side: 1, open: 2);
        var openers = new List<int>();
        for (var k = 0; k < 3; k++)
        {
            o.h.Tap("start game");
            openers.Add(o.Game.opener);
            // Leaves the game unfinished and loads the screen anew, so the alternation has to
            // outlive the screen and cannot depend on a game being completed.
            o.h.Load(ScreenId.OfflineGame);
            o.h.Frame();
        }
        Assert.Equal([1, 2, 1], openers);
    }

    [Fact]
    public void The_last_online_match_opens_in_the_review_with_its_marked_move()
    {
        using var o = new Offline();
        // Side 2 played the match; its last piece on 8 threw away a win in 3.
        o.h.Prefs.SetString(Keys.lastmatch, "1|2|0-1 0-4 0-2 0-5 0-6 0-8 6-3");
        // The record holds opener, player and the turns as from-to, with 0 for the tray. Side 1
        // fills 1, 2 and 6, side 2 fills 4, 5 and 8, and 6-3 then completes 1-2-3. Loading again
        // is needed because the fixture loaded the screen before the record existed.
        o.h.Load(ScreenId.OfflineGame);
        o.h.Frame();
        Assert.True(o.h.Shown("review last match"));
        o.h.Tap("review last match");
        var view = o.h.Find<offlinereview>();
        Assert.Equal(5, view.step); // the first marked turn
        // Turn 5 is the opponent's 0-6, which blocks 4-5-6 but leaves place 3 open to the player.
        Assert.Equal("This let you win", o.h.Get<UiText>("review mark").Text);
        o.h.Tap("review mark button");
        // The button goes on to the next marked turn, the player's own 0-8.
        Assert.Equal(6, view.step);
        Assert.Equal("A win in 3 was here: place 3", o.h.Get<UiText>("review mark").Text);
        // The marker shows where the piece really went, place 8, while the text names the better
        // place 3.
        Assert.Equal(BoardGeometry.PlaceAt(8), o.h.Get<Sprite>("review to").Transform.Position);
        o.h.Tap("review next");
        Assert.Contains("Your opponent: 6 to 3", o.h.Get<UiText>("review title").Text);
        // Values are told from the player's side even though the opponent made this turn.
        Assert.Equal("Before: you lose in 1  →  After: you have lost", o.h.Get<UiText>("review values").Text);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_player_s_own_tray_is_at_the_bottom_and_the_status_clear_of_the_pass_control(int side)
    {
        using var o = new Offline(Computer.Easy, side);
        var cam = o.h.Screen.MainCamera!;
        Assert.Equal(side == 1, o.Play.turned);
        // Choosing the other side turns the view before the game starts.
        o.h.Tap(side == 1 ? "side blue" : "side red");
        // The view is turned for side 1 only. Tapping the other side and then the first again ends
        // on the side under test, so the checks below also cover a view that was turned twice.
        Assert.Equal(side != 1, o.Play.turned);
        o.h.Tap(side == 1 ? "side red" : "side blue");
        o.h.Tap("start game");

        // Canvas rows grow downwards, so a value above half the height lies in the lower half.
        // Trays are looked up by piece id, and pieces 1 and 4 stand for the two sides.
        float CanvasY(int id) => cam.WorldToScreenPoint(BoardGeometry.TrayAt(id)).Y;
        var own = side == 1 ? 1 : 4;
        var other = side == 1 ? 4 : 1;
        Assert.True(CanvasY(own) > Theme.H / 2 && CanvasY(other) < Theme.H / 2, $"own tray at {CanvasY(own)}, the other at {CanvasY(other)}");
        // The home button stays in the top left corner, its word upright with the view.
        var home = cam.WorldToScreenPoint(o.h.Get<Sprite>("home button").Transform.Position);
        Assert.True(Vector2.Distance(home, offlineplay.HomeCorner) < 1f, $"home button at {home}");
        Assert.Equal(cam.Transform.Rotation, o.h.Get<Sprite>("home button").Transform.Rotation);
        Assert.Equal(cam.Transform.Rotation, o.h.Get<Sprite>("side 1 label").Transform.Rotation);

        var status = o.h.Get<UiText>("hint");
        var pass = o.h.Get<UiPanel>("pass");
        Assert.Contains(side == 1 ? "you are Red" : "you are Blue", status.Text);
        // A graphic's position is its centre, so half the width is added or taken off to get the
        // edge.
        var statusRight = status.Transform.Position.X + status.Size.X / 2;
        var passLeft = pass.Transform.Position.X - pass.Size.X / 2;
        Assert.True(statusRight <= passLeft, $"status to {statusRight}, pass from {passLeft}");
        Assert.True(status.Transform.Position.Y + status.Size.Y / 2 <= Theme.BannerTop);
    }

    [Fact]
    public void The_review_shows_the_place_numbers_it_names_and_says_so_when_nothing_is_marked()
    {
        using var o = new Offline();
        // A game of best moves only: no turn changes the outcome.
        var game = new OfflineGame(1);
        for (var k = 0; k < 6; k++) Assert.True(game.Play(Review.Best(Solution.Match, game.position)));
        var record = MoveRecord.Write(1, 1, game.moves);
        Assert.True(MoveRecord.TryRead(record, out var opener, out var player, out var moves));
        // Checks the premise first: if a best move were marked, the button below would jump to it
        // and the test would prove something else.
        Assert.Empty(new Review(opener, moves, player, "x").Marked);
        o.h.Prefs.SetString(Keys.lastmatch, record);
        o.h.Load(ScreenId.OfflineGame);
        o.h.Frame();
        // The numbers belong to the review, so they stay hidden before it opens and again after it
        // closes.
        Assert.False(o.h.Shown("review number 5"));
        o.h.Tap("review last match");
        for (var a = 1; a <= 9; a++)
        {
            var number = o.h.Get<Sprite>($"review number {a}");
            Assert.True(number.GameObject.ActiveInHierarchy);
            Assert.Equal(a.ToString(System.Globalization.CultureInfo.InvariantCulture), number.Label);
            // Beside its own place, nearer to it than to any other.
            var near = Enumerable.Range(1, 9).MinBy(b => Vector2.Distance(BoardGeometry.PlaceAt(b), number.Transform.Position));
            Assert.Equal(a, near);
        }
        var view = o.h.Find<offlinereview>();
        var step = view.step;
        o.h.Tap("review mark button");
        // With nothing marked the button has nowhere to go: the step stays put and only the text
        // changes.
        Assert.Equal(step, view.step);
        Assert.Equal(offlinereview.NoneMarked, o.h.Get<UiText>("review mark").Text);
        o.h.Tap("review close");
        Assert.False(o.h.Shown("review number 5"));
    }
}
