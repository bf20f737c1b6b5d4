/*
 * Drives the pieces of a match board with simulated touches and checks picking up, dragging,
 * dropping, putting back and the rule for which place may take a piece. Each test builds its own
 * MatchBoard, so no state passes between tests. A test touches, runs frames or settles the board,
 * and then reads positions, locks and the turn. The tests of the snap rule skip the touches and
 * set a piece's fields by hand before they ask looper. Positions that went through physics are
 * compared with Vec2Tolerance, which other test classes share, while snapped and returned ones
 * must match exactly.
 */
using System.Numerics;
using Threemill.Match;
using Threemill.Platform;

namespace Threemill.Tests.Match;

public class PieceTests
{
    /// <summary>
    /// Drops here are expected to be refused, so the point must stay out of reach of all nine
    /// places.
    /// </summary>
    static readonly Vector2 OffBoard = new(7.4f, 0.6f);

    [Fact]
    public void A_touch_that_begins_off_every_piece_starts_nothing()
    {
        using var b = new MatchBoard();
        var before = b.At(4);
        // The centre is empty on a new board, so this touch begins on no piece, and the later move
        // and release must not grab one.
        b.h.TouchDownWorld(BoardGeometry.PlaceAt(5));
        b.h.Frame();
        b.MoveTo(BoardGeometry.PlaceAt(6));
        b.Release();
        for (var id = 1; id <= 6; id++)
        {
            Assert.False(b.Piece(id).moveAllowed);
            Assert.Equal(0, b.Piece(id).mai);
        }
        Assert.Equal(before, b.At(4));
        Assert.Equal(0, b.Tracker.addresses[4]);
    }

    [Fact]
    public void A_touch_on_a_locked_piece_starts_nothing()
    {
        using var b = new MatchBoard();
        var start = b.At(5);
        // A piece whose each is 2 takes no touch. Unlocked, this drop would be a free first
        // placement, so the empty place 8 and the unchanged turn show the lock at work.
        b.Piece(5).each = 2;
        b.DropAt(5, BoardGeometry.PlaceAt(8));
        b.Settle();
        Assert.Equal(start, b.At(5));
        Assert.False(b.Piece(5).moveAllowed);
        Assert.Equal(0, b.Place(8).recive);
        Assert.Equal(2, b.Turns.chose);
    }

    [Fact]
    public void A_pick_up_tells_the_turn_controller_and_the_tracker_and_turns_the_collider_off()
    {
        using var b = new MatchBoard();
        var start = b.At(2);
        b.PickUp(2);
        var c = b.Piece(2);
        Assert.True(c.moveAllowed);
        Assert.Equal(1, c.mai);
        Assert.Equal(1, c.inp);
        Assert.False(b.ColliderOf(2).Enabled);
        Assert.Equal(start, b.Turns.initial);
        Assert.Equal(2, b.Turns.which);
        // ena is 1 only for the length of the drag; the next test reads 0 once the drop is judged.
        Assert.Equal(1, b.Turns.ena);
        Assert.Equal((start.X, start.Y), (c.x, c.y));
        b.MoveTo(start + new Vector2(0.3f, -0.9f));
        Assert.Equal(start + new Vector2(0.3f, -0.9f), b.At(2), new Vec2Tolerance());
    }

    [Fact]
    public void A_drop_beside_the_board_goes_back_and_gets_its_collider_back_a_quarter_second_later()
    {
        using var b = new MatchBoard();
        var start = b.At(6);
        b.DropAt(6, OffBoard);
        b.h.Frame(); // the frame after the release judges the drop
        Assert.Equal(start, b.At(6));
        Assert.Equal(0, b.Piece(6).each);
        Assert.False(b.ColliderOf(6).Enabled);
        Assert.Equal(0, b.Turns.ena);
        // The checks at 0.2 and 0.3 seconds bracket the quarter second, so the test does not
        // depend on the exact frame that turns the collider on.
        b.h.Run(0.2f);
        Assert.False(b.ColliderOf(6).Enabled);
        b.h.Run(0.1f);
        Assert.True(b.ColliderOf(6).Enabled);
        Assert.Equal(2, b.Turns.chose);
    }

