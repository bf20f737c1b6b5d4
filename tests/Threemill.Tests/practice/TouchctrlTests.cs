/*
 * Drives Touchctrl pieces with simulated touches and checks, frame by frame, whether they stay or
 * go back. A pickup notes the start in x and y and tags the piece Lifted; meeting a place or a
 * blocker tags it Touched; the release sets each to Dropped. The next frame judges the drop,
 * returns each to Following and, for a return, asks the body to move, which happens one frame
 * later. PracticeField.Drop stops after the release frame and Settle runs the judging frame too,
 * so the frame counts in these tests matter.
 */
using System.Numerics;
using Threemill.Practice;
using Threemill.Tests.Match;

namespace Threemill.Tests.Practice;

public class TouchctrlTests
{
    static readonly Vec2Tolerance Near = new();

    [Fact]
    public void A_touch_that_begins_off_every_piece_still_ends_on_every_piece_and_the_drop_check_keeps_pieces_that_touched_something()
    {
        // The three pieces end up in different states: 0 rests in the place, 1 was never touched,
        // and 2 was dropped on empty ground and has returned.
        using var f = new PracticeField(new(-1.5f, -2f), new(1.5f, -2f), new(-2f, -3.5f));
        f.Settle(0);
        f.Drop(2, PracticeField.Empty);
        f.h.Frames(2);
        var resting = (f.At(0), f.At(1), f.At(2));
        Assert.Equal((Objdet.Touched, Objdet.Untouched, Objdet.Lifted), (f.Tag(0).incollide, f.Tag(1).incollide, f.Tag(2).incollide));

        // The touch begins at (2.1, -0.4), more than a piece's radius from all three, so no piece
        // is picked up by it.
        f.h.TouchDownWorld(PracticeField.Empty + new Vector2(0.9f, 0f));
        f.h.Frames(2);
        f.h.TouchMoveWorld(new Vector2(0.4f, 1f));
        f.h.Frames(2);
        f.h.TouchUp();
        f.h.Frame();
        // The release reaches all three pieces, even those that the finger never held.
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(Touchctrl.Dropped, f.Piece(i).each);
            Assert.False(f.Piece(i).moveAllowed);
        }

