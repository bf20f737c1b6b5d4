using System.Numerics;
using Threemill.Economy;
using Threemill.Match;
using Threemill.Platform;
using Threemill.Shell;

namespace Threemill.Tests.Match;

/// <summary>Two devices in one room of a real service play on their own copies of the board.</summary>
public sealed class OnlineMatchTests
{
    [Theory]
    // After the opening side 2 holds 3, 4, 8 and side 1 holds 1, 2, 6; side 2 is to move.
    [InlineData(MatchBoard.Opening + " 5>7 3>9 6>5", 2)] // side 2 closes the diagonal 3-5-7
    [InlineData(MatchBoard.Opening + " 4>5 3>3", 1)]     // side 1 closes the row 1-2-3
    public async Task A_whole_match_alternates_moves_on_two_boards_that_agree_until_a_line_ends_it(string moves, int winnerSide)
    {
        await using var m = await OnlineMatch.Start();
        var (side2, side1) = (m.side2, m.side1);

        // Sides, as the synchronised load by the room's master (side 2 from then on) left them.
        Assert.Equal((2, 5, 1), (side2.Side, side2.h.Prefs.GetInt(Keys.activator), side2.h.Prefs.GetInt(Keys.youlost)));
        Assert.Equal((1, 3, 1), (side1.Side, side1.h.Prefs.GetInt(Keys.activator), side1.h.Prefs.GetInt(Keys.youlost)));
        Assert.Equal("222000", side2.States);
        Assert.Equal("000222", side1.States);

        // The side 1 device turns its view, never the world: everything sits where it sits on side 2.
        foreach (var name in new[] { "Main Camera", "side 1 label", "side 2 label", "winner banner", "loser banner" })
        {
            Assert.Equal(0f, side2.h.Screen.Find(name)!.Transform.Rotation);
            Assert.Equal(180f, side1.h.Screen.Find(name)!.Transform.Rotation);
        }
        for (var a = 1; a <= 9; a++) Assert.Equal(side2.Place(a).Transform.Position, side1.Place(a).Transform.Position);
        m.AssertBoardsAgree();
        // So each player finds their own pieces at the bottom of the screen.
        Assert.True(side2.h.ToScreen(side2.At(4)).Y > Input.Height / 2f);
        Assert.True(side1.h.ToScreen(side1.At(1)).Y > Input.Height / 2f);

        foreach (var (id, place) in MatchBoard.Moves(moves))
        {
            var mover = m.Owner(id);
            Assert.Equal(mover.Side, side2.Turns.chose);
            Assert.Equal(mover.Side, side1.Turns.chose);
            m.Move(id, place);
            m.AssertBoardsAgree();
            // The side to move may touch its pieces on its own device; everything else is locked.
            var next = m.Side(3 - mover.Side);
            Assert.Equal(next.Side == 1 ? "000222" : "222000", next.States);
            Assert.Equal("222222", mover.States);
        }

        var winner = m.Side(winnerSide);
        var loser = m.OtherThan(winner);
        m.Until(() => winner.h.Shown("winner banner") && loser.h.Shown("loser banner"), "banners shown");
        Assert.False(winner.h.Shown("loser banner"));
        Assert.False(loser.h.Shown("winner banner"));
        m.Until(() => winner.ScreenIndex == ScreenId.Winner && loser.ScreenIndex == ScreenId.Home, "the match's screens loaded");

        // Both devices wrote the match down alike for the review, each with its own side.
        var where = new int[7];
        var codes = MatchBoard.Moves(moves).Select(mv =>
        {
            var code = $"{where[mv.id]}-{mv.place}";
            where[mv.id] = mv.place;
            return code;
        }).ToList();
        foreach (var d in new[] { side2, side1 })
        {
            Assert.True(Threemill.Turns.MoveRecord.TryRead(d.h.Prefs.GetString(Keys.lastmatch), out var opener, out var player, out var record));
            Assert.Equal((2, d.Side), (opener, player));
            Assert.Equal(string.Join(' ', codes), string.Join(' ', record.Select(r => r.Code)));
        }
    }

    [Theory]
    [InlineData(1)] // the other device switches first and asks for the return
    [InlineData(2)] // the dragging device's own timer runs out first
    public async Task A_timer_running_out_during_a_drag_puts_the_piece_back_on_both_devices(int firstToSwitch)
    {
        await using var m = await OnlineMatch.Start();
        var (side2, side1) = (m.side2, m.side1);
        var held = BoardGeometry.PlaceAt(5) + new Vector2(0.2f, -0.1f);
        side2.PickUp(4);
        side2.MoveTo(held);
        // The drag reaches the other board through the streamed positions.
        m.Until(() => Vec2Tolerance.Near(side1.At(4), held), "the other board follows the drag");
        Assert.Equal((1, 4, 1), (side1.Turns.ena, side1.Turns.which, side1.Piece(4).mai));

        m.Side(firstToSwitch).Turns.lefttime = 0f;
        m.Until(() => side2.At(4) == OnlineMatch.Tray(4) && side1.At(4) == OnlineMatch.Tray(4), "piece 4 back on both");
        Assert.False(side2.Piece(4).moveAllowed);
        Assert.Equal(1, m.Side(firstToSwitch).Turns.chose);

        // The finger is still down on side 2: moving and lifting it does nothing now.
        side2.MoveTo(BoardGeometry.PlaceAt(8));
        side2.Release();
        m.Side(3 - firstToSwitch).Turns.lefttime = 0f; // the other timer runs out a moment later
        m.Until(() => side2.Turns.chose == 1 && side1.Turns.chose == 1, "the turn passed on both");
        m.Settle();
        m.AssertBoardsAgree();
        Assert.Equal(OnlineMatch.Tray(4), side2.At(4));
        Assert.Equal(0, side2.Place(8).recive);
        Assert.Equal((0, 1), (side2.Turns.ena, side2.Tracker.addresses[4])); // the return marked it set down
        Assert.True(side2.ColliderOf(4).Enabled); // its side differs from the dragging device's
    }