    [Fact]
    public void A_refused_drop_stays_where_it_fell_while_a_forced_return_is_pending()
    {
        using var b = new MatchBoard();
        // With poda at 1 the refusal leaves the piece lying, where the same drop in the test above
        // has it back at its start after the same single frame.
        b.Turns.poda = 1;
        b.DropAt(6, OffBoard);
        b.h.Frame();
        Assert.Equal(OffBoard, b.At(6), new Vec2Tolerance());
        Assert.False(b.ColliderOf(6).Enabled);
    }

    /// <summary>
    /// Two corners, an edge and the centre stand for the kinds of place. A piece from the tray has
    /// no last place, so adjacency cannot refuse it.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(9)]
    public void The_first_placement_is_free(int place)
    {
        using var b = new MatchBoard();
        b.Drop(5, place);
        b.Settle();
        Assert.Equal(BoardGeometry.PlaceAt(place), b.At(5));
        // A place reports the side of the piece it holds, and pieces 4 to 6 belong to side 2.
        Assert.Equal(2, b.Place(place).recive);
        Assert.Equal(1, b.Tracker.addresses[5]);
        Assert.Equal(1, b.Turns.chose);
    }

    [Fact]
    public void Corner_to_opposite_corner_is_refused_and_the_piece_goes_back()
    {
        using var b = new MatchBoard();
        b.Play(MatchBoard.Opening);
        var chose = b.Turns.chose;
        b.Drop(4, 7); // piece 4 is on corner 3; 7 is the opposite corner
        b.Settle();
        Assert.Equal(BoardGeometry.PlaceAt(3), b.At(4));
        // Place 7 is empty after the opening, so only the adjacency rule can have refused the
        // drop.
        Assert.Equal(0, b.Place(7).recive);
        Assert.Equal(chose, b.Turns.chose);
    }

    [Fact]
    public void Any_piece_may_go_to_the_centre_and_from_there_to_any_free_place()
    {
        using var b = new MatchBoard();
        b.Play(MatchBoard.Opening);
        var chose = b.Turns.chose;
        b.Play("2>5");
        Assert.Equal(BoardGeometry.PlaceAt(5), b.At(2));
        // With flage false the adjacency rule does not bind the next move; the test of the snap
        // rule sets it to true to make the rule apply.
        Assert.False(b.Piece(2).flage);
        // 3 - chose gives the other side: 2 becomes 1 and 1 becomes 2.
        Assert.Equal(3 - chose, b.Turns.chose);
        // From edge 2, place 9 would be out of reach; from the centre it is open.
        b.Play("2>9");
        Assert.Equal(BoardGeometry.PlaceAt(9), b.At(2));
        Assert.Equal(1, b.Place(9).recive);
        Assert.Equal(chose, b.Turns.chose);
        Assert.Equal(9, b.Piece(2).preve);
    }

    /// <summary>Where a piece may go from each place other than the centre, read off the board's lines.</summary>
    [Theory]
    [InlineData(1, "1245")]
    [InlineData(2, "1235")]
    [InlineData(3, "2356")]
    [InlineData(4, "1457")]
    [InlineData(6, "3569")]
    [InlineData(7, "4578")]
    [InlineData(8, "5789")]
    [InlineData(9, "5689")]
    public void The_snap_rule_follows_the_adjacency_of_the_last_place(int from, string reachable)
    {
        using var b = new MatchBoard();
        var c = b.Piece(1);
        for (var to = 1; to <= 9; to++)
        {
            // Even places are the edges and odd ones the corners, each with its own method to set
            // the reach. The centre is not among the cases, as it limits nothing.
            if (from % 2 == 0) c.even(from);
            else c.Odd(from);
            // looper keeps its first answer, so these fields are reset for each target; otherwise
            // one refusal would decide the rest of the loop.
            c.flage = true;
            c.inp = 1;
            c.temp = 0;
            var side = c.looper(to, BoardGeometry.PlaceAt(to));
            // The answer is the piece's side when the place is open to it, else 0. From 1, places
            // 1, 2, 4 and 5 give 1 and place 3 gives 0; the piece's own place counts as reachable.
            var expected = reachable.Contains((char)('0' + to)) ? 1 : 0;
            Assert.True(expected == side, $"from {from} to {to}: looper gave {side}");
        }
    }