        f.h.Frames(3);
        Assert.All([0, 1, 2], i => Assert.Equal(Touchctrl.Following, f.Piece(i).each));
        // The piece in the place is not sent to where it was picked up; the returned one stays returned.
        Assert.Equal(resting, (f.At(0), f.At(1), f.At(2)));
        Assert.Equal(PracticeField.PlaceAt, f.At(0), Near);
    }

    [Fact]
    public void A_piece_dropped_outside_every_place_goes_back_on_the_frame_after_the_release()
    {
        using var f = new PracticeField();
        var start = f.At(0);
        f.Drop(0, PracticeField.Empty);
        Assert.Equal(PracticeField.Empty, f.At(0), Near);
        Assert.Equal(Touchctrl.Dropped, f.Piece(0).each);
        Assert.True(f.Own(0).Enabled);
        Assert.Equal(Objdet.Lifted, f.Tag(0).incollide);
        Assert.Equal((start.X, start.Y), (f.Piece(0).x, f.Piece(0).y));

        f.h.Frame(); // the drop check asks the body to move back at its next step
        Assert.Equal(Touchctrl.Following, f.Piece(0).each);
        // The move is only requested in this frame; the position changes in the next one, when the
        // body takes its step.
        Assert.Equal(start, f.Body(0).PendingMove);
        f.h.Frame();
        Assert.Equal(start, f.At(0));
        Assert.True(f.h.Device.Log.Contains(Threemill.Platform.LogLevel.Info, "piece 0 back to"));
    }

    /// <summary>
    /// The third case uses negative zero, which compares equal to 0 and so must behave the same.
    /// </summary>
    public static TheoryData<float, float> OnAnAxis => new() { { 0f, -2f }, { -2f, 0f }, { 0f, -0f } };

    [Theory]
    [MemberData(nameof(OnAnAxis))]
    public void A_piece_picked_up_with_x_or_y_exactly_0_is_never_sent_back(float x, float y)
    {
        using var f = new PracticeField(new Vector2(x, y));
        f.Drop(0, PracticeField.Empty);
        f.h.Frames(3);
        Assert.Equal(PracticeField.Empty, f.At(0), Near);
        // No move is pending either, so the piece has not merely failed to arrive yet.
        Assert.Null(f.Body(0).PendingMove);

        // From its new spot it is an ordinary piece again.
        var there = f.At(0);
        // The new pickup spot is (1.2, -0.4), with neither coordinate 0, so this drop at (-0.8,
        // -0.9) is sent back as usual.
        f.Drop(0, PracticeField.Empty + new Vector2(-2f, -0.5f));
        f.h.Frames(2);
        Assert.Equal(there, f.At(0));
    }

    [Fact]
    public void A_place_entered_by_one_piece_ignores_others_until_a_new_touch_begins()
    {
        using var f = new PracticeField();
        f.Settle(0);
        Assert.Equal(PracticeField.PlaceAt, f.At(0), Near);
        Assert.False(f.PlaceCollider.Enabled);
        Assert.Same(f.Place, f.Piece(0).o);
        Assert.Same(f.PlaceCollider, f.Piece(0).coli);
        Assert.Equal(Objdet.Touched, f.Tag(0).incollide);

        // A second piece put into the place while no touch begins is not noticed.
        f.Piece(1).Transform.Position = PracticeField.PlaceAt + new Vector2(0.3f, -0.2f);
        f.h.Frames(3);
        Assert.Null(f.Piece(1).o);
        Assert.Equal(Objdet.Untouched, f.Tag(1).incollide);
        Assert.False(f.PlaceCollider.Enabled);

        // A touch begins: the resting piece hands it over at the next step and the place opens ...
        f.h.TouchDownWorld(PracticeField.Empty);
        // The order over three frames is: still closed after the first, open with t at 0 after the
        // second, and closed again by piece 1 after the third.
        f.h.Frame();
        Assert.False(f.PlaceCollider.Enabled);
        f.h.Frame();
        Assert.True(f.PlaceCollider.Enabled);
        Assert.Equal(0, f.Place.t);
        // ... and the pieces inside it are found at the step after, which closes it again.
        f.h.Frame();
        Assert.Same(f.Place, f.Piece(1).o);
        Assert.Equal(Objdet.Touched, f.Tag(1).incollide);
        Assert.False(f.PlaceCollider.Enabled);
    }

    [Fact]
    public void A_piece_dropped_on_a_place_that_holds_one_goes_back_and_picking_the_first_up_opens_the_place()
    {
        using var f = new PracticeField();
        f.Settle(0);
        var start = f.At(1);
        // The finger lets go inside the place, but its collider is off while piece 0 rests there.
        // Piece 1 therefore meets nothing, keeps o null and goes back like a drop on empty ground.
        f.Drop(1, PracticeField.PlaceAt + new Vector2(0.25f, 0.1f));
        f.h.Frames(2);
        Assert.Equal(start, f.At(1));
        Assert.Null(f.Piece(1).o);

        // Pressing the resting piece itself opens the place within one frame, whereas a touch that
        // begins elsewhere needs two, as the test above shows.
        f.h.TouchDownWorld(f.At(0));
        f.h.Frame();
        Assert.True(f.Piece(0).moveAllowed);
        Assert.True(f.PlaceCollider.Enabled);
        Assert.False(f.Own(0).Enabled);
        Assert.Equal(Objdet.Lifted, f.Tag(0).incollide);
    }

    [Fact]
    public void A_piece_dropped_touching_a_blocker_is_sent_back_at_once_and_the_blocker_switches_off()
    {
        using var f = new PracticeField();
        var start = f.At(0);
        // Overlapping the blocker's edge, with the finger on the piece and off the blocker.
        var drop = PracticeField.BlockerAt + new Vector2(0f, PracticeField.BlockerSize.Y / 2f + PracticeField.PieceRadius - 0.06f);
        f.Drop(0, drop);
        f.h.Frame();
        Assert.Equal(start, f.Body(0).PendingMove);
        // The tag is Touched, as for a piece resting in a place, yet this piece goes back; o stays
        // null because a blocker is not a place.
        Assert.Equal(Objdet.Touched, f.Tag(0).incollide);
        Assert.False(f.BlockerCollider.Enabled);
        Assert.Null(f.Piece(0).o);
        f.h.Frame();
        Assert.Equal(start, f.At(0));
        f.h.Frames(3);
        Assert.Equal(start, f.At(0));
    }
}