    [Theory]
    [InlineData("validate", 0, 2, 0)]  // no drag on the sender: nothing, although 2 is a piece of side 1
    [InlineData("validate", 1, 5, 1)]  // 5 is no piece of side 1: only poda
    [InlineData("validate1", 1, 2, 1)]
    [InlineData("validate1", 0, 5, 0)]
    public async Task A_forced_return_request_for_no_drag_or_a_piece_of_the_other_range_changes_nothing_but_poda(string message, int a, int b, int poda)
    {
        await using var m = await OnlineMatch.Start();
        var before = (OnlineMatch.Board(m.side2), OnlineMatch.Board(m.side1), m.side2.States, m.side1.States);
        m.side2.h.Get<NetView>("turns").RPC(message, a, b);
        // A call that arrives after the request: once it is in, so is the request.
        m.side2.h.Get<NetView>("online").RPC("n", Vector2.One, 0, m.side2.Online.playerid);
        m.Until(() => m.side1.Turns.poda == poda, "the request handled");
        m.Rounds(10);
        Assert.Equal(before, (OnlineMatch.Board(m.side2), OnlineMatch.Board(m.side1), m.side2.States, m.side1.States));
        foreach (var board in new[] { m.side2, m.side1 })
        {
            Assert.Equal(poda, board.Turns.poda);
            Assert.Equal(0, board.Turns.which);
        }
    }

    [Fact]
    public async Task A_devices_own_n_only_sets_ide_to_9_while_the_other_device_locks_the_piece()
    {
        await using var m = await OnlineMatch.Start();
        var (side2, side1) = (m.side2, m.side1);
        var start = side2.At(4);
        side2.PickUp(4);
        Assert.Equal(9, side2.Online.ide); // its own copy ran inside the send, in the pick-up frame
        Assert.Null(side2.Online.tester);
        Assert.True(side2.Piece(4).moveAllowed);
        m.Until(() => side1.Online.tester == side1.Piece(4).GameObject, "the other device locks piece 4");
        Assert.Equal((start, 4, 1), (side1.Turns.initial, side1.Turns.which, side1.Turns.ena));
        Assert.False(side1.ColliderOf(4).Enabled);
        Assert.Equal(0, side1.Tracker.addresses[4]);

        // Its own announcement of a piece it does not hold moves and locks nothing here.
        var aside = new Vector2(7.3f, 9.2f);
        side2.h.Get<NetView>("online").RPC("n", aside, 5, side2.Online.playerid);
        Assert.Equal(9, side2.Online.ide);
        side2.Frames(3);
        Assert.Equal(OnlineMatch.Tray(5), side2.At(5));
        Assert.Null(side2.Online.tester);
        Assert.True(side2.ColliderOf(5).Enabled);
    }

    [Fact]
    public async Task A_pick_up_announced_while_another_piece_is_locked_moves_that_piece_without_locking_it()
    {
        await using var m = await OnlineMatch.Start();
        var (side2, side1) = (m.side2, m.side1);
        side2.PickUp(4);
        m.Until(() => side1.Online.tester == side1.Piece(4).GameObject, "piece 4 locked on the other device");

        var aside = new Vector2(7.3f, 9.2f);
        side2.h.Get<NetView>("online").RPC("n", aside, 6, side2.Online.playerid);
        m.Until(() => Vec2Tolerance.Near(side1.At(6), aside), "piece 6 moved on the other device");
        Assert.Same(side1.Piece(4).GameObject, side1.Online.tester);
        Assert.Equal((0, 4), (side1.Piece(6).mai, side1.Turns.which));
        Assert.True(side1.ColliderOf(6).Enabled);
        Assert.Equal(OnlineMatch.Tray(6), side2.At(6)); // its sender's own copy only set ide
    }

    [Fact]
    public async Task Set_downs_the_service_refuses_never_reach_the_other_board_and_their_sender_takes_the_referee_s_board()
    {
        await using var m = await OnlineMatch.Start();
        m.Move(4, 3);
        m.Move(1, 1);
        var before = OnlineMatch.Board(m.side1);
        // A modified device reports what the rules do not allow: out of turn, another side's piece, a taken place.
        foreach (var (from, piece, place) in new[] { (m.side1, 2, 5), (m.side2, 1, 7), (m.side2, 5, 3) })
            from.h.Get<NetView>("online").RPC(MatchWire.Placed, piece, place);
        m.Until(() => m.side1.h.Find<ruling>().boards == 1 && m.side2.h.Find<ruling>().boards == 2, "the refusals");
        m.Settle();
        Assert.Equal(before, OnlineMatch.Board(m.side1));
        m.AssertBoardsAgree();

        // The match goes on from the position the referee holds, on both boards.
        m.Move(5, 5);
        m.Move(2, 2);
        m.AssertBoardsAgree();
        Assert.Equal((80, 80), (m.Coin(m.side1), m.Coin(m.side2)));
    }
}
