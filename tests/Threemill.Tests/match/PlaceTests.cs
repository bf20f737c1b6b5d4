/*
 * Checks how the nine places find, hold, refuse and let go of pieces, and when an arrival passes
 * the turn. A test drops a piece or plays a list of moves on its own MatchBoard, then reads
 * recive, the side held or 0, and preve, the number of the piece that last arrived. Frame counts
 * matter: one test steps frame by frame, while the others settle the board first. The tracker
 * takes part, because a place forgets its last arrival only once all pieces are down.
 */
using Threemill.Match;

namespace Threemill.Tests.Match;

public class PlaceTests
{
    [Fact]
    public void An_empty_place_reads_nothing_and_keeps_its_counter_however_long_it_waits()
    {
        using var b = new MatchBoard();
        // Starting from 2 and not 0 makes a reset during the wait visible.
        b.Place(7).i = 2;
        b.h.Run(2f);
        for (var a = 1; a <= 9; a++) Assert.Equal(0, b.Place(a).recive);
        Assert.Equal(2, b.Place(7).i);
        Assert.Equal(0, b.Place(5).i);
        Assert.Equal(0, b.Place(5).preve);
    }

    [Fact]
    public void The_turn_passes_on_the_fourth_detection_frame_and_not_on_the_snap_frame()
    {
        using var b = new MatchBoard();
        var place = b.Place(5);
        Assert.Equal(2, b.Turns.chose);
        b.Drop(4, 5);
        // The snap comes on the release frame or the next one.
        if (place.i == 0) b.h.Frame();
        Assert.Equal(1, place.i);
        Assert.Equal(BoardGeometry.PlaceAt(5), b.At(4));
        Assert.Equal(2, place.recive);

        var choseByFrame = new List<int>();
        for (var k = 0; k < 4; k++)
        {
            b.h.Frame();
            choseByFrame.Add(b.Turns.chose);
        }
        // The snap was detection frame 1. Frames 2 and 3 leave the turn with side 2, frame 4
        // passes it to side 1, and frame 5 must not pass it back.
        Assert.Equal([2, 2, 1, 1], choseByFrame);
        Assert.Equal(4, b.Place(5).preve);
        // The frame after the switch is the first hold: the piece leaves the simulation.
        Assert.Equal(6, place.i);
        Assert.False(b.h.Get<Threemill.Platform.Rigidbody2D>("piece 4").Simulated);
    }

    [Fact]
    public void A_piece_picked_up_frees_its_place_on_the_next_frame()
    {
        using var b = new MatchBoard();
        b.Play(MatchBoard.Opening);
        Assert.Equal(1, b.Place(6).recive);
        b.PickUp(3);
        b.h.Frame();
        Assert.Equal(0, b.Place(6).recive);
        Assert.Equal(0, b.Place(6).i);
        Assert.Equal(0, b.Tracker.addresses[3]);
        // avg is no count of pieces: it is 3 here with five of six down, 3 on a new board with
        // none down, and 6 when all are down.
        Assert.Equal(3, b.Tracker.avg);
    }

    [Fact]
    public void A_piece_dropped_back_on_the_place_it_left_is_held_again_without_passing_the_turn()
    {
        using var b = new MatchBoard();
        b.Play(MatchBoard.Opening);
        var chose = b.Turns.chose;
        // Piece 3 already stands on place 6, so it is lifted and set down where it was. Place 6
        // still knows it as the last arrival, and the side to move keeps its turn.
        b.Drop(3, 6);
        b.Settle();
        Assert.Equal(chose, b.Turns.chose);
        Assert.Equal(1, b.Place(6).recive);
        Assert.True(b.Place(6).i >= 4);
        Assert.Equal(BoardGeometry.PlaceAt(6), b.At(3));
    }

    [Fact]
    public void A_piece_that_comes_back_to_a_place_it_left_earlier_passes_the_turn_again()
    {
        using var b = new MatchBoard();
        b.Play(MatchBoard.Opening);
        var chose = b.Turns.chose;
        b.Play("3>9");
        Assert.Equal(3 - chose, b.Turns.chose);
        Assert.Equal(0, b.Place(6).preve); // the all-down frame made place 6 forget piece 3
        // Place 6 no longer remembers piece 3, so the return is a new arrival and flips the turn
        // back. Had it kept the 3, this would look like a piece set down where it was lifted.
        b.Play("3>6");
        Assert.Equal(chose, b.Turns.chose);
        Assert.Equal(3, b.Place(6).preve);
    }

    [Fact]
    public void A_refused_piece_advances_the_counter_of_the_place_that_found_it_and_stands_on_its_own_place_again_back_home()
    {
        using var b = new MatchBoard();
        b.Play(MatchBoard.Opening);
        var chose = b.Turns.chose;
        b.Drop(1, 9); // corner to the opposite corner
        b.Settle();
        Assert.Equal(chose, b.Turns.chose);
        Assert.Equal(BoardGeometry.PlaceAt(1), b.At(1));
        Assert.Equal(1, b.Place(9).i);
        Assert.Equal(0, b.Place(9).recive);
        // Back home it is set down again, as far as the lines and the tracker go, and counts as no new arrival.
        Assert.Equal(1, b.Place(1).recive);
        // Lifting a piece sets its address to 0, so the 1 shows that the way back home also ran
        // the set-down.
        Assert.Equal(1, b.Tracker.addresses[1]);
        Assert.True(b.Place(1).i >= 4);
        Assert.True(b.ColliderOf(1).Enabled);
    }

    [Fact]
    public void The_tracker_arms_every_place_once_per_lift_and_releases_the_latch_when_all_are_down()
    {
        using var b = new MatchBoard();
        b.h.Frame();
        Assert.Equal(3, b.Tracker.avg);
        Assert.Equal(9, b.Tracker.i);
        for (var a = 1; a <= 9; a++) Assert.Equal(1, b.Place(a).j);
        b.Play(MatchBoard.Opening);
        Assert.Equal(6, b.Tracker.avg);
        Assert.Equal(0, b.Tracker.i);
        // All nine places are compared, as one that was skipped or served twice would differ from
        // the rest.
        for (var a = 1; a <= 9; a++) Assert.Equal(2, b.Place(a).j);
    }
}
