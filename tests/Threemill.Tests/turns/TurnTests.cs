/*
 * Drives the turn timer and the switch between the two sides on a match board, then reads back the
 * bars, the side to move and the pieces' states. The board tests each build a fresh MatchBoard,
 * set lefttime or call a switch method directly, and advance frames where the board's scripts must
 * react. The side to move is chose, which starts at 2; pieces 1 to 3 belong to side 1 and 4 to 6
 * to side 2. A piece's each value is 0 when free, 2 when locked and 3 when returned. The last test
 * runs a separate bar with no board.
 */
using System.Numerics;
using Threemill.Match;
using Threemill.Platform;
using Threemill.Tests.Match;
using Threemill.Turns;

namespace Threemill.Tests.Turns;

public class TurnTests
{
    [Fact]
    public void The_bar_of_the_side_to_move_drains_and_the_other_is_hidden()
    {
        using var b = new MatchBoard();
        var t = b.Turns;
        Assert.True(b.h.Shown("bar 2"));
        Assert.False(b.h.Shown("bar 1"));
        // Half a turn should leave a fill of about 0.5; the 0.02 either way allows for time
        // advancing in whole frames.
        b.h.Run(MatchRules.TurnSeconds / 2);
        Assert.InRange(t.coin2!.FillAmount, 0.48f, 0.52f);
        Assert.Equal(1f, t.coin1!.FillAmount);
    }

    [Fact]
    public void The_timer_running_out_passes_the_turn_and_the_new_bar_starts_full()
    {
        using var b = new MatchBoard();
        var t = b.Turns;
        // Cutting the remaining time to almost nothing spares running a whole turn; the five
        // frames carry it past zero and switch from side 2 to side 1.
        t.lefttime = 0.05f;
        b.h.Frames(5);
        Assert.Equal(1, t.chose);
        Assert.True(b.h.Shown("bar 1"));
        Assert.False(b.h.Shown("bar 2"));
        Assert.Equal(1f, t.coin2!.FillAmount);
        // The new bar has already drained for a few frames, so it and lefttime are checked as
        // ranges, while the hidden bar must be exactly full.
        Assert.InRange(t.coin1!.FillAmount, 0.98f, 1f);
        Assert.InRange(t.lefttime, MatchRules.TurnSeconds - 0.1f, MatchRules.TurnSeconds);
        // Nobody was dragging: the forced-return request changed nothing.
        Assert.Equal(0, t.poda);
        for (var id = 1; id <= 6; id++) Assert.Equal(0, b.Piece(id).each);

        t.lefttime = 0f;
        b.h.Run(0.3f);
        Assert.Equal(2, t.chose);
    }

    [Fact]
    public void A_move_accepted_within_a_quarter_second_of_a_time_up_switch_does_not_pass_the_turn_again()
    {
        using var b = new MatchBoard();
        var place = b.Place(5);
        b.Drop(4, 5);
        // The first detection may come with the drop or one frame later. The extra frame brings
        // both cases to i == 1, because the guard is measured against the fourth detection.
        if (place.i == 0) b.h.Frame();
        Assert.Equal(1, place.i);
        b.Turns.lefttime = 0f; // the timer runs out one frame after the snap
        b.h.Frame();
        Assert.Equal(1, b.Turns.chose);
        // wep is 1 while the guard after a time-up holds, and has dropped back to 0 by the end of
        // the half second run below.
        Assert.Equal(1, b.Turns.wep);
        b.h.Frames(3); // the place's fourth detection falls inside the guard
        Assert.True(place.i >= 4);
        Assert.Equal(4, place.preve);
        b.h.Run(0.5f);
        // Had the accepted move passed the turn as well, chose would be back at 2 and side 1 would
        // have lost its turn.
        Assert.Equal(1, b.Turns.chose);
        Assert.Equal(0, b.Turns.wep);
    }

    [Fact]
    public void Without_forced_returns_a_time_up_locks_the_dragged_piece_where_it_is_until_its_side_moves_again()
    {
        using var b = new MatchBoard(swapid: 2);
        // With choos at 1 the time-up does not send the dragged piece back, so it stays at the
        // held point, between places.
        b.Turns.choos = 1;
        b.PickUp(4);
        var held = new Vector2(4.2f, 2.3f);
        b.MoveTo(held);
        b.Turns.lefttime = 0f;
        b.h.Frame();
        var c = b.Piece(4);
        Assert.Equal(1, b.Turns.chose);
        Assert.Equal(2, c.each);
        // The lock leaves moveAllowed true, so the drag is suspended rather than ended: once each
        // is 0 again, the last MoveTo moves the piece without a new PickUp.
        Assert.True(c.moveAllowed);
        b.MoveTo(new Vector2(6f, 2.3f));
        Assert.Equal(held, b.At(4), new Vec2Tolerance());
        Assert.False(b.ColliderOf(4).Enabled);

        b.Turns.lefttime = 0f;
        b.h.Run(0.3f);
        Assert.Equal(2, b.Turns.chose);
        Assert.Equal(0, c.each);
        b.MoveTo(BoardGeometry.PlaceAt(8));
        Assert.Equal(BoardGeometry.PlaceAt(8), b.At(4), new Vec2Tolerance());
    }