    [Fact]
    public void The_snap_decision_is_latched_until_the_piece_is_picked_up_again()
    {
        using var b = new MatchBoard();
        var c = b.Piece(1);
        c.Odd(1);
        c.flage = true;
        c.inp = 1;
        Assert.Equal(0, c.looper(9, BoardGeometry.PlaceAt(9)));
        // Place 2 is a neighbour of 1 and would be open on a fresh question, but the refusal of 9
        // still stands. A pick-up sets inp back to 1.
        Assert.Equal(0, c.looper(2, BoardGeometry.PlaceAt(2)));
        Assert.Equal(6, c.inp);
    }

    [Fact]
    public void A_cancelled_touch_leaves_the_drag_on_and_the_next_touch_carries_it_on()
    {
        using var b = new MatchBoard();
        var start = b.At(4);
        b.PickUp(4);
        b.MoveTo(start + new Vector2(0, 1));
        b.h.CancelTouch();
        b.h.Frame();
        Assert.True(b.Piece(4).moveAllowed);
        Assert.False(b.ColliderOf(4).Enabled);
        b.Release();

        // A new touch somewhere else: the piece follows its moves with the old offset and lands on its end.
        var elsewhere = new Vector2(7.2f, 2.2f);
        b.h.TouchDownWorld(elsewhere);
        b.h.Frame();
        b.MoveTo(BoardGeometry.PlaceAt(8));
        // The piece is at the finger's point and not shifted by the distance from elsewhere, so
        // the second touch set no new offset.
        Assert.Equal(BoardGeometry.PlaceAt(8), b.At(4), new Vec2Tolerance());
        b.Release();
        b.Settle();
        Assert.False(b.Piece(4).moveAllowed);
        Assert.Equal(2, b.Place(8).recive);
    }

    [Fact]
    public void The_drag_sound_is_heard_only_while_the_finger_moves()
    {
        using var b = new MatchBoard();
        var sound = b.h.Get<AudioSource>("piece 1");
        b.PickUp(1);
        Assert.Equal(1, sound.Plays);
        b.h.TouchMoveWorld(b.At(1) + new Vector2(0.2f, -0.5f));
        b.h.Frame();
        Assert.Equal(1f, sound.Volume);
        b.h.Frame();
        // A resting finger mutes the sound without stopping it, which lets the next move bring it
        // back by volume alone.
        Assert.Equal(0f, sound.Volume);
        b.h.TouchMoveWorld(b.At(1) + new Vector2(0.2f, -0.5f));
        b.h.Frame();
        Assert.Equal(1f, sound.Volume);
        b.h.Frame();
        Assert.Equal(0f, sound.Volume);
        b.Release();
        Assert.False(sound.IsPlaying);
        // The volume must be back at 1 after the release, or a drag that ended with a resting
        // finger would leave the source muted.
        Assert.Equal(1f, sound.Volume);
    }

    [Fact]
    public void A_put_back_is_not_undone_by_the_fingers_last_move()
    {
        using var b = new MatchBoard();
        var start = b.At(3);
        b.PickUp(3);
        b.h.TouchMoveWorld(OffBoard);
        b.h.Frame(); // the move waits for the next physics step
        // The put-back comes while the move to OffBoard is still pending. If that move were kept,
        // a physics step in the next three frames would carry the piece away again.
        b.Piece(3).check();
        b.h.Frames(3);
        Assert.Equal(start, b.At(3));
    }
}

/// <summary>Positions that went through the physics engine, compared to a thousandth of a unit.</summary>
internal sealed class Vec2Tolerance : IEqualityComparer<Vector2>
{
    /// <summary>
    /// The bound is strict, so two points exactly 0.001 apart are not near.
    /// </summary>
    public static bool Near(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;
    public bool Equals(Vector2 a, Vector2 b) => Near(a, b);
    /// <summary>
    /// Equal values must have equal hashes, and since nearness does not chain from point to point,
    /// only a constant can promise that.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}