    /// <summary>Pieces start marked 7 (a state no step acts on) so every change a switch makes shows.</summary>
    [Theory]
    [InlineData(0, 1, "777777")] // no side: a switch locks and unlocks nothing
    [InlineData(0, 2, "777777")]
    [InlineData(1, 1, "222777")] // side 1 ends its turn: its pieces lock
    [InlineData(1, 2, "000777")] // side 1's turn begins: its pieces unlock
    [InlineData(2, 1, "777000")]
    [InlineData(2, 2, "777222")]
    public void A_switch_only_locks_and_unlocks_the_pieces_this_device_owns(int swapid, int chose, string states)
    {
        using var b = new MatchBoard(swapid: swapid);
        for (var id = 1; id <= 6; id++) b.Piece(id).each = 7;
        b.Turns.chose = chose;
        b.Turns.swaping();
        Assert.Equal(states, b.States);
        // 3 - chose swaps 1 and 2; the turn passes even when swapid is 0 and no piece changes.
        Assert.Equal(3 - chose, b.Turns.chose);
    }

    /// <summary>
    /// validate answers for pieces 1 to 3 and validate1 for 4 to 6. So validate(1, 5) sets poda to
    /// 1 but returns nothing, while validate(1, 2) also returns piece 2. A first argument of 0
    /// returns nothing.
    /// </summary>
    [Theory]
    [InlineData("validate", 0, 2, 0, 0)]
    [InlineData("validate", 1, 0, 0, 0)]
    [InlineData("validate", 1, 5, 1, 0)]
    [InlineData("validate", 1, 2, 1, 2)]
    [InlineData("validate1", 1, 2, 1, 0)]
    [InlineData("validate1", 1, 6, 1, 6)]
    [InlineData("validate1", 0, 6, 0, 0)]
    public void A_forced_return_request_acts_only_on_a_drag_of_its_own_side(string message, int a, int bArg, int poda, int returned)
    {
        using var b = new MatchBoard();
        b.h.Frame();
        var t = b.Turns;
        // A returned piece goes to initial, so place 7 shows below that the position came from
        // there.
        t.initial = BoardGeometry.PlaceAt(7);
        t.which = bArg;
        if (message == "validate") t.validate(a, bArg);
        else t.validate1(a, bArg);
        Assert.Equal(poda, t.poda);
        for (var id = 1; id <= 6; id++)
        {
            var c = b.Piece(id);
            Assert.Equal(id == returned ? 3 : 0, c.each);
            if (id == returned) Assert.Equal(BoardGeometry.PlaceAt(7), b.At(id));
        }
        // which is cleared when a piece is returned and otherwise keeps its value.
        Assert.Equal(returned == 0 ? bArg : 0, t.which);
    }

    [Fact]
    public void Placer_stops_every_place_scanning_and_dep_frees_the_empty_ones()
    {
        using var b = new MatchBoard();
        b.Play("4>5");
        var t = b.Turns;
        t.placer();
        for (var a = 1; a <= 9; a++) Assert.Equal(6, b.Place(a).i);
        t.dep();
        // Place 5 still holds piece 4, so dep leaves it stopped at 6, while the empty places go
        // back to 0 and can detect again.
        Assert.Equal(6, b.Place(5).i);
        Assert.Equal(0, b.Place(1).i);
        Assert.Equal(0, b.Place(9).i);
    }

    [Fact]
    public void The_stand_alone_bar_drains_once_and_never_restarts()
    {
        using var h = new Harness(Threemill.Tests.Platform.TestScreens.Of(s =>
        {
            var o = s.Ui("bar", 100, 100);
            o.AddComponent<UiImage>();
            o.AddComponent<timemanage>();
        }));
        h.Load(0);
        var bar = h.Get<UiImage>("bar");
        var timer = h.Get<timemanage>("bar");
        Assert.Equal(5f, timer.maxtime);
        h.Run(2.5f);
        Assert.InRange(bar.FillAmount, 0.48f, 0.52f);
        // This makes 5.5 seconds in all, past the 5 of maxtime; the further second shows that the
        // fill stays at 0.
        h.Run(3f);
        Assert.Equal(0f, bar.FillAmount);
        h.Run(1f);
        Assert.Equal(0f, bar.FillAmount);
        Assert.True(timer.lefttime <= 0f);
    }
}
